using System.Text;
using System.Text.Json;
using Keyhole.Engine.Storage;

namespace Keyhole.Game.Foundation;

/// <summary>
/// Small operations on maps. Serialized text is Base64 of JSON: a format that only ever yields
/// data, so text from outside can never make the runtime build arbitrary objects.
/// </summary>
public static class DictionaryExtensions
{
    public static void AddOrReplace<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue value) =>
        dict[key] = value;

    /// <summary>Stores defaultValue under a missing key first, then returns the stored value.</summary>
    public static TValue TryGetValueEx<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue defaultValue)
    {
        if (!dict.TryGetValue(key, out var value))
        {
            dict[key] = defaultValue;
            value = defaultValue;
        }
        return value;
    }

    public static string Serialize<T>(T obj) =>
        Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(obj, SaveStore.JsonOptions));

    public static T? Deserialize<T>(string str) =>
        JsonSerializer.Deserialize<T>(Convert.FromBase64String(str), SaveStore.JsonOptions);

    public static string SaveDict<TKey, TValue>(this Dictionary<TKey, TValue> dict) where TKey : notnull =>
        Serialize(dict);

    public static Dictionary<TKey, TValue> LoadDict<TKey, TValue>(string serizlizedDict) where TKey : notnull =>
        Deserialize<Dictionary<TKey, TValue>>(serizlizedDict) ?? [];
}
