/*
 * Pins down how SaveStore keeps keyed values in JSON files: what Save and Load do with keys,
 * records and missing or corrupt files, in which order a save touches the disk, when a parsed file
 * is read again, and how Recover falls back on the previous version. Most tests use the store
 * built in the constructor. Those that check disk steps build their own with RecordingFileSteps
 * and clear its list after the setup saves. Where a test writes with File directly, it plays
 * another program that changes the files behind the store's back.
 */
using System.Text.Json;
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Tests.Storage;

public sealed class SaveStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SaveStore _store;

    /// <summary>
    /// The test framework creates a new instance of the class for every test case, so each has an
    /// empty folder and a store that has read nothing.
    /// </summary>
    public SaveStoreTests()
    {
        _store = new SaveStore(_folder.Path);
    }

    public void Dispose() => _folder.Dispose();

    public sealed class Entry
    {
        public string? name;
        /// <summary>
        /// A default other than 0 shows whether a field missing from the file was left alone or
        /// reset.
        /// </summary>
        public int count = 7;
        public bool flag;
        public List<int>? values;
    }

    [Fact]
    public void Saved_record_loads_back_with_its_fields_and_is_written_readably_in_declaration_order()
    {
        _store.Save("ke_door", new Entry { name = "ドア", count = 3, flag = true, values = [1, 2] }, "f.es3");

        var loaded = _store.Load<Entry>("ke_door", "f.es3");
        Assert.Equal(("ドア", 3, true), (loaded.name, loaded.count, loaded.flag));
        Assert.Equal([1, 2], loaded.values!);

        var text = File.ReadAllText(_folder.File("f.es3"));
        Assert.Contains("ドア", text);
        Assert.Contains("\n", text);
        var order = new[] { "\"name\"", "\"count\"", "\"flag\"", "\"values\"" }.Select(n => text.IndexOf(n)).ToArray();
        // IndexOf gives -1 for a missing name, and a -1 in first place would still pass the order
        // check below.
        Assert.All(order, i => Assert.True(i > 0));
        Assert.Equal(order.Order(), order);
        using var document = JsonDocument.Parse(text);
        Assert.Equal(["ke_door"], document.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Saving_under_an_existing_key_replaces_only_that_value_and_keeps_the_key_order()
    {
        _store.Save("a", "first", "f.es3");
        _store.Save("b", new Entry { name = "b" }, "f.es3");
        _store.Save("c", new List<Entry> { new() { name = "c" } }, "f.es3");

        // Replaces the first of three keys: removing it and adding it again would give the order
        // b, c, a.
        _store.Save("a", "second", "f.es3");

        Assert.Equal("second", _store.Load<string>("a", "f.es3"));
        Assert.Equal("b", _store.Load<Entry>("b", "f.es3").name);
        Assert.Equal("c", Assert.Single(_store.Load<List<Entry>>("c", "f.es3")).name);
        using var document = JsonDocument.Parse(File.ReadAllText(_folder.File("f.es3")));
        Assert.Equal(["a", "b", "c"], document.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Fields_missing_from_the_file_keep_the_record_defaults_and_null_loads_as_null()
    {
        // Written by hand, since a save by the store would include every field. The record lacks
        // count, so it must load as 7, not 0.
        File.WriteAllText(_folder.File("f.es3"), """{ "old": { "name": "x" }, "none": null }""");

        var old = _store.Load<Entry>("old", "f.es3");
        Assert.Equal(("x", 7, false), (old.name, old.count, old.flag));
        Assert.Null(_store.Load<Entry>("none", "f.es3"));
        // A key whose value is null still exists; only its absence makes KeyExists false.
        Assert.True(_store.KeyExists("none", "f.es3"));
    }

    [Fact]
    public void Missing_file_or_key_is_an_error_on_load_and_false_on_the_tests()
    {
        Assert.False(_store.FileExists("f.es3"));
        Assert.False(_store.KeyExists("a", "f.es3"));
        // Load tells a missing file from a missing key by the exception type, while KeyExists
        // answers false to both.
        var noFile = Assert.Throws<SaveFileMissingException>(() => _store.Load<string>("a", "f.es3"));
        Assert.Contains("f.es3", noFile.Message);

        _store.Save("a", "x", "f.es3");
        Assert.True(_store.FileExists("f.es3"));
        Assert.False(_store.KeyExists("b", "f.es3"));
        var noKey = Assert.Throws<SaveKeyMissingException>(() => _store.Load<string>("b", "f.es3"));
        Assert.Contains("\"b\"", noKey.Message);
    }

    [Fact]
    public void Deleting_a_file_removes_all_its_keys_and_leaves_other_files()
    {
        _store.Save("a", "x", "one.es3");
        _store.Save("a", "y", "two.es3");

        _store.DeleteFile("one.es3");
        // Deleting a file that was never there is not an error.
        _store.DeleteFile("never.es3");

        Assert.False(_store.FileExists("one.es3"));
        Assert.False(_store.KeyExists("a", "one.es3"));
        Assert.Equal("y", _store.Load<string>("a", "two.es3"));
    }

    /// <summary>
    /// An empty file is corrupt too, not a file without keys, and so is a trailing comma. The last
    /// two cases are valid JSON whose root is not an object, so they cannot hold keys.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{ \"a\": \"x\"")]
    [InlineData("{ \"a\": \"x\", }")]
    [InlineData("[ \"a\" ]")]
    [InlineData("\"just a string\"")]
    public void A_corrupt_file_is_reported_by_name_and_never_overwritten(string content)
    {
        var path = _folder.File("f_corrupt.es3");
        File.WriteAllText(path, content);

        var load = Assert.Throws<SaveFileCorruptException>(() => _store.Load<string>("a", "f_corrupt.es3"));
        // Save has to keep the file's other keys, so it must read the file first. If it cannot, it
        // throws rather than replace content that might still be rescued.
        var save = Assert.Throws<SaveFileCorruptException>(() => _store.Save("a", "new", "f_corrupt.es3"));
        Assert.Throws<SaveFileCorruptException>(() => _store.KeyExists("a", "f_corrupt.es3"));

        Assert.Equal(path, load.FilePath);
        Assert.Contains(path, load.Message);
        Assert.Contains(path, save.Message);
        Assert.Equal(content, File.ReadAllText(path));
        // The refused save leaves nothing else behind either: no temporary file and no previous
        // version.
        Assert.Equal(["f_corrupt.es3"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_value_of_the_wrong_shape_is_an_error_naming_file_and_key()
    {
        // The file itself is sound JSON; only the text "yes" does not fit the bool field. The
        // error therefore concerns one value and carries its key, and is not a corrupt-file error.
        File.WriteAllText(_folder.File("f.es3"), """{ "e": { "name": "x", "flag": "yes" } }""");

        var error = Assert.Throws<SaveValueTypeException>(() => _store.Load<Entry>("e", "f.es3"));

        Assert.Contains("f.es3", error.Message);
        Assert.Equal("e", error.Key);
    }

    /// <summary>
    /// These names would lead out of the store's folder, into a subfolder, or to no file at all.
    /// Save, FileExists and DeleteFile must all refuse them, and any exception derived from
    /// ArgumentException will do.
    /// </summary>
    [Theory]
    [InlineData("../outside.es3")]
    [InlineData("sub/inner.es3")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    public void File_names_with_a_folder_part_are_refused(string file)
    {
        Assert.ThrowsAny<ArgumentException>(() => _store.Save("a", "x", file));
        Assert.ThrowsAny<ArgumentException>(() => _store.FileExists(file));
        Assert.ThrowsAny<ArgumentException>(() => _store.DeleteFile(file));
    }

    [Fact]
    public void The_first_save_creates_the_data_folder()
    {
        // Two levels are missing, so creating just the last folder would not be enough.
        var nested = new SaveStore(Path.Combine(_folder.Path, "not", "there"));

        nested.Save("a", "x", "f.es3");

        Assert.Equal("x", nested.Load<string>("a", "f.es3"));
    }

    [Fact]
    public void A_save_writes_a_synced_temporary_file_keeps_the_replaced_version_renames_and_syncs_the_folder()
    {
        var steps = new RecordingFileSteps(_folder.Path) { HardLinks = true };
        var store = new SaveStore(_folder.Path, steps);

        store.Save("a", "first", "f.es3");
        // The order is what protects the data. The content is synced before the rename, so the
        // real name never refers to a half-written file, and the folder is synced last so that the
        // rename itself lasts.
        Assert.Equal(["create temp(f.es3)", "sync temp(f.es3)", "rename temp(f.es3) f.es3", "sync-folder ."], steps.Steps);

        steps.Clear();
        store.Save("a", "second", "f.es3");
        // The replaced version is linked under a temporary name and then renamed, which lets it
        // take the place of an older previous version in one step. Meanwhile f.es3 stays where it
        // is until its own rename, so a readable file is there at each point.
        Assert.Equal(
        [
            "create temp(f.es3)", "sync temp(f.es3)",
            "link f.es3 temp(f.es3.previous)", "rename temp(f.es3.previous) f.es3.previous",
            "rename temp(f.es3) f.es3", "sync-folder .",
        ], steps.Steps);

        // A new store has nothing in memory, so this reads what is on the disk.
        Assert.Equal("second", new SaveStore(_folder.Path).Load<string>("a", "f.es3"));
        Assert.Equal("""{ "a": "first" }""", Compact(_folder.File("f.es3" + SaveStore.PreviousSuffix)));
        Assert.Equal(_folder.File("f.es3.previous"), store.PreviousPathOf("f.es3"));
        // The suffix comes after .es3, so a search for names ending in .es3 passes over previous
        // versions.
        Assert.False(store.PreviousPathOf("f.es3").EndsWith(".es3"));
    }

    [Fact]
    public void Without_hard_links_the_previous_version_is_a_synced_copy_put_in_place_by_a_rename()
    {
        // HardLinks is false by default, so TryHardLink returns false without noting a step. The
        // store then makes a copy, which needs its own sync before the rename, as new content
        // does.
        var steps = new RecordingFileSteps(_folder.Path);
        var store = new SaveStore(_folder.Path, steps);
        store.Save("a", "first", "f.es3");
        steps.Clear();

        store.Save("a", "second", "f.es3");

        Assert.Equal(
        [
            "create temp(f.es3)", "sync temp(f.es3)",
            "create temp(f.es3.previous)", "sync temp(f.es3.previous)", "rename temp(f.es3.previous) f.es3.previous",
            "rename temp(f.es3) f.es3", "sync-folder .",
        ], steps.Steps);
        Assert.Equal("""{ "a": "first" }""", Compact(_folder.File("f.es3.previous")));
    }

    [Fact]
    public void Loads_are_served_from_the_parsed_file_until_someone_else_replaces_deletes_or_moves_it()
    {
        var steps = new RecordingFileSteps(_folder.Path);
        var store = new SaveStore(_folder.Path, steps);
        store.Save("a", new Entry { name = "x" }, "f.es3");
        // Also resets the read count, so only reads made by the loads below are counted.
        steps.Clear();

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("x", store.Load<Entry>("a", "f.es3").name);
            Assert.True(store.KeyExists("a", "f.es3"));
        }
        // Not even the first load reads the disk: the save has left the parsed file in memory.
        Assert.Equal(0, steps.Reads);
        // Each load is a fresh record: changing one changes nothing that the store holds.
        store.Load<Entry>("a", "f.es3").name = "changed";
        Assert.Equal("x", store.Load<Entry>("a", "f.es3").name);

        // This goes around the store, which must notice the change by itself at the next load.
        File.WriteAllText(_folder.File("f.es3"), """{ "a": { "name": "from elsewhere" } }""");
        Assert.Equal("from elsewhere", store.Load<Entry>("a", "f.es3").name);

        // With the file gone, the parsed copy must not be used any more, either for the tests or
        // for a load.
        File.Move(_folder.File("f.es3"), _folder.File("f.es3.aside"));
        Assert.False(store.FileExists("f.es3"));
        Assert.False(store.KeyExists("a", "f.es3"));
        Assert.Throws<SaveFileMissingException>(() => store.Load<Entry>("a", "f.es3"));

        File.WriteAllText(_folder.File("f.es3"), "{ torn");
        Assert.Throws<SaveFileCorruptException>(() => store.KeyExists("a", "f.es3"));
        // The content that the store had parsed earlier must not be written over the torn file.
        Assert.Throws<SaveFileCorruptException>(() => store.Save("a", new Entry(), "f.es3"));
        Assert.Equal("{ torn", File.ReadAllText(_folder.File("f.es3")));
    }

    [Fact]
    public void A_previous_version_left_without_its_file_is_not_kept_for_a_new_file()
    {
        _store.Save("a", "old game", "f.es3");
        _store.Save("a", "old game, later", "f.es3");
        // Only the current file goes; the previous version, holding "old game", stays behind.
        File.Delete(_folder.File("f.es3"));

        _store.Save("a", "new game", "f.es3");

        Assert.False(File.Exists(_folder.File("f.es3.previous")));
        File.WriteAllText(_folder.File("f.es3"), "{ torn");
        // Had the old previous version survived, Recover would have answered Restored and brought
        // back a value from the deleted game.
        Assert.Equal(SaveFileRecoveryKind.SetAside, _store.Recover("f.es3").Kind);
    }

    [Fact]
    public void Saving_the_value_a_file_already_holds_writes_nothing_and_keeps_the_previous_version()
    {
        var steps = new RecordingFileSteps(_folder.Path);
        var store = new SaveStore(_folder.Path, steps);
        store.Save("a", new Entry { name = "x" }, "f.es3");
        store.Save("a", new Entry { name = "y" }, "f.es3");
        steps.Clear();

        // A new object with equal content: what counts is the content to be written, not the
        // instance.
        store.Save("a", new Entry { name = "y" }, "f.es3");

        Assert.Empty(steps.Steps);
        // Writing "y" again would have pushed out "x", leaving a previous version equal to the
        // current one and no use as a step back.
        Assert.Contains("\"x\"", File.ReadAllText(_folder.File("f.es3.previous")));
    }

    [Fact]
    public void Deleting_a_file_deletes_its_previous_version_first()
    {
        var steps = new RecordingFileSteps(_folder.Path);
        var store = new SaveStore(_folder.Path, steps);
        store.Save("a", "1", "f.es3");
        store.Save("a", "2", "f.es3");
        steps.Clear();

        store.DeleteFile("f.es3");

        // Deleting the previous version first means that a stop halfway leaves a current file
        // without a previous one. The other order would leave a previous version without its file.
        Assert.Equal(["delete f.es3.previous", "delete f.es3", "sync-folder ."], steps.Steps);
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    // A value check of the kind the game gives: the value under "n" must be a number.
    private static string? NumbersOnly(string key, JsonElement value) =>
        value.ValueKind == JsonValueKind.Number ? null : "is not a number";

    /// <summary>
    /// In the second row the file is missing, which counts as sound: the previous version is not
    /// brought back. The fourth row is valid JSON that fails the value check, so it is treated like
    /// a torn file. The sixth and seventh rows have a previous version that fails as well, once by
    /// the check and once by being empty, so both files are moved aside.
    /// </summary>
    public static TheoryData<string?, string?, SaveFileRecoveryKind, string?> Recoveries => new()
    {
        // current, previous, outcome, content of the file afterwards (null: no file)
        { """{ "n": 2 }""", """{ "n": 1 }""", SaveFileRecoveryKind.Sound, """{ "n": 2 }""" },
        { null, """{ "n": 1 }""", SaveFileRecoveryKind.Sound, null },
        { """{ "n": 2""", """{ "n": 1 }""", SaveFileRecoveryKind.Restored, """{ "n": 1 }""" },
        { """{ "n": "two" }""", """{ "n": 1 }""", SaveFileRecoveryKind.Restored, """{ "n": 1 }""" },
        { "[2]", """{ "n": 1, "m": 3 }""", SaveFileRecoveryKind.Restored, """{ "n": 1, "m": 3 }""" },
        { """{ "n": 2""", """{ "n": "one" }""", SaveFileRecoveryKind.SetAside, null },
        { """{ "n": 2""", "", SaveFileRecoveryKind.SetAside, null },
        { """{ "n": 2""", null, SaveFileRecoveryKind.SetAside, null },
    };

    [Theory]
    [MemberData(nameof(Recoveries))]
    public void An_unreadable_file_is_replaced_by_its_previous_version_or_with_it_moved_aside(
        string? current, string? previous, SaveFileRecoveryKind expected, string? after)
    {
        var path = _folder.File("f.es3");
        if (current != null) File.WriteAllText(path, current);
        if (previous != null) File.WriteAllText(path + SaveStore.PreviousSuffix, previous);

        // The check applies to the previous version as well as the current one; without it, a row
        // with "two" or "one" would pass as sound JSON.
        var recovery = _store.Recover("f.es3", NumbersOnly);

        Assert.Equal(expected, recovery.Kind);
        Assert.Equal(after, File.Exists(path) ? File.ReadAllText(path) : null);
        // ToList reads the kept files now, before the save further down can change anything in the
        // folder.
        var kept = recovery.KeptPaths.Select(File.ReadAllText).ToList();
        switch (expected)
        {
            case SaveFileRecoveryKind.Sound:
                Assert.Empty(recovery.KeptPaths);
                break;
            case SaveFileRecoveryKind.Restored:
                // The unreadable version is kept under a new name; the previous one stays as it was.
                Assert.Equal([current!], kept);
                // Only the start of the name is checked; what follows the suffix is left open.
                Assert.StartsWith(path + SaveStore.SetAsideSuffix, recovery.KeptPaths[0]);
                Assert.Equal(previous, File.ReadAllText(path + SaveStore.PreviousSuffix));
                Assert.NotNull(recovery.Problem);
                break;
            case SaveFileRecoveryKind.SetAside:
                // The current version comes first in KeptPaths, then the previous one if there was
                // any.
                Assert.Equal(previous == null ? [current!] : [current!, previous], kept);
                // Moved, not copied: a previous version left here would be in the way of the fresh
                // file.
                Assert.False(File.Exists(path + SaveStore.PreviousSuffix));
                Assert.NotNull(recovery.PreviousProblem);
                // The file starts afresh.
                _store.Save("n", 5, "f.es3");
                Assert.Equal(5, _store.Load<int>("n", "f.es3"));
                break;
        }
    }

    [Fact]
    public void A_restored_file_is_served_at_once_though_the_store_had_read_the_broken_one()
    {
        _store.Save("n", 1, "f.es3");
        _store.Save("n", 2, "f.es3");
        File.WriteAllText(_folder.File("f.es3"), "{ \"n\": ");
        // Makes the store meet the broken content before the recovery, so a remembered failure
        // would show in the load at the end.
        Assert.Throws<SaveFileCorruptException>(() => _store.Load<int>("n", "f.es3"));

        Assert.Equal(SaveFileRecoveryKind.Restored, _store.Recover("f.es3").Kind);

        // The second save made the file with 1 the previous version, so 1 comes back and the later
        // 2 is lost.
        Assert.Equal(1, _store.Load<int>("n", "f.es3"));
    }

    /// <summary>
    /// Puts the top-level members on one line so that a file can be compared with a short literal,
    /// whatever its indentation. GetRawText keeps each value as written, so a nested object would
    /// keep its own line breaks.
    /// </summary>
    private static string Compact(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return "{ " + string.Join(", ", document.RootElement.EnumerateObject().Select(p => $"\"{p.Name}\": {p.Value.GetRawText()}")) + " }";
    }
}
