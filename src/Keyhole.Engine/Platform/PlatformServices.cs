using System.Collections.Concurrent;
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Platform;

/// <summary>
/// Every service through which the game reaches the machine, bound once when the host starts.
/// Services not given are the headless ones, which record what they are asked.
/// </summary>
public sealed class PlatformServices
{
    public const string PreferencesFileName = "preferences.json";

    /// <param name="folders">Where the files go.</param>
    /// <param name="files">The platform's file-system steps (hard links, folder sync); the managed ones when not given.</param>
    public PlatformServices(DataFolders folders, FileSteps? files = null)
    {
        Folders = folders;
        Files = files ?? FileSteps.Managed;
        SaveStore = new SaveStore(folders.Data, Files);
        Preferences = new Preferences(Path.Combine(folders.Data, PreferencesFileName), Files);
    }

    /// <summary>
    /// Headless services over a data folder of their own: the given one, or a fresh temporary
    /// folder (created only when something is written) so that tests never touch a player's saves.
    /// </summary>
    public static PlatformServices CreateHeadless(string? dataFolder = null)
    {
        var data = dataFolder ?? Path.Combine(Path.GetTempPath(), "keyhole-headless", Guid.NewGuid().ToString("N"));
        return new PlatformServices(new DataFolders(data, Path.Combine(data, "cache")));
    }

    public DataFolders Folders { get; }
    public FileSteps Files { get; }
    public SaveStore SaveStore { get; }
    public Preferences Preferences { get; }
    public IAudioOutput Audio { get; init; } = new HeadlessAudioOutput();
    public IHttpClient Http { get; init; } = new HeadlessHttpClient();
    public IDeviceInfo Device { get; init; } = new HeadlessDeviceInfo();
    public IUrlOpener UrlOpener { get; init; } = new HeadlessUrlOpener();
    public IShareSheet ShareSheet { get; init; } = new HeadlessShareSheet();

    private readonly ConcurrentDictionary<Type, object> _gameServices = new();

    /// <summary>
    /// A service that code above the engine defines (the game's product settings, say), one per
    /// world: the one given with <see cref="Use{T}"/>, else made by <paramref name="create"/> on first use.
    /// </summary>
    public T Get<T>(Func<T> create) where T : class => (T)_gameServices.GetOrAdd(typeof(T), _ => create());

    /// <summary>Binds the service of type T for this world (a host or a test choosing it).</summary>
    public void Use<T>(T service) where T : class => _gameServices[typeof(T)] = service;
}
