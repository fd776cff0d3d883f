using Keyhole.Desktop.Audio;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Serialization;
using Keyhole.Engine.Storage;
using Keyhole.Game.Stage;

namespace Keyhole.Desktop;

/// <summary>Reads the command line, builds the world and runs it in a window or headless.</summary>
public static class Launcher
{
    /// <summary>The scene the game opens when no --scene is given: the stage, until the home scene exists.</summary>
    public const string DefaultScene = "GameScene";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            errors.WriteLine($"keyhole: {e.Message}");
            errors.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help) { output.WriteLine(LaunchOptions.Usage); return 0; }

        Script? script = null;
        if (options.ScriptFile != null)
        {
            try { script = Script.Load(options.ScriptFile); }
            catch (ScriptException e) { errors.WriteLine(e.Message); return 2; }
            catch (IOException e) { errors.WriteLine($"keyhole: cannot read script {options.ScriptFile}: {e.Message}"); return 2; }
        }

        var contentRoot = ContentRoot();
        HeadlessHost? headless = options.Headless ? new HeadlessHost() : null;
        var world = headless?.World ?? new World();
        // A failing component is logged and the game goes on, in a window and headless alike.
        world.RethrowComponentErrors = false;
        world.Log = new ConsoleLog();

        DesktopHost? window = null;
        GameTrace? trace = null;
        FadeTrace? fades = null;
        RaylibAudioOutput? deviceAudio = null;
        try
        {
            // Sized and shown once the preferences (with the size the player chose) can be read.
            if (headless == null) window = new DesktopHost(world, hidden: true);
            if (options.TraceFile != null)
            {
                trace = GameTrace.Attach(world, options.TraceFile);
                fades = new FadeTrace(world);
            }

            IAudioOutput audio = new HeadlessAudioOutput();
            if (window != null)
            {
                audio = RaylibAudioOutput.Open(new ClipLibrary(contentRoot), world.Log);
                deviceAudio = audio as RaylibAudioOutput;
                window.Audio = deviceAudio;
            }
            if (trace != null) audio = new TracingAudioOutput(audio, world);

            world.Services = new PlatformServices(DataFolders.Resolve(options.DataDir))
            {
                Audio = audio,
                Device = new SystemDeviceInfo(options.Language),
            };
            window?.Show(world.Services.Preferences, Environment.GetEnvironmentVariable(WindowSizeVariable));
            // The game's components are named in scene files; make sure the loader knows their assembly.
            ComponentRegistry.Shared.Add(typeof(Keyhole.Game.Foundation.FovAdjuster).Assembly);
            var contentAssets = new ContentAssets(contentRoot);
            // Item templates in the content bundles name the same meshes and materials as the scenes.
            Keyhole.Engine.Bundles.BundleSet.Shared.AssetResolver ??= contentAssets;
            world.Scenes.AddSource(new ValidatedStageSource(new JsonSceneSource(Path.Combine(contentRoot, "scenes"), contentAssets)));
            ShowcaseScene.Register(world, contentRoot);

            var sceneName = options.Scene ?? DefaultScene;
            try { world.Scenes.LoadScene(sceneName); }
            catch (InvalidOperationException e) { errors.WriteLine($"keyhole: {e.Message}"); return 2; }

            if (headless != null) return new HeadlessRun(headless).Run(script, errors);
            return window!.Run(script == null ? null : new ScriptRunner(script, window));
        }
        catch (InvalidOperationException e) when (window == null && headless == null)
        {
            errors.WriteLine($"keyhole: {e.Message}");
            return 1;
        }
        finally
        {
            fades?.Dispose();
            trace?.Dispose();
            deviceAudio?.Dispose();
            window?.Dispose();
        }
    }

    /// <summary>Environment variable with the window's starting size, "WIDTHxHEIGHT" (tests and screenshots).</summary>
    public const string WindowSizeVariable = "KEYHOLE_WINDOW_SIZE";

    /// <summary>The content folder copied next to the binaries, else the repository's own (running from the source tree).</summary>
    public static string ContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return beside;
    }
}
