using System.ComponentModel;
using System.Diagnostics;

namespace Keyhole.Engine.Platform;

/// <summary>
/// Opens web pages and mail drafts with the system's own handler (xdg-open, open, explorer). The
/// address is checked first and then handed over as one argument of that program, never through a
/// command shell, so nothing in it is read as a command. Only http and https pages and mailto
/// drafts (the defect report) are opened; anything else is refused and logged.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public static readonly IReadOnlyList<string> Schemes = ["http", "https", "mailto"];

    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the handler; true when it started. Tests pass their own.</param>
    public SystemUrlOpener(Func<ProcessStartInfo, bool>? start = null)
    {
        _start = start ?? StartProcess;
    }

    public void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Refusal(url) is { } why)
        {
            World.Current?.Log.Error($"open URL: {why}");
            return;
        }
        var info = StartInfo(url);
        try
        {
            if (!_start(info)) World.Current?.Log.Error($"open URL: {info.FileName} did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            World.Current?.Log.Error($"open URL: {info.FileName} cannot be started: {e.Message}");
        }
    }

    /// <summary>Why the address may not be opened, or null when it may.</summary>
    public static string? Refusal(string url)
    {
        // Whitespace and control characters have no place in a well-formed address.
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "the address contains a blank or a control character";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an absolute address";
        if (!Schemes.Contains(uri.Scheme)) return $"the scheme \"{uri.Scheme}\" is not opened (only {string.Join(", ", Schemes)})";
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) return "a web address needs a host";
        return null;
    }

    /// <summary>The system's handler for this machine, with the address as its only argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
