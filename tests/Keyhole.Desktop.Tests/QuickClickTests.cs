using System.Text.Json;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Desktop.Tests;

/// <summary>
/// The real window on an X server of its own: a press and its release that reach the window between
/// two frames (as a touchpad tap or a quick click does) must still make a tap, and the wheel reaches
/// the game while the window catches the button's own events.
/// </summary>
public sealed class QuickClickTests
{
    private static IEnumerable<string> Rooms(List<JsonElement> lines) =>
        lines.Where(l => l.GetProperty("event").GetString() == "room").Select(l => l.GetProperty("id").GetString()!);

    /// <summary>Where the game lays out an interface element in a window of this size, in window pixels from the top-left.</summary>
    private static (int X, int Y) CentreOf(string name, int width, int height, string folder)
    {
        var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        GameSetup.Wire(host.World, Launcher.ContentRoot(), new PlatformServices(new DataFolders(Path.Combine(folder, "layout"), Path.Combine(folder, "layout-cache"))));
        host.World.Scenes.LoadScene(AppProperty.SN.SN_SCENE_GAME);
        host.RunFrames(1);
        var c = UILayout.GetScreenCenter(host.World.Scenes.Find(name)!.Transform);
        return ((int)c.X, (int)c.Y);
    }

    [SkippableFact]
    public void A_press_and_release_delivered_between_two_frames_still_taps_the_arrow()
    {
        using var x11 = XSession.Start();
        var trace = Path.Combine(x11.Folder, "trace.jsonl");
        // A saved room makes it a continued game: no opening story covers the arrows.
        Directory.CreateDirectory(x11.DataFolder);
        File.WriteAllText(Path.Combine(x11.DataFolder, "f_rooms.es3"), "{\"GameScene\":\"room01\"}");
        var game = x11.RunGame("wait 60\n", trace, windowSize: "540x960", scene: AppProperty.SN.SN_SCENE_GAME);

        // The stage opens its touch gate 3 s after it starts.
        var start = x11.WaitForTrace(game, trace, l => l.Any(e => e.GetProperty("event").GetString() == "gate" && e.GetProperty("state").GetString() == "open"), "the touch gate");
        var firstRoom = Rooms(start).Single();

        using var x = new XClient(x11.Display);
        var window = x.FindWindow("Keyhole");
        var (ax, ay) = CentreOf("MoveRightButton", 540, 960, x11.Folder);
        var (bx, by) = CentreOf("MoveLeftButton", 540, 960, x11.Folder);
        x.Send(window, XClient.MotionNotify, ax, ay);
        Thread.Sleep(300);
        x.Send(window, XClient.ButtonPress, ax, ay);
        x.Send(window, XClient.ButtonRelease, ax, ay); // both leave in one write: the game reads them in one frame

        var after = x11.WaitForTrace(game, trace, l => Rooms(l).Count() >= 2, "the move the arrow makes", seconds: 15);
        Assert.NotEqual(firstRoom, Rooms(after).Last());

        // An ordinary click, held over several frames, is one tap as before: the left arrow leads back.
        x.Send(window, XClient.MotionNotify, bx, by);
        Thread.Sleep(300);
        x.Send(window, XClient.ButtonPress, bx, by);
        x.Flush();
        Thread.Sleep(300);
        x.Send(window, XClient.ButtonRelease, bx, by);
        var back = x11.WaitForTrace(game, trace, l => Rooms(l).Count() >= 3, "the move back", seconds: 15);
        Assert.Equal(firstRoom, Rooms(back).Last());
        Assert.Equal(2, back.Count(e => e.GetProperty("event").GetString() == "tap"));
    }

    [SkippableFact]
    public void The_wheel_over_the_popup_turns_the_item()
    {
        using var x11 = XSession.Start();
        var trace = Path.Combine(x11.Folder, "trace.jsonl");
        var game = x11.RunGame(
            "wait 2.5\nkey Escape\nwait 0.2\nkey Escape\nwait 2.5\ntap-until-gone 0.3 MessageNextButton\n" +
            "tap-object DeskArea\nwait 3.3\ntap-object WatchArea\nwait 60\n",
            trace, windowSize: "540x960", scene: AppProperty.SN.SN_SCENE_GAME);
        x11.WaitForTrace(game, trace, l => l.Any(e => e.GetProperty("event").GetString() == "popup"), "the watch's popup", seconds: 60);

        using var x = new XClient(x11.Display);
        var window = x.FindWindow("Keyhole");
        var (px, py) = CentreOf("ItemPopupCanvas/ItemPopupPanel/ItemPicture", 540, 960, x11.Folder);
        x.Send(window, XClient.MotionNotify, px, py);
        Thread.Sleep(300);
        x.Send(window, XClient.ButtonPress, px, py, button: 4);
        x.Send(window, XClient.ButtonRelease, px, py, button: 4);

        var turned = x11.WaitForTrace(game, trace, l => l.Any(e => e.GetProperty("event").GetString() == "item-turn"), "the wheel's turn", seconds: 15);
        Assert.True(turned.First(e => e.GetProperty("event").GetString() == "item-turn").GetProperty("wheel").GetSingle() > 0);
        // The wheel is no press: the popup stays up.
        Assert.DoesNotContain(turned, e => e.GetProperty("event").GetString() == "popup" && e.GetProperty("id").ValueKind == JsonValueKind.Null);
    }
}
