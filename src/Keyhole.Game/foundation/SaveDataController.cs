using AppProperty;
using Keyhole.Engine;

namespace Keyhole.Game.Foundation;

/// <summary>Tells whether there is a game to continue, and deletes the progress for a new one.</summary>
public class SaveDataController : Component
{
    // The progress files, in the order they are tested and deleted. The system and settings
    // files are not among them: settings, reached endings and delivered reports survive a new game.
    private static readonly string[] ProgressFiles =
    [
        Define.FILE_NAME_ROOMS,
        Define.FILE_NAME_ITEMS,
        Define.FILE_NAME_KEY_EVENTS,
        Define.FILE_NAME_SYSTEM_EVENTS,
        Define.FILE_NAME_GIMMICKS,
    ];

    public bool IsSaveDataExist()
    {
        foreach (var file in ProgressFiles)
            if (SaveFiles.FileExists(file))
                return true;
        return false;
    }

    public void ResetSaveData()
    {
        foreach (var file in ProgressFiles)
            if (SaveFiles.FileExists(file))
                SaveFiles.DeleteFile(file);
    }
}
