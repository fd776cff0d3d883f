using System.Text.Json;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;

namespace Keyhole.Desktop.Tests;

/// <summary>The real window on an X server of its own: the mouse wheel reaches the game while the window catches the button's own events.</summary>
public sealed class WindowWheelTests
{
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

        // Where the picture lies in a window of this size.
        var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        GameSetup.Wire(host.World, Launcher.ContentRoot(), new PlatformServices(new DataFolders(Path.Combine(x11.Folder, "layout"), Path.Combine(x11.Folder, "layout-cache"))));
        host.World.Scenes.LoadScene(AppProperty.SN.SN_SCENE_GAME);
        host.RunFrames(1);
        var c = UILayout.GetScreenCenter(host.World.Scenes.Find("ItemPopupCanvas/ItemPopupPanel/ItemPicture")!.Transform);

        using var x = new XClient(x11.Display);
        var window = x.FindWindow("Keyhole");
        x.Send(window, XClient.MotionNotify, (int)c.X, (int)c.Y);
        Thread.Sleep(300);
        x.Send(window, XClient.ButtonPress, (int)c.X, (int)c.Y, button: 4);
        x.Send(window, XClient.ButtonRelease, (int)c.X, (int)c.Y, button: 4);

        var turned = x11.WaitForTrace(game, trace, l => l.Any(e => e.GetProperty("event").GetString() == "item-turn"), "the wheel's turn", seconds: 15);
        var turn = turned.First(e => e.GetProperty("event").GetString() == "item-turn");
        Assert.True(turn.GetProperty("wheel").GetSingle() > 0);
        // The wheel is no press: the popup stays, on the watch's first state.
        Assert.DoesNotContain(turned, e => e.GetProperty("event").GetString() == "popup" && e.GetProperty("id").ValueKind == JsonValueKind.Null);
    }
}
