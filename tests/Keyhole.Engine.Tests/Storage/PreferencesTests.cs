/*
 * Checks that Preferences writes each change to its JSON file without a call to Save, and that it
 * refuses to work on a file it cannot read. Each test uses a path in its own temporary folder, and
 * a second instance on the same path shows what really reached the disk.
 */
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Entries_are_written_through_and_read_back_by_a_new_instance()
    {
        var path = _folder.File("preferences.json");
        var preferences = new Preferences(path);
        // Asked before the file exists: a missing file counts as having no entries.
        Assert.False(preferences.HasKey("zul_assetbundleversioncache_ab_text"));
        Assert.Equal("fallback", preferences.GetString("zul_assetbundleversioncache_ab_text", "fallback"));

        preferences.SetString("zul_assetbundleversioncache_ab_text", "4294967295");
        preferences.SetString("other", "x");
        preferences.DeleteKey("other");

        var reopened = new Preferences(path);
        Assert.True(reopened.HasKey("zul_assetbundleversioncache_ab_text"));
        Assert.Equal("4294967295", reopened.GetString("zul_assetbundleversioncache_ab_text"));
        Assert.False(reopened.HasKey("other"));
        // Without a fallback argument, a missing key gives an empty string, not null.
        Assert.Equal("", reopened.GetString("other"));
    }

    [Fact]
    public void Save_creates_the_file_even_without_entries()
    {
        var path = _folder.File("preferences.json");

        new Preferences(path).Save();

        Assert.Equal("{}", File.ReadAllText(path));
    }

    /// <summary>
    /// The last case is valid JSON with an object at its root, but its value is a number where only
    /// strings are accepted.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[]")]
    [InlineData("{ \"a\": 1 }")]
    public void A_corrupt_preferences_file_is_reported_and_left_as_it_is(string content)
    {
        var path = _folder.File("preferences.json");
        File.WriteAllText(path, content);
        // Opening must not throw; the error comes from the first read or write.
        var preferences = new Preferences(path);

        var error = Assert.Throws<SaveFileCorruptException>(() => preferences.GetString("a"));
        Assert.Throws<SaveFileCorruptException>(() => preferences.SetString("a", "b"));

        Assert.Contains(path, error.Message);
        Assert.Equal(content, File.ReadAllText(path));
    }
}
