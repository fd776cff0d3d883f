using System.Text.Json;
using AppProperty;
using Keyhole.Engine.Storage;

namespace Keyhole.Game.Foundation;

/// <summary>
/// The check of the seven save files before a game reads them: a file that is not JSON, or whose
/// values are not the records it should hold, is replaced by its previous version when that one
/// reads well, and otherwise moved aside with it so that the file starts afresh.
/// </summary>
public static class SaveFileCheck
{
    // The record type stored under the keys of each save file (null key: every key).
    private static readonly (string File, string? Key, Type Type)[] Shapes =
    [
        (Define.FILE_NAME_SYSTEM, Define.STR_SYSTEM, typeof(SaveSystem)),
        (Define.FILE_NAME_CONFIG, Define.STR_CONFIG, typeof(SaveConfig)),
        (Define.FILE_NAME_ROOMS, null, typeof(string)),
        (Define.FILE_NAME_ITEMS, Define.STR_ITEMS, typeof(List<SaveItem>)),
        (Define.FILE_NAME_KEY_EVENTS, null, typeof(SaveKeyEvent)),
        (Define.FILE_NAME_SYSTEM_EVENTS, null, typeof(SaveSystemEvent)),
        (Define.FILE_NAME_GIMMICKS, null, typeof(SaveGimmick)),
    ];

    /// <summary>The seven files, in the order they are checked.</summary>
    public static IEnumerable<string> Files => Shapes.Select(s => s.File);

    /// <summary>Checks and mends every save file; returns what was done to those that needed it.</summary>
    public static List<SaveFileRecovery> RecoverAll(SaveStore store)
    {
        var mended = new List<SaveFileRecovery>();
        foreach (var (file, key, type) in Shapes)
        {
            var recovery = store.Recover(file, (name, value) => key != null && name != key ? null : ValueProblem(type, value));
            if (recovery.Kind != SaveFileRecoveryKind.Sound) mended.Add(recovery);
        }
        return mended;
    }

    /// <summary>
    /// Why a stored value cannot be read as the record type; null when it can. A record stored as
    /// null is legal (readers take it as absent), but an entry of the inventory list must be an item.
    /// </summary>
    public static string? ValueProblem(Type type, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (type == typeof(List<SaveItem>) && value.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var entry in value.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) return $"holds an entry that is not an item (entry {index}: {entry.ValueKind})";
                index++;
            }
        }
        try
        {
            value.Deserialize(type, SaveStore.JsonOptions);
            return null;
        }
        catch (JsonException e) { return "cannot be read as " + type.Name + ": " + e.Message; }
        catch (NotSupportedException e) { return "cannot be read as " + type.Name + ": " + e.Message; }
        catch (InvalidOperationException e) { return "cannot be read as " + type.Name + ": " + e.Message; }
    }
}
