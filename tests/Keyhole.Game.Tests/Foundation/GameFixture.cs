/*
 * Sets up and tears down the world that tests build their components in. The constructor makes the
 * host with the memory log, gives its world headless services over a fresh data folder, and then
 * creates the scene that Add puts objects into. Dispose runs the left-behind check and deletes the
 * folder.
 */
using Keyhole.Engine;
using Keyhole.Engine.Platform;

namespace Keyhole.Game.Tests.Foundation;

/// <summary>A headless world with a data folder of its own, a memory log and one empty scene.</summary>
public sealed class GameFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the snapshot is taken before the host
    /// exists.
    /// </summary>
    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();

    public GameFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "keyhole-game-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(log: Log);
        Services = PlatformServices.CreateHeadless(DataFolder);
        Host.World.Services = Services;
        Scene = Host.World.Scenes.CreateScene("Test");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLog Log { get; } = new();
    public PlatformServices Services { get; }
    public Scene Scene { get; set; }
    public string DataFolder { get; }
    public HeadlessAudioOutput Audio => (HeadlessAudioOutput)Services.Audio;
    public HeadlessDeviceInfo Device => (HeadlessDeviceInfo)Services.Device;

    public T Add<T>(string name = "Object") where T : Component, new() => new SceneObject(name, Scene).AddComponent<T>();

    public void Dispose()
    {
        // A failed check still reaches the test, but the folder is deleted first.
        try { _leftBehind.Check(Host); }
        finally
        {
            if (Directory.Exists(DataFolder))
                Directory.Delete(DataFolder, recursive: true);
        }
    }
}
