namespace Keyhole.Engine.Storage;

/// <summary>
/// Where the game keeps its files: the data folder (save files, preferences) and the cache folder
/// (downloads that can be fetched again).
/// </summary>
public sealed record DataFolders(string Data, string Cache)
{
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
            return new DataFolders(data, Path.Combine(data, "cache"));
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
                return new DataFolders(Path.Combine(roaming, AppFolderName), Path.Combine(local, AppFolderName, "cache"));
            }
            case OSPlatformKind.MacOS:
                return new DataFolders(
                    Path.Combine(home, "Library", "Application Support", AppFolderName),
                    Path.Combine(home, "Library", "Caches", AppFolderName));
            default:
                return new DataFolders(
                    Path.Combine(XdgBase(environment("XDG_DATA_HOME"), home, ".local/share"), AppFolderName),
                    Path.Combine(XdgBase(environment("XDG_CACHE_HOME"), home, ".cache"), AppFolderName));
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

public enum OSPlatformKind
{
    Unix,
    Windows,
    MacOS,
}
