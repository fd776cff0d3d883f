namespace Keyhole.Engine.Storage;

/// <summary>
/// Where the game keeps its files: the data folder (save files, preferences), the cache folder
/// (downloads that can be fetched again) and the log folder (the warnings and errors of past runs).
/// </summary>
public sealed record DataFolders(string Data, string Cache)
{
    /// <summary>The folder of the game's log file; beside the saves ("logs") unless the platform has a place for it.</summary>
    public string Logs { get; init; } = Path.Combine(Data, "logs");

    /// <summary>Environment variable that points the game at another data folder.</summary>
    public const string DataDirVariable = "KEYHOLE_DATA_DIR";

    public const string AppFolderName = "keyhole";

    /// <summary>
    /// Resolves the folders. An explicit setting wins over <see cref="DataDirVariable"/>, which wins
    /// over the per-user folders of the platform. An overridden data folder also holds the cache
    /// (in its "cache" sub-folder), so a test or script never touches the user's real folders.
    /// </summary>
    public static DataFolders Resolve(string? explicitDataDir = null, Func<string, string?>? environment = null,
        OSPlatformKind? platform = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var overridden = !string.IsNullOrWhiteSpace(explicitDataDir) ? explicitDataDir : environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            var data = Path.GetFullPath(overridden);
            return new DataFolders(data, Path.Combine(data, "cache")) { Logs = Path.Combine(data, "logs") };
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        switch (platform ?? CurrentPlatform())
        {
            case OSPlatformKind.Windows:
            {
                var roaming = environment("APPDATA");
                if (string.IsNullOrEmpty(roaming))
                    roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                var local = environment("LOCALAPPDATA");
                if (string.IsNullOrEmpty(local))
                    local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return new DataFolders(Path.Combine(roaming, AppFolderName), Path.Combine(local, AppFolderName, "cache"))
                {
                    Logs = Path.Combine(local, AppFolderName, "logs"),
                };
            }
            case OSPlatformKind.MacOS:
                return new DataFolders(
                    Path.Combine(home, "Library", "Application Support", AppFolderName),
                    Path.Combine(home, "Library", "Caches", AppFolderName))
                {
                    Logs = Path.Combine(home, "Library", "Logs", AppFolderName),
                };
            default:
                return new DataFolders(
                    Path.Combine(XdgBase(environment("XDG_DATA_HOME"), home, ".local/share"), AppFolderName),
                    Path.Combine(XdgBase(environment("XDG_CACHE_HOME"), home, ".cache"), AppFolderName))
                {
                    Logs = Path.Combine(XdgBase(environment("XDG_STATE_HOME"), home, ".local/state"), AppFolderName),
                };
        }
    }

    /// <summary>
    /// Why the folder cannot hold the game's files; null when it can. The folder is created when
    /// missing, and a file is created in it and removed again, so what is checked is what a save does.
    /// </summary>
    public static DataFolderProblem? Check(string folder)
    {
        var full = Path.GetFullPath(folder);
        for (var d = full; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (File.Exists(d)) return new DataFolderProblem(full, DataFolderProblemKind.FileInTheWay, d);
            if (Directory.Exists(d)) break;
        }
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".keyhole-write-check.{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderProblem(full, DataFolderProblemKind.NoPermission, "");
        }
        catch (IOException e)
        {
            return new DataFolderProblem(full, DataFolderProblemKind.Other, e.Message);
        }
    }

    // The XDG rules ignore an empty or relative base folder.
    private static string XdgBase(string? value, string home, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);

    private static OSPlatformKind CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatformKind.Windows
        : OperatingSystem.IsMacOS() ? OSPlatformKind.MacOS
        : OSPlatformKind.Unix;
}

/// <summary>What stops a data folder from being used: <see cref="Detail"/> is the file in the way, or the system's message.</summary>
public sealed record DataFolderProblem(string Folder, DataFolderProblemKind Kind, string Detail)
{
    public override string ToString() => Kind switch
    {
        DataFolderProblemKind.FileInTheWay => $"the data folder {Folder} cannot be used: {Detail} is a file, not a folder",
        DataFolderProblemKind.NoPermission => $"the data folder {Folder} cannot be used: no permission to write in it",
        _ => $"the data folder {Folder} cannot be used: {Detail}",
    };
}

public enum DataFolderProblemKind
{
    FileInTheWay,
    NoPermission,
    Other,
}

public enum OSPlatformKind
{
    Unix,
    Windows,
    MacOS,
}
