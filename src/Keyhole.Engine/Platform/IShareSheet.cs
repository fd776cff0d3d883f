namespace Keyhole.Engine.Platform;

/// <summary>The system's share sheet: a text with optional files attached.</summary>
public interface IShareSheet
{
    void Share(string text, IReadOnlyList<string>? attachments = null);
}

/// <summary>Records what it was asked to share.</summary>
public sealed class HeadlessShareSheet : IShareSheet
{
    public List<(string Text, IReadOnlyList<string> Attachments)> Shared { get; } = [];

    public void Share(string text, IReadOnlyList<string>? attachments = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        Shared.Add((text, attachments ?? []));
    }
}
