using System.Collections.Concurrent;
using Keyhole.Engine.Bundles;
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Platform;

/// <summary>
/// Every service through which the game reaches the machine, bound once when the host starts.
/// Services not given are the headless ones, which record what they are asked.
/// </summary>
public sealed class PlatformServices
{
    public const string PreferencesFileName = "preferences.json";
    public const string BundleCacheFolderName = "bundles";

    private readonly ConcurrentDictionary<Type, object> _state = new();

    /// <param name="folders">Where the files go.</param>
    /// <param name="files">The platform's file-system steps (hard links, folder sync); the managed ones when not given.</param>
    public PlatformServices(DataFolders folders, FileSteps? files = null)
    {
        Folders = folders;
        Files = files ?? FileSteps.Managed;
        SaveStore = new SaveStore(folders.Data, Files);
        Preferences = new Preferences(Path.Combine(folders.Data, PreferencesFileName), Files);
        BundleCache = new BundleCache(Path.Combine(folders.Cache, BundleCacheFolderName));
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

    /// <summary>Where pictures the player keeps are saved (the ending card); tests point it at their own.</summary>
    public string PicturesFolder { get => _picturesFolder ??= Platform.PicturesFolder.Resolve(); set => _picturesFolder = value; }
    private string? _picturesFolder;

    /// <summary>The content bundles loaded in this world.</summary>
    public BundleSet Bundles { get; } = new();

    /// <summary>Downloaded bundles kept in the cache folder.</summary>
    public BundleCache BundleCache { get; init; }

    /// <summary>The application's packaged-files folder (bundles built with it); tests point it at their own.</summary>
    public string PackagedFiles { get; set; } = Path.Combine(AppContext.BaseDirectory, "bundles");

    /// <summary>
    /// The state a subsystem keeps for this world, one object of each type, made by
    /// <paramref name="create"/> on first use. What the game calls process-wide lives here, so two
    /// worlds (two tests) never share it.
    /// </summary>
    public T State<T>(Func<PlatformServices, T> create) where T : class =>
        (T)_state.GetOrAdd(typeof(T), static (_, arg) => arg.create(arg.services), (create, services: this));

    /// <summary>Binds the state of type T for this world instead of what <see cref="State{T}"/> would make (a host or a test choosing it).</summary>
    public void Use<T>(T state) where T : class => _state[typeof(T)] = state;
}
