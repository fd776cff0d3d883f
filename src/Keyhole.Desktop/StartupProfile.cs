using System.Runtime;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;

namespace Keyhole.Desktop;

/// <summary>
/// The methods compiled while the game starts are recorded in the cache folder; the next start
/// compiles them ahead on other cores while the window opens, so the scene and the first frame do
/// not wait for the compiler. Only the program's own start uses it (tests that run the launcher
/// in-process do not).
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Begin(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException) { return; } // the launcher reports the command line
        var folder = DataFolders.Resolve(options.DataDir).Cache;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // the game starts as well without it; the launcher reports folders it cannot use
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
