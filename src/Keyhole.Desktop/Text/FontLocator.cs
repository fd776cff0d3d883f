using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Keyhole.Engine;

namespace Keyhole.Desktop.Text;

/// <summary>A font face on disk: a file and, for collections, the face's index in it.</summary>
public sealed record FontFace(string Path, int Index = 0)
{
    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";
}

/// <summary>The faces the game draws with: Latin text, Japanese text, and their bold cuts.</summary>
public sealed record FontChoice(FontFace? Latin, FontFace? Japanese, FontFace? LatinBold, FontFace? JapaneseBold);

/// <summary>
/// Finds fonts through fontconfig. A font file named by <see cref="FontVariable"/> (or the settings)
/// replaces the search and is used for every text. The faces found are remembered in the cache
/// folder under a key of the installed font set (the font and configuration folders and their
/// times), so a start with the same fonts asks fontconfig nothing.
/// </summary>
public static class FontLocator
{
    public const string FontVariable = "KEYHOLE_FONT";
    public const string CacheFileName = "fonts.json";

    /// <summary>How long one fontconfig query may take before it is given up.</summary>
    public static readonly TimeSpan QueryTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Starts <see cref="Find"/> on a worker thread, so the search overlaps the opening of the window.</summary>
    public static Task<FontChoice> FindInBackground(string? cacheFolder, ILog? log) =>
        Task.Run(() => Find(null, cacheFolder: cacheFolder, log: log));

    public static FontChoice Find(string? fontFileSetting, Func<string, string?>? environment = null, Func<string[], string?>? runFontconfig = null,
        string? cacheFolder = null, ILog? log = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var named = !string.IsNullOrWhiteSpace(fontFileSetting) ? fontFileSetting : environment(FontVariable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            var face = ParseFace(named.Trim());
            return new FontChoice(face, face, null, null);
        }

        string? cacheFile = cacheFolder != null ? Path.Combine(cacheFolder, CacheFileName) : null;
        string? key = cacheFile != null ? FontSetKey(FontSetFolders(environment), environment) : null;
        if (cacheFile != null && ReadCache(cacheFile, key!) is { } cached) return cached;

        runFontconfig ??= args => RunTool(args, QueryTimeout, log);
        var found = Search(runFontconfig);
        if (cacheFile != null && (found.Latin != null || found.Japanese != null)) WriteCache(cacheFile, key!, found, log);
        return found;
    }

    private static FontChoice Search(Func<string[], string?> runFontconfig)
    {
        // The five queries are independent: run them side by side.
        var list = Task.Run(() => runFontconfig(["fc-list", ":lang=ja", "file"]));
        string[] patterns = ["sans-serif", "sans-serif:lang=ja", "sans-serif:bold", "sans-serif:bold:lang=ja"];
        var matches = patterns.Select(p => Task.Run(() => runFontconfig(["fc-match", "-f", "%{file}|%{index}", p]))).ToArray();

        // fc-match always answers with something; a Japanese face is trusted only when fontconfig lists it as covering Japanese.
        var japaneseFiles = new HashSet<string>(
            (list.Result ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim().TrimEnd(':').Trim()));
        FontFace? Match(int query, bool needJapanese)
        {
            var answer = matches[query].Result?.Trim();
            if (string.IsNullOrEmpty(answer)) return null;
            var parts = answer.Split('|');
            if (parts[0].Length == 0 || !File.Exists(parts[0])) return null;
            if (needJapanese && !japaneseFiles.Contains(parts[0])) return null;
            int index = parts.Length > 1 && int.TryParse(parts[1], out var i) ? i : 0;
            return new FontFace(parts[0], index);
        }

        var found = new FontChoice(Latin: Match(0, false), Japanese: Match(1, true), LatinBold: Match(2, false), JapaneseBold: Match(3, true));
        if (found.Latin != null || found.Japanese != null) return found;

        // Without fontconfig (Windows, macOS): the fonts those systems ship.
        FontFace? First(params string[] files) => files.Where(File.Exists).Select(f => new FontFace(f)).FirstOrDefault();
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string Win(string f) => string.IsNullOrEmpty(windows) ? "" : Path.Combine(windows, f);
        return new FontChoice(
            Latin: First(Win("segoeui.ttf"), Win("arial.ttf"), "/System/Library/Fonts/Helvetica.ttc", "/Library/Fonts/Arial.ttf"),
            Japanese: First(Win("YuGothM.ttc"), Win("meiryo.ttc"), Win("msgothic.ttc"), "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc", "/System/Library/Fonts/Hiragino Sans GB.ttc"),
            LatinBold: First(Win("segoeuib.ttf"), Win("arialbd.ttf")),
            JapaneseBold: First(Win("YuGothB.ttc"), "/System/Library/Fonts/ヒラギノ角ゴシック W6.ttc"));
    }

    /// <summary>"file.ttc#2" names face 2 of a collection.</summary>
    public static FontFace ParseFace(string text)
    {
        int hash = text.LastIndexOf('#');
        if (hash > 0 && int.TryParse(text[(hash + 1)..], out var index)) return new FontFace(text[..hash], index);
        return new FontFace(text);
    }

    /// <summary>The folders whose contents make up the installed font set and fontconfig's view of it.</summary>
    internal static IEnumerable<string> FontSetFolders(Func<string, string?> environment)
    {
        var home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback) => environment(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        yield return "/etc/fonts";
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), "fonts");
        yield return Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "fontconfig");
        yield return Path.Combine(home, ".fonts");
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) yield return windows;
    }

    /// <summary>
    /// A digest of every folder under the roots with its last change, the files of the configuration
    /// folders with theirs, and the settings fontconfig reads from the environment. Installing or
    /// removing a font changes its folder's time, so the key changes with the font set.
    /// </summary>
    internal static string FontSetKey(IEnumerable<string> roots, Func<string, string?> environment)
    {
        var text = new StringBuilder();
        foreach (var v in new[] { "FONTCONFIG_FILE", "FONTCONFIG_PATH", "FONTCONFIG_SYSROOT", "LANG", "LC_ALL", "LC_CTYPE" })
            text.Append(v).Append('=').Append(environment(v)).Append('\n');
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) { text.Append("- ").Append(root).Append('\n'); continue; }
            try
            {
                var folders = new List<string> { root };
                folders.AddRange(Directory.EnumerateDirectories(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }));
                folders.Sort(StringComparer.Ordinal);
                foreach (var d in folders)
                {
                    text.Append(d).Append(' ').Append(Directory.GetLastWriteTimeUtc(d).Ticks).Append('\n');
                    // Configuration is edited in place, so its files count too; fonts come and go with their folder's time.
                    if (d.Contains("fontconfig") || d.StartsWith("/etc/fonts", StringComparison.Ordinal))
                        foreach (var f in Directory.EnumerateFiles(d).Order(StringComparer.Ordinal))
                            text.Append(f).Append(' ').Append(File.GetLastWriteTimeUtc(f).Ticks).Append(' ').Append(new FileInfo(f).Length).Append('\n');
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder changing or closed while it is read: a key that matches no earlier one, so the search runs.
                text.Append("? ").Append(root).Append(' ').Append(Environment.TickCount64).Append('\n');
            }
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private sealed record CacheEntry(string Key, string? Latin, string? Japanese, string? LatinBold, string? JapaneseBold);

    private static FontChoice? ReadCache(string file, string key)
    {
        CacheEntry? entry;
        try { entry = JsonSerializer.Deserialize<CacheEntry>(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; } // no cache yet, or an unreadable one: search again
        if (entry == null || entry.Key != key) return null;
        FontFace? Face(string? s) => s == null ? null : ParseFace(s);
        var choice = new FontChoice(Face(entry.Latin), Face(entry.Japanese), Face(entry.LatinBold), Face(entry.JapaneseBold));
        // A face that went away since: search again.
        foreach (var f in new[] { choice.Latin, choice.Japanese, choice.LatinBold, choice.JapaneseBold })
            if (f != null && !File.Exists(f.Path)) return null;
        return choice;
    }

    private static void WriteCache(string file, string key, FontChoice found, ILog? log)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new CacheEntry(key, found.Latin?.ToString(), found.Japanese?.ToString(), found.LatinBold?.ToString(), found.JapaneseBold?.ToString()));
        var temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Info($"fonts: the faces found are not remembered ({e.Message})");
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Runs a tool and returns its output when it ends well within the time-out; both of its streams
    /// are read as it writes them, so a full pipe never stalls it. A tool that overruns is stopped.
    /// </summary>
    internal static string? RunTool(string[] command, TimeSpan timeout, ILog? log)
    {
        Process? p;
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // not installed
        }
        if (p == null) return null;
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { } // it ended just now
                log?.Warn($"fonts: {command[0]} did not answer within {timeout.TotalSeconds:0.#} s; it was stopped");
                return null;
            }
            // The tool has ended; its streams close with it (bounded all the same: a child of it could hold them).
            if (!Task.WaitAll([output, errors], timeout)) return null;
            if (p.ExitCode != 0)
            {
                var first = errors.Result.Split('\n', 2)[0].Trim();
                log?.Info($"fonts: {command[0]} ended with code {p.ExitCode}{(first.Length > 0 ? ": " + first : "")}");
                return null;
            }
            return output.Result;
        }
    }
}
