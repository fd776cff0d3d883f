using Keyhole.Engine;
using Keyhole.Engine.Storage;

namespace Keyhole.Game.Foundation;

/// <summary>
/// The game's way to its save files: the save store of the running world. Errors of the store
/// (a corrupt file, a full disk) are not caught here; the operation that meets one stops.
/// </summary>
public static class SaveFiles
{
    public static SaveStore Store =>
        (World.Current ?? throw new InvalidOperationException("no world is running")).Services.SaveStore;

    public static T Load<T>(string key, string file) => Store.Load<T>(key, file);
    public static void Save<T>(string key, T value, string file) => Store.Save(key, value, file);
    public static bool KeyExists(string key, string file) => Store.KeyExists(key, file);
    public static bool FileExists(string file) => Store.FileExists(file);
    public static void DeleteFile(string file) => Store.DeleteFile(file);

    /// <summary>The types of the records the game keeps in its save files.</summary>
    public static readonly IReadOnlyList<Type> RecordTypes =
    [
        typeof(SaveConfig), typeof(SaveSystem), typeof(List<SaveItem>), typeof(SaveKeyEvent),
        typeof(SaveSystemEvent), typeof(SaveGimmick), typeof(string),
    ];
}
