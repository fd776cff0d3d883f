namespace Keyhole.Server.Tests;

/// <summary>Files of the repository the tests were built from, such as the game's product settings.</summary>
public static class Repository
{
    public static string Root
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
                if (System.IO.File.Exists(Path.Combine(folder.FullName, "Keyhole.sln"))) return folder.FullName;
            throw new FileNotFoundException("no Keyhole.sln above " + AppContext.BaseDirectory);
        }
    }

    public static string File(params string[] parts) => Path.Combine([Root, .. parts]);
}
