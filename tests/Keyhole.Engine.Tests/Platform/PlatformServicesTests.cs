/*
 * Checks that a world built with defaults gets its own temporary save folder and headless audio,
 * and that the folder is created by the first write and not by the world.
 */
using Keyhole.Engine.Platform;

namespace Keyhole.Engine.Tests.Platform;

public sealed class PlatformServicesTests
{
    [Fact]
    public void A_new_world_saves_into_a_fresh_temporary_folder_that_exists_only_once_written()
    {
        var first = new World().Services;
        var second = new World().Services;

        Assert.StartsWith(Path.GetTempPath(), first.Folders.Data);
        Assert.NotEqual(first.Folders.Data, second.Folders.Data);
        Assert.False(Directory.Exists(first.Folders.Data));
        Assert.IsType<HeadlessAudioOutput>(first.Audio);

        first.SaveStore.Save("k", "v", "f.es3");
        first.Preferences.SetString("p", "q");
        try
        {
            Assert.Equal("v", first.SaveStore.Load<string>("k", "f.es3"));
            Assert.True(File.Exists(Path.Combine(first.Folders.Data, PlatformServices.PreferencesFileName)));
            // Writing through the first world must not create the second one's folder.
            Assert.False(Directory.Exists(second.Folders.Data));
        }
        finally
        {
            // Runs when an assertion fails too, so the folder is not left behind.
            Directory.Delete(first.Folders.Data, recursive: true);
        }
    }
}
