using Keyhole.Desktop.Audio;
using Keyhole.Desktop.Text;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;

namespace Keyhole.Desktop;

/// <summary>Reads the command line, builds the world and runs it in a window or headless.</summary>
public static class Launcher
{
    /// <param name="addScenes">Adds scenes of the caller's own (the tests' showcase) next to the game's.</param>
    public static int Run(string[] args, TextWriter output, TextWriter errors, Action<World>? addScenes = null)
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
        // The player's game writes nothing on the console; warnings and errors go to the log file.
        var log = new DesktopLog(DataFolders.Resolve(options.DataDir).Logs, options.Verbose ? errors : null);
        world.Log = log;

        DesktopHost? window = null;
        GameTrace? trace = null;
        FadeTrace? fades = null;
        RaylibAudioOutput? deviceAudio = null;
        try
        {
            // Asked before anything else is set up; the connection stays open until the window has its own.
            nint display = 0;
            if (headless == null && !X11.DisplayReachable(out display)) throw new InvalidOperationException(DesktopHost.NoDisplayMessage);
            // The fonts are looked up (or recalled) on a worker while the rest starts.
            var fonts = headless == null ? FontLocator.FindInBackground(DataFolders.Resolve(options.DataDir).Cache, world.Log) : null;
            if (options.TraceFile != null)
            {
                trace = GameTrace.Attach(world, options.TraceFile);
                fades = new FadeTrace(world);
            }

            IAudioOutput audio = new HeadlessAudioOutput();
            if (headless == null)
            {
                audio = RaylibAudioOutput.Open(new ClipLibrary(contentRoot), world.Log);
                deviceAudio = audio as RaylibAudioOutput;
            }
            if (trace != null) audio = new TracingAudioOutput(audio, world);

            GameSetup.Wire(world, contentRoot, CreateServices(options, audio, headless == null ? Raylib_cs.Raylib.SetClipboardText : null));
            log.MaskSecrets(Secrets(ProductSettings.Of(world)));
            var unusable = DataFolders.Check(world.Services.Folders.Data);
            addScenes?.Invoke(world);
            var sceneName = options.Scene ?? GameSetup.DefaultScene;
            // The first scene is read, parsed and built on a worker while the window opens.
            if (headless == null && unusable == null) world.Scenes.BuildAhead(sceneName);

            if (headless == null)
            {
                // Sized and shown once the preferences (with the size the player chose) can be read.
                try { window = new DesktopHost(world, hidden: true, fonts: fonts); }
                finally { X11.Release(display); }
                window.Audio = deviceAudio;
            }
            // A folder that cannot be used holds no remembered size either, and gets none.
            window?.Show(unusable == null ? world.Services.Preferences : null, Environment.GetEnvironmentVariable(WindowSizeVariable));
            if (unusable != null)
                return ShowUnusableDataFolder(world, unusable, world.Services.Device.SystemLanguage, window, script, errors);

            try { world.Scenes.LoadScene(sceneName); }
            catch (InvalidOperationException e) { errors.WriteLine($"keyhole: {e.Message}"); return 2; }

            if (headless != null) return new HeadlessRun(headless).Run(script, errors);
            return window!.Run(script == null ? null : new ScriptRunner(script, window));
        }
        catch (InvalidOperationException e) when (window == null && headless == null)
        {
            errors.WriteLine($"keyhole: {e.Message}");
            log.Error(e.Message); // where a player without a console finds it
            return 1;
        }
        catch (DllNotFoundException e) when (headless == null)
        {
            // The window's native library is loaded at its first call, wherever that is; a folder
            // without it, or a system without what it needs, ends the start with one line.
            var message = LibraryMissingMessage + LibraryProblem(e.Message);
            errors.WriteLine($"keyhole: {message}");
            log.Error(message);
            return 1;
        }
        finally
        {
            (world.Services.Http as IDisposable)?.Dispose();
            fades?.Dispose();
            trace?.Dispose();
            deviceAudio?.Dispose();
            window?.Dispose();
            log.Dispose();
        }
    }

    public const string LibraryMissingMessage =
        "a library the window needs cannot be loaded (the game's folder is incomplete, or the system lacks OpenGL or X11): ";

    /// <summary>Of the loader's report, the line about raylib's own file (else its first line).</summary>
    internal static string LibraryProblem(string report)
    {
        var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        return lines.FirstOrDefault(l => l.Contains(Path.DirectorySeparatorChar + file)) ?? (lines.Length > 0 ? lines[0] : report);
    }

    /// <summary>The product settings' secret values, as read and as given in the environment (even when malformed).</summary>
    internal static IEnumerable<string?> Secrets(ProductSettings settings)
    {
        foreach (var name in ProductSettings.SecretNames)
        {
            if (settings.TryGet(name, out var value)) yield return value;
            yield return Environment.GetEnvironmentVariable(ProductSettings.EnvironmentPrefix + name);
        }
        // The credentials as the requests send them.
        if (settings.TryGet("BA_USER_NAME", out var user) && settings.TryGet("BA_PASSWORD", out var password))
            yield return Keyhole.Game.Content.ServerRequest.Authenticate(user, password)["Basic ".Length..];
    }

    /// <summary>
    /// The machine's own services: saves in the player's data folder over the system's own file
    /// steps, the real web client, the system's URL handler and the desktop's share layer (the
    /// clipboard, when there is a window).
    /// </summary>
    internal static PlatformServices CreateServices(LaunchOptions options, IAudioOutput audio, Action<string>? clipboard) =>
        new(DataFolders.Resolve(options.DataDir), Storage.NativeFileSteps.Instance)
        {
            Audio = audio,
            Device = new SystemDeviceInfo(options.Language),
            Http = new SystemHttpClient(),
            UrlOpener = new SystemUrlOpener(),
            ShareSheet = new DesktopShareSheet(clipboard),
        };

    /// <summary>Exit code of a run whose data folder cannot be used.</summary>
    public const int DataFolderUnusable = 3;

    // Without a folder for its saves the game cannot keep a promise it makes: the player is told
    // which folder and why (in the window, and always on stderr), and the run ends with its own code.
    private static int ShowUnusableDataFolder(World world, DataFolderProblem problem, string language, DesktopHost? window, Script? script, TextWriter errors)
    {
        var text = Keyhole.Game.Foundation.DataFolderNotice.Text(problem, language);
        errors.WriteLine("keyhole: " + text.Replace("\n\n", "\n"));
        if (window == null) return DataFolderUnusable;
        Keyhole.Game.Foundation.DataFolderNotice.Register(world, text, language, window.Close);
        world.Scenes.LoadScene(Keyhole.Game.Foundation.DataFolderNotice.SceneName);
        var code = window.Run(script == null ? null : new ScriptRunner(script, window));
        return code == 0 ? DataFolderUnusable : code;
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
