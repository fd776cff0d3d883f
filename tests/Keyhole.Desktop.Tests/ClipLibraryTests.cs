/*
 * Checks how ClipLibrary turns a clip name into a file path below a content root, and which names
 * it answers with null. Each case builds its own small folder tree; the files are empty, so only
 * their names and places can decide the result.
 */
using Keyhole.Desktop.Audio;

namespace Keyhole.Desktop.Tests;

public sealed class ClipLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's files, and Dispose
    /// removes the tree afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("keyhole-clips-").FullName;
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Clips_are_found_by_name_in_the_sound_and_music_folders_preferring_compressed_files()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        Directory.CreateDirectory(Path.Combine(_root, "music"));
        File.WriteAllText(Path.Combine(_root, "sounds", "suzu2.wav"), "");
        File.WriteAllText(Path.Combine(_root, "music", "bgm_main.wav"), "");
        File.WriteAllText(Path.Combine(_root, "music", "bgm_main.ogg"), "");
        File.WriteAllText(Path.Combine(_root, "music", "bgm_end1.wav"), "");
        File.WriteAllText(Path.Combine(_root, "music", "bgm_end1.qoa"), "");
        // Both compressed formats win over a WAV of the same name, while suzu2, which has only a
        // WAV, still resolves.
        var clips = new ClipLibrary(_root);
        Assert.Equal(Path.Combine(_root, "sounds", "suzu2.wav"), clips.PathOf("suzu2"));
        Assert.Equal(Path.Combine(_root, "music", "bgm_main.ogg"), clips.PathOf("bgm_main"));
        Assert.Equal(Path.Combine(_root, "music", "bgm_end1.qoa"), clips.PathOf("bgm_end1"));
        Assert.Null(clips.PathOf("missing"));
    }

    /// <summary>
    /// An empty name and names holding either kind of slash give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../secret")]
    [InlineData("music/bgm_main")]
    [InlineData("..\\x")]
    public void A_clip_name_never_reaches_outside_the_content_folders(string name)
    {
        File.WriteAllText(Path.Combine(_root, "secret.wav"), "");
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        Assert.Null(new ClipLibrary(Path.Combine(_root, "sounds", "..", "sounds")).PathOf(name));
    }
}
