using System.Diagnostics;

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
/// replaces the search and is used for every text.
/// </summary>
public static class FontLocator
{
    public const string FontVariable = "KEYHOLE_FONT";

    public static FontChoice Find(string? fontFileSetting, Func<string, string?>? environment = null, Func<string[], string?>? runFontconfig = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        runFontconfig ??= RunFontconfig;
        var named = !string.IsNullOrWhiteSpace(fontFileSetting) ? fontFileSetting : environment(FontVariable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            var face = ParseFace(named.Trim());
            return new FontChoice(face, face, null, null);
        }

        // fc-match always answers with something; a Japanese face is trusted only when fontconfig lists it as covering Japanese.
        var japaneseFiles = new HashSet<string>(
            (runFontconfig(["fc-list", ":lang=ja", "file"]) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Trim().TrimEnd(':').Trim()));
        FontFace? Match(string pattern, bool needJapanese)
        {
            var answer = runFontconfig(["fc-match", "-f", "%{file}|%{index}", pattern])?.Trim();
            if (string.IsNullOrEmpty(answer)) return null;
            var parts = answer.Split('|');
            if (parts[0].Length == 0 || !File.Exists(parts[0])) return null;
            if (needJapanese && !japaneseFiles.Contains(parts[0])) return null;
            int index = parts.Length > 1 && int.TryParse(parts[1], out var i) ? i : 0;
            return new FontFace(parts[0], index);
        }

        var found = new FontChoice(
            Latin: Match("sans-serif", false),
            Japanese: Match("sans-serif:lang=ja", true),
            LatinBold: Match("sans-serif:bold", false),
            JapaneseBold: Match("sans-serif:bold:lang=ja", true));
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

    private static string? RunFontconfig(string[] command)
    {
        try
        {
            var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // fontconfig is not installed
        }
    }
}
