/*
 * Checks how DataFolders picks the data, cache and log folders and how it judges whether a data
 * folder can be used. Resolve is fed settings, a made-up environment and a platform, so the
 * results depend on neither the machine nor its real variables. Check works on real files in a
 * temporary folder.
 */
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Tests.Storage;

public sealed class DataFoldersTests
{
    /// <summary>
    /// An explicit folder beats KEYHOLE_DATA_DIR, and either one takes cache and logs inside it, so
    /// /cli/dir gives /cli/dir/cache and /cli/dir/logs. A blank setting counts as unset, and macOS
    /// ignores the XDG variables.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string?, OSPlatformKind, string, string, string> Cases => new()
    {
        // explicit, KEYHOLE_DATA_DIR, XDG_DATA_HOME, XDG_CACHE_HOME, XDG_STATE_HOME, platform, data, cache, logs
        { null, null, null, null, null, OSPlatformKind.Unix, "/home/p/.local/share/keyhole", "/home/p/.cache/keyhole", "/home/p/.local/state/keyhole" },
        { null, null, "/xdg/data", "/xdg/cache", "/xdg/state", OSPlatformKind.Unix, "/xdg/data/keyhole", "/xdg/cache/keyhole", "/xdg/state/keyhole" },
        // Relative XDG folders are invalid and ignored.
        { null, null, "rel/data", "", "rel/state", OSPlatformKind.Unix, "/home/p/.local/share/keyhole", "/home/p/.cache/keyhole", "/home/p/.local/state/keyhole" },
        { null, "/env/dir", "/xdg/data", null, "/xdg/state", OSPlatformKind.Unix, "/env/dir", "/env/dir/cache", "/env/dir/logs" },
        { "/cli/dir", "/env/dir", "/xdg/data", null, null, OSPlatformKind.Unix, "/cli/dir", "/cli/dir/cache", "/cli/dir/logs" },
        { "  ", "/env/dir", null, null, null, OSPlatformKind.Unix, "/env/dir", "/env/dir/cache", "/env/dir/logs" },
        { null, null, "/xdg/data", null, "/xdg/state", OSPlatformKind.MacOS, "/home/p/Library/Application Support/keyhole", "/home/p/Library/Caches/keyhole", "/home/p/Library/Logs/keyhole" },
        { null, null, null, null, null, OSPlatformKind.Windows, "/roaming/keyhole", "/local/keyhole/cache", "/local/keyhole/logs" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_follow_setting_then_environment_then_platform(string? explicitDir, string? envDir,
        string? xdgData, string? xdgCache, string? xdgState, OSPlatformKind platform, string data, string cache, string logs)
    {
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/p",
            ["APPDATA"] = "/roaming",
            ["LOCALAPPDATA"] = "/local",
            [DataFolders.DataDirVariable] = envDir,
            ["XDG_DATA_HOME"] = xdgData,
            ["XDG_CACHE_HOME"] = xdgCache,
            ["XDG_STATE_HOME"] = xdgState,
        };

        // The lookup gives null for a name the table lacks, just like an unset variable.
        var folders = DataFolders.Resolve(explicitDir, name => environment.GetValueOrDefault(name), platform);

        Assert.Equal(new DataFolders(data, cache) { Logs = logs }, folders);
    }

    [Theory]
    [InlineData("blocker", "blocker")]
    [InlineData("blocker/saves/deeper", "blocker")]
    public void A_file_where_the_data_folder_or_one_of_its_parents_should_be_is_named(string folder, string inTheWay)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("blocker"), "");

        // In the second row neither saves nor deeper exists, so the check must look up the path
        // and name blocker, the file that stops them.
        var problem = DataFolders.Check(temp.File(folder));

        Assert.NotNull(problem);
        Assert.Equal((DataFolderProblemKind.FileInTheWay, temp.File(inTheWay)), (problem.Kind, problem.Detail));
        Assert.Contains(temp.File(folder), problem.ToString());
    }

    [Fact]
    public void A_usable_data_folder_is_created_and_left_empty()
    {
        using var temp = new TempFolder();

        // Null means no problem. The parent folder new is missing as well, so both levels have to
        // be created.
        Assert.Null(DataFolders.Check(temp.File("new/saves")));

        // Whatever the check does to try the folder, nothing may remain in it.
        Assert.Empty(Directory.GetFileSystemEntries(temp.File("new/saves")));
    }
}
