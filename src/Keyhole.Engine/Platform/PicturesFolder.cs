namespace Keyhole.Engine.Platform;

/// <summary>
/// The player's pictures folder: on Linux the XDG pictures folder named in
/// <c>$XDG_CONFIG_HOME/user-dirs.dirs</c> (else <c>~/.config</c>), else <c>~/Pictures</c>; elsewhere
/// the system's "My Pictures".
/// </summary>
public static class PicturesFolder
{
    /// <param name="environment">Reads an environment variable (the process's own when not given).</param>
    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs) && FromUserDirs(File.ReadAllLines(dirs), home) is { } named) return named;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>
    /// The pictures folder of a user-dirs file: the line XDG_PICTURES_DIR="…", whose value is an
    /// absolute path or one starting "$HOME/". Null when there is no such line or it is not one of those.
    /// </summary>
    public static string? FromUserDirs(IEnumerable<string> lines, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"");
            if (value == "$HOME" || value == "$HOME/") return null; // the desktop's way of saying "none"
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, value["$HOME/".Length..]);
            return value.StartsWith('/') ? value : null;
        }
        return null;
    }

    /// <summary>
    /// Copies a picture into <paramref name="folder"/> (made if missing) under <paramref name="name"/>,
    /// adding " (2)", " (3)"… before the extension rather than replace a picture already there.
    /// Returns the path written.
    /// </summary>
    public static string SaveCopy(string source, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var stem = Path.GetFileNameWithoutExtension(name);
        var ext = Path.GetExtension(name);
        for (int n = 1; ; n++)
        {
            var target = Path.Combine(folder, n == 1 ? name : $"{stem} ({n}){ext}");
            try
            {
                using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                using var input = File.OpenRead(source);
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
        }
    }
}
