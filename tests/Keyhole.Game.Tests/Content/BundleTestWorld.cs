using Keyhole.Testing;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;
using RV7;

namespace Keyhole.Game.Tests.Content;

/// <summary>
/// A headless world with a real web client and its own data folder, a web server on 127.0.0.1 that
/// serves the bundles the build packed from Fixtures/bundles; the world's bundle manager starts uninitialised.
/// </summary>
public sealed class BundleTestWorld : IDisposable
{
    public static readonly string PackedFolder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "bundles", "Android");
    public const string BasePath = "/keyhole/";

    private readonly SystemHttpClient _http = new(TimeSpan.FromSeconds(10));

    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();

    public BundleTestWorld()
    {
        Host = new HeadlessHost(log: Log);
        Folder = Directory.CreateTempSubdirectory("keyhole-bundles-").FullName;
        World.Services = new PlatformServices(new DataFolders(Folder, Path.Combine(Folder, "cache"))) { Http = _http };
        World.Scenes.CreateScene("Test");
        Log.Clear();
        foreach (var file in Directory.GetFiles(PackedFolder))
            Server.Put(BasePath + Path.GetFileName(file), File.ReadAllBytes(file));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLog Log { get; } = new();
    public LocalHttpServer Server { get; } = new();
    public string Folder { get; }
    public string BaseUrl => Server.Root.TrimEnd('/') + BasePath;
    public Preferences Preferences => World.Services.Preferences;

    public static byte[] Packed(string name) => File.ReadAllBytes(Path.Combine(PackedFolder, name));

    /// <summary>Steps frames, giving the web client time between them, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string because)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + because);
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few frames with pauses, for checks that something does not happen.</summary>
    public void RunAWhile(int frames = 20)
    {
        for (int i = 0; i < frames; i++) { Host.RunFrames(1); Thread.Sleep(2); }
    }

    public void Dispose()
    {
        try { _leftBehind.Check(Host); }
        finally
        {
            Server.Dispose();
            _http.Dispose();
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }
}
