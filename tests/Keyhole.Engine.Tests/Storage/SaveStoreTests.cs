using System.Text.Json;
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Tests.Storage;

public sealed class SaveStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SaveStore _store;

    public SaveStoreTests()
    {
        _store = new SaveStore(_folder.Path);
    }

    public void Dispose() => _folder.Dispose();

    public sealed class Entry
    {
        public string? name;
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
        File.WriteAllText(_folder.File("f.es3"), """{ "old": { "name": "x" }, "none": null }""");

        var old = _store.Load<Entry>("old", "f.es3");
        Assert.Equal(("x", 7, false), (old.name, old.count, old.flag));
        Assert.Null(_store.Load<Entry>("none", "f.es3"));
        Assert.True(_store.KeyExists("none", "f.es3"));
    }

    [Fact]
    public void Missing_file_or_key_is_an_error_on_load_and_false_on_the_tests()
    {
        Assert.False(_store.FileExists("f.es3"));
        Assert.False(_store.KeyExists("a", "f.es3"));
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
        _store.DeleteFile("never.es3");

        Assert.False(_store.FileExists("one.es3"));
        Assert.False(_store.KeyExists("a", "one.es3"));
        Assert.Equal("y", _store.Load<string>("a", "two.es3"));
    }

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
        var save = Assert.Throws<SaveFileCorruptException>(() => _store.Save("a", "new", "f_corrupt.es3"));
        Assert.Throws<SaveFileCorruptException>(() => _store.KeyExists("a", "f_corrupt.es3"));

        Assert.Equal(path, load.FilePath);
        Assert.Contains(path, load.Message);
        Assert.Contains(path, save.Message);
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal(["f_corrupt.es3"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_value_of_the_wrong_shape_is_an_error_naming_file_and_key()
    {
        File.WriteAllText(_folder.File("f.es3"), """{ "e": { "name": "x", "flag": "yes" } }""");

        var error = Assert.Throws<SaveValueTypeException>(() => _store.Load<Entry>("e", "f.es3"));

        Assert.Contains("f.es3", error.Message);
        Assert.Equal("e", error.Key);
    }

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
        var nested = new SaveStore(Path.Combine(_folder.Path, "not", "there"));

        nested.Save("a", "x", "f.es3");

        Assert.Equal("x", nested.Load<string>("a", "f.es3"));
    }
}
