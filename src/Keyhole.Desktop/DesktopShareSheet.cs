using Keyhole.Engine;
using Keyhole.Engine.Platform;

namespace Keyhole.Desktop;

/// <summary>
/// The desktop has no share sheet: sharing puts the text on the system clipboard, from where the
/// player pastes it wherever they like. Attached pictures cannot travel through the clipboard; they
/// are named in the log. Without a window (headless) there is no clipboard, and the text goes to
/// the log only.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly Action<string>? _clipboard;

    /// <param name="clipboard">Puts text on the system clipboard; null when there is none.</param>
    public DesktopShareSheet(Action<string>? clipboard)
    {
        _clipboard = clipboard;
    }

    public void Share(string text, IReadOnlyList<string>? attachments = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var log = World.Current?.Log;
        if (_clipboard is null)
            log?.Info($"share (no clipboard): {text}");
        else
        {
            _clipboard(text);
            log?.Info("share: the text is on the clipboard");
        }
        foreach (var file in attachments ?? [])
            log?.Info($"share: the picture {file} is not shared (the clipboard carries text only)");
    }
}
