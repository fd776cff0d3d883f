/*
 * Tries the native hard link and folder sync on real files in a temporary folder, first directly
 * and then beneath a SaveStore, which must keep the version it replaces.
 */
using Keyhole.Desktop.Storage;
using Keyhole.Engine.Storage;

namespace Keyhole.Desktop.Tests;

/// <summary>The system's own file steps that the launcher binds: real hard links and folder syncs.</summary>
public sealed class NativeFileStepsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-native-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_hard_link_is_a_second_name_of_the_same_file_and_a_folder_sync_succeeds_or_is_skipped()
    {
        var original = Path.Combine(_dir, "a.es3");
        var link = Path.Combine(_dir, "a.es3.previous");
        File.WriteAllText(original, "one");

        Assert.True(NativeFileSteps.Instance.TryHardLink(original, link));
        // Both names reach one file: what is written through one is read through the other.
        File.AppendAllText(original, " two");
        Assert.Equal("one two", File.ReadAllText(link));
        Assert.False(NativeFileSteps.Instance.TryHardLink(original, link), "a link over an existing name must fail");

        NativeFileSteps.Instance.SyncFolder(_dir);
        // There is no result to assert: the test passes if syncing a missing folder returns
        // without throwing.
        NativeFileSteps.Instance.SyncFolder(Path.Combine(_dir, "missing"));
    }

    [Fact]
    public void The_save_store_over_the_native_steps_keeps_the_replaced_version_beside_each_file()
    {
        var store = new SaveStore(_dir, NativeFileSteps.Instance);
        store.Save("n", 1, "f.es3");
        // Read before the second save, since that save replaces the file's content.
        var first = File.ReadAllBytes(store.PathOf("f.es3"));

        store.Save("n", 2, "f.es3");

        Assert.Equal(first, File.ReadAllBytes(store.PreviousPathOf("f.es3")));
        // A fresh store has nothing in memory from the first, so the 2 must come from the disk.
        Assert.Equal(2, new SaveStore(_dir).Load<int>("n", "f.es3"));
        // A finished save may leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
