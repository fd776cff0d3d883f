/*
 * Drives the title screen's share panel in a headless game, and checks the defect report mail and
 * the lookup of the pictures folder by direct calls. Home writes the system file before the game
 * starts, so that a reached ending is there when the scene loads; then it points the services at
 * this test's pictures folder and runs 2.2 simulated seconds before anything is tapped. Results
 * are read back from the headless share sheet, the audio output, the opened addresses and the
 * "share" trace.
 */
using AppProperty;
using Keyhole.Engine.Platform;
using Keyhole.Game.Content;
using Keyhole.Game.Foundation;
using Keyhole.Game.Tests.FrontEnd;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Content;

/// <summary>The share text, the defect report and the desktop's share panel on the title screen.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class SharingTests : IDisposable
{
    private readonly FrontEndGame _game = new();
    /// <summary>
    /// Only the path is made here, not the folder, so a test can tell from its existence whether a
    /// picture was saved.
    /// </summary>
    private readonly string _pictures = Path.Combine(Path.GetTempPath(), "keyhole-pictures", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _game.Dispose();
        // Directory.Delete throws on a missing folder, and a test that saves nothing leaves none.
        if (Directory.Exists(_pictures)) Directory.Delete(_pictures, recursive: true);
    }

    /// <summary>
    /// The reached argument completes a field name: "Ed2" writes systemClearedEdAny and
    /// systemClearedEd2 as true. When it is empty no system file is written, and the game starts
    /// with no ending reached.
    /// </summary>
    private void Home(string language = "English", string reached = "")
    {
        Directory.CreateDirectory(_game.DataFolder);
        if (reached.Length > 0)
            File.WriteAllText(_game.PathOf(Define.FILE_NAME_SYSTEM), "{\"system\":{\"systemClearedEdAny\":true,\"systemCleared" + reached + "\":true}}");
        _game.Start(SN.SN_SCENE_HOME, language);
        _game.World.Services.PicturesFolder = _pictures;
        _game.Host.RunSeconds(2.2f);
    }

    private List<string?> ShareActions() => _game.Trace("share").Select(e => e.GetProperty("action").GetString()).ToList();

    [Theory]
    [InlineData("English", "Defect Report：Keyhole - Room Escape(1.0.3)")]
    [InlineData("French", "Defect Report：Keyhole - Room Escape(1.0.3)")]
    [InlineData("Japanese", "不具合報告：脱出ゲーム 鍵穴(1.0.3)")]
    public void The_defect_report_has_the_subject_and_body_of_the_players_language_and_its_mailto_escapes_both(string language, string subject)
    {
        var host = new Keyhole.Engine.HeadlessHost();
        host.World.Services = new PlatformServices(new Keyhole.Engine.Storage.DataFolders(_pictures, _pictures))
        {
            Device = new HeadlessDeviceInfo { SystemLanguage = language, ApplicationVersion = "1.0.3", DeviceModel = "Test Box 3", OperatingSystem = "Linux 6.1" },
        };
        Assert.Equal(subject, Mailer.Subject(host.World));
        // The Japanese line stays the same in each language; of the rows above, only the Language
        // value changes the body.
        var body = "\n\n---------以下の内容はそのままで---------\n\nDevice   : Test Box 3\nOS       : Linux 6.1\nVer      : 1.0.3\nLanguage : " + language + "\n";
        Assert.Equal(body, Mailer.Body(host.World));
        var url = Mailer.MailtoUrl(host.World);
        Assert.StartsWith("mailto:support@keyhole.example.com?subject=", url);
        Assert.DoesNotContain(" ", url);
        // Splitting at '&' works only because both values are escaped. The subject must come first
        // and the body second, as they are read by position.
        var query = url[(url.IndexOf('?') + 1)..].Split('&');
        Assert.Equal(subject, Uri.UnescapeDataString(query[0]["subject=".Length..]));
        Assert.Equal(body, Uri.UnescapeDataString(query[1]["body=".Length..]));
        host.Dispose();
    }

    [Fact]
    public void The_share_panel_copies_the_text_keeps_the_best_ending_card_and_opens_the_post_page_with_the_text_filled_in()
    {
        Home(reached: "Ed2");
        _game.Tap("ShareButton");
        Assert.True(_game.IsShown("ShareCloseButton"));
        const string text = "I escaped from \"Keyhole\"!\n #escapegame #Keyhole\nhttps://play.google.com/store/apps/details?id=com.keyholegames.keyhole&hl=en";

        _game.Tap("ShareCopyButton");
        var sheet = (HeadlessShareSheet)_game.World.Services.ShareSheet;
        Assert.Equal(text, Assert.Single(sheet.Shared).Text);

        // Ending 2 was reached, and the card expected for it is normal.png.
        _game.Tap("ShareSavePictureButton");
        _game.Tap("ShareSavePictureButton"); // a second save keeps the first
        var saved = Directory.GetFiles(_pictures).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["Keyhole-normal (2).png", "Keyhole-normal.png"], saved);
        // The first file must still equal the content's own picture byte for byte, so the second
        // save may add a numbered copy but not write over it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_game.World.Services.State(_ => new GameContent("")).Root, "share", "normal.png")),
            File.ReadAllBytes(Path.Combine(_pictures, "Keyhole-normal.png")));

        // The count before the tap is the index of the first sound the tap adds, whatever earlier
        // taps have played.
        int sounds = _game.Audio.Effects.Played.Count;
        _game.Tap("SharePostButton");
        Assert.Equal("button_switch12", _game.Audio.Effects.Played[sounds].Clip);
        var url = Assert.Single(_game.Urls.Opened);
        Assert.StartsWith("https://x.com/intent/post?text=", url);
        Assert.Equal(text, Uri.UnescapeDataString(url["https://x.com/intent/post?text=".Length..]));

        _game.Tap("ShareCloseButton");
        Assert.False(_game.IsShown("ShareCloseButton"));
        Assert.Equal(["open", "copy", "save", "save", "post", "close"], ShareActions());
    }

    [Fact]
    public void Before_any_ending_there_is_no_picture_to_save_and_Escape_closes_the_panel()
    {
        Home("Japanese");
        _game.Tap("ShareButton");
        // Home wrote no system file, so there is no ending card and the save button stays hidden;
        // the folder check at the end confirms that copying alone writes no picture.
        Assert.False(_game.IsShown("ShareSavePictureButton"));
        _game.Tap("ShareCopyButton");
        Assert.StartsWith("脱出ゲーム「鍵穴」をクリアしました！\n", ((HeadlessShareSheet)_game.World.Services.ShareSheet).Shared[0].Text);
        _game.Host.Key("Escape");
        // The key press is only acted on when a frame runs.
        _game.Host.RunFrames(1);
        Assert.False(_game.IsShown("ShareCloseButton"));
        Assert.False(Directory.Exists(_pictures));
    }

    /// <summary>
    /// With the home folder "/home/p", "$HOME/Bilder" becomes "/home/p/Bilder", and an absolute
    /// path is taken as it is. Null comes back for the bare home folder, a relative path or a file
    /// without the pictures entry.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]       // the desktop's "no folder"
    [InlineData("XDG_PICTURES_DIR=relative", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_folder_is_read_from_the_user_dirs_file(string file, string? expected)
    {
        Assert.Equal(expected, PicturesFolder.FromUserDirs(file.Split('\n'), "/home/p"));
    }

    [Fact]
    public void Without_a_user_dirs_file_the_pictures_folder_is_Pictures_in_home()
    {
        // The made-up home lies inside the test's pictures folder, so Dispose removes it too.
        var home = Path.Combine(_pictures, "home");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // The lookup function stands for the environment and answers for HOME alone, so the file
        // is searched for in .config under that home. It does not exist yet, which gives the
        // fallback.
        Assert.Equal(Path.Combine(home, "Pictures"), PicturesFolder.Resolve(n => n == "HOME" ? home : null));
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
        Assert.Equal(Path.Combine(home, "Fotos"), PicturesFolder.Resolve(n => n == "HOME" ? home : null));
    }
}
