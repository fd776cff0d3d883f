namespace Keyhole.Engine.Platform;

/// <summary>Opens a URL with the system's handler: browser, store page, mail composer.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Records the URLs it was asked to open.</summary>
public sealed class HeadlessUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Opened.Add(url);
    }
}
