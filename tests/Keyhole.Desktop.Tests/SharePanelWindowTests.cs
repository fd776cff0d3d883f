/*
 * Runs the real game on an X server of its own, lets a script tap the share panel's buttons, and
 * checks each action from outside the game process. Everything the game could touch is redirected
 * first: home, config folder, data folder and PATH all lead into the session's temporary folder,
 * so the setup must be complete before the game starts. The test then waits for the trace to
 * report the last tap and reads the clipboard, the saved picture and the opener's log.
 */
using System.Diagnostics;

namespace Keyhole.Desktop.Tests;

/// <summary>The share panel's three actions in a window: the clipboard, the pictures folder and the URL opener.</summary>
public sealed class SharePanelWindowTests
{
    /// <summary>
    /// Gives the first PATH folder's file of that name, or null when none has it; empty PATH
    /// entries are dropped.
    /// </summary>
    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [SkippableFact]
    public void Copy_puts_the_text_on_the_clipboard_save_keeps_the_card_in_the_XDG_pictures_folder_and_post_hands_the_page_to_the_opener()
    {
        var xclip = OnPath("xclip");
        Skip.If(xclip == null, "skipped: no xclip (install xclip to read the clipboard back)");
        using var x11 = XSession.Start();
        var home = Path.Combine(x11.Folder, "home");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // "Bilder" is named only here and is not created by the test, so a picture found there
        // shows that this setting was followed.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by the test\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        // The system's opener stands in as a program that writes down its arguments, one a line.
        var bin = Path.Combine(x11.Folder, "bin");
        Directory.CreateDirectory(bin);
        var opened = Path.Combine(x11.Folder, "opened.txt");
        // The script appends, so a second argument or a second launch would add a line and fail
        // the single-line check below.
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{opened}'; done\n");
        File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(x11.DataFolder);
        File.WriteAllText(Path.Combine(x11.DataFolder, "f_system.es3"), "{\"system\":{\"systemClearedEdAny\":true,\"systemClearedEd3\":true}}");

        var trace = Path.Combine(x11.Folder, "trace.jsonl");
        var game = x11.RunGame(
            "wait 2.5\ntap-object ShareButton\nwait 0.3\ntap-object ShareCopyButton\nwait 0.3\ntap-object ShareSavePictureButton\nwait 0.3\ntap-object SharePostButton\nwait 20\n",
            trace, windowSize: "540x960", scene: AppProperty.SN.SN_SCENE_HOME,
            environment: new Dictionary<string, string>
            {
                ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"), ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
                ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = "en_US.UTF-8", ["LANGUAGE"] = "en",
            });
        // Post is the script's last tap, so once it is traced the copy and save taps have been
        // made too.
        x11.WaitForTrace(game, trace, lines => lines.Any(l => l.GetProperty("event").GetString() == "share" && l.GetProperty("action").GetString() == "post"), "the post action");

        // The game still runs and owns the clipboard: read it as another program would.
        var read = new ProcessStartInfo(xclip!) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) read.ArgumentList.Add(a);
        read.Environment["DISPLAY"] = x11.Display;
        using var reader = Process.Start(read)!;
        var clipboard = reader.StandardOutput.ReadToEnd();
        Assert.True(reader.WaitForExit(10_000), "xclip did not finish");
        Assert.StartsWith("I escaped from \"Keyhole\"!\n", clipboard);
        Assert.EndsWith("&hl=en", clipboard.TrimEnd('\n'));

        var saved = Path.Combine(home, "Bilder", "Keyhole-bad.png");
        Assert.True(File.Exists(saved), "the ending card was not saved into the pictures folder");
        var card = Path.Combine(AppContext.BaseDirectory, "content", "share", "bad.png");
        Assert.Equal(File.ReadAllBytes(card), File.ReadAllBytes(saved));

        // The opener is a process of its own and may write its file after the trace line appears.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(opened) && DateTime.UtcNow < until) Thread.Sleep(50);
        var url = Assert.Single(File.ReadAllLines(opened));
        // The clipboard's first line, percent-encoded: %20 is a blank, %22 a quote, %21 the
        // exclamation mark and %0A the newline.
        Assert.StartsWith("https://x.com/intent/post?text=I%20escaped%20from%20%22Keyhole%22%21%0A", url);
        var traced = XSession.Trace(trace).Single(l => l.GetProperty("event").GetString() == "url");
        Assert.Equal(url, traced.GetProperty("url").GetString());
    }
}
