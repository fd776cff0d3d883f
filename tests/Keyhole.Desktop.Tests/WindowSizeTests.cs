using System.Text.Json;

namespace Keyhole.Desktop.Tests;

public sealed class WindowSizeTests
{
    [Theory]
    // work area width, height -> window width, height (the frame allowance is 48 pixels)
    [InlineData(1366, 736, 387, 688)]   // a 768-pixel laptop with a panel
    [InlineData(1920, 1040, 558, 992)]
    [InlineData(300, 1040, 300, 533)]   // a narrow area: the width decides
    [InlineData(100, 100, 180, 320)]    // never below the smallest window
    public void The_window_opens_at_the_largest_nine_by_sixteen_that_fits(int areaWidth, int areaHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowPlacement.LargestPortrait(areaWidth, areaHeight));
        Assert.Equal((width, height), WindowPlacement.Choose(null, areaWidth, areaHeight, areaWidth, areaHeight));
    }

    [Theory]
    // remembered, limit width and height -> window (the area for a first window is 1366 x 736)
    [InlineData("700x500", 1366, 736, 700, 500)]   // what the player chose, any shape
    [InlineData("1000x1600", 1366, 736, 430, 688)] // chosen on a bigger monitor: scaled down to fit
    [InlineData("450x700", 1366, 768, 450, 700)]   // no published work area: the monitor is the limit
    [InlineData("wide", 1366, 736, 387, 688)]      // unreadable: as if none
    public void A_remembered_size_is_used_when_it_fits(string remembered, int limitWidth, int limitHeight, int width, int height) =>
        Assert.Equal((width, height), WindowPlacement.Choose(remembered, 1366, 736, limitWidth, limitHeight));

    [Fact]
    public void The_published_work_area_is_cut_to_the_monitor_and_without_one_most_of_the_monitor_is_used()
    {
        // Two monitors side by side; the desktop's work area spans both less a 32-pixel panel at the top.
        Assert.Equal((1366, 32, 1366, 736), WindowPlacement.WorkArea(1366, 0, 1366, 768, (0, 32, 2732, 736)));
        Assert.Equal((0, 38, 1366, 691), WindowPlacement.WorkArea(0, 0, 1366, 768, null));
    }

    [SkippableFact]
    public void On_a_768_pixel_screen_the_window_fits_its_work_area_and_the_size_the_player_chose_comes_back()
    {
        using var x11 = XSession.Start("1366x768");
        using var x = new XClient(x11.Display);
        // A panel 32 pixels tall along the top, as the desktop publishes it.
        x.PublishWorkArea(0, 32, 1366, 736);

        var first = x11.RunGame("wait 60\n");
        var window = x.FindWindow("Keyhole");
        Assert.Equal((387, 688), x.Size(window));
        Assert.Equal(((1366 - 387) / 2, 32 + WindowPlacement.FrameAllowance * 3 / 4), x.Position(window));

        x.Resize(window, 420, 640);
        Thread.Sleep(1000);
        x.Close(window);
        Assert.True(first.WaitForExit(30_000), "the game did not close");
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}: {x11.ErrorsOf(first)}");
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(x11.DataFolder, "preferences.json"))))
            Assert.Equal("420x640", prefs.RootElement.GetProperty(WindowPlacement.SizeKey).GetString());

        var again = x11.RunGame("wait 60\n");
        Assert.Equal((420, 640), x.Size(x.FindWindow("Keyhole")));
    }

    [SkippableFact]
    public void Without_a_published_work_area_the_window_still_fits_the_screen()
    {
        using var x11 = XSession.Start("1366x768");
        using var x = new XClient(x11.Display);
        x11.RunGame("wait 30\n");
        var (w, h) = x.Size(x.FindWindow("Keyhole"));
        Assert.Equal(WindowPlacement.LargestPortrait(1366, (int)(768 * WindowPlacement.UnknownWorkAreaShare)), (w, h));
        Assert.True(h + WindowPlacement.FrameAllowance <= 768, $"the window is {w} x {h} on a 768-pixel screen");
    }

    [SkippableFact]
    public void F11_and_Alt_Enter_fill_the_screen_and_bring_the_window_back_and_full_screen_is_remembered_as_a_state_not_a_size()
    {
        using var x11 = XSession.Start("1366x768");
        using var x = new XClient(x11.Display);
        var trace = Path.Combine(x11.Folder, "first.jsonl");
        var game = x11.RunGame("wait 150\n", trace);
        var window = x.FindWindow("Keyhole");
        var before = x.Size(window);

        const int f11 = 0xffc8, altL = 0xffe9, enter = 0xff0d;
        x.Key(window, f11);
        WaitFor(() => x.Size(window) == (1366, 768), () => $"full screen: the window is {x.Size(window)}");
        x.Keys(window, altL, enter);
        WaitFor(() => x.Size(window) == before, () => $"back from full screen: the window is {x.Size(window)}, was {before}");

        x.Key(window, f11);
        WaitFor(() => x.Size(window) == (1366, 768), () => "full screen again");
        Assert.Equal([true, false, true], FullScreenStates(trace));
        x.Close(window);
        Assert.True(game.WaitForExit(30_000), "the game did not close");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {x11.ErrorsOf(game)}");
        var prefs = Path.Combine(x11.DataFolder, "preferences.json");
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains(WindowPlacement.SizeKey), "full screen was kept as the window size");

        // The next run opens full screen, as it was left; back in a window, the run after opens in one.
        var second = Path.Combine(x11.Folder, "second.jsonl");
        game = x11.RunGame("wait 150\n", second);
        x11.WaitForTrace(game, second, t => FullScreenStates(second).Count > 0, "the full-screen state at start");
        window = x.FindWindow("Keyhole");
        WaitFor(() => x.Size(window) == (1366, 768), () => $"full screen at start: the window is {x.Size(window)}");
        x.Key(window, f11);
        WaitFor(() => x.Size(window) == before, () => $"a window again: {x.Size(window)}");
        x.Close(window);
        Assert.True(game.WaitForExit(30_000), "the game did not close");
        Assert.Equal([true, false], FullScreenStates(second));

        var third = Path.Combine(x11.Folder, "third.jsonl");
        game = x11.RunGame("wait 2\nquit\n", third);
        Assert.True(game.WaitForExit(30_000), "the game did not finish");
        Assert.Empty(FullScreenStates(third));
    }

    private static List<bool> FullScreenStates(string trace) =>
        XSession.Trace(trace).Where(e => e.GetProperty("event").GetString() == "window").Select(e => e.GetProperty("fullScreen").GetBoolean()).ToList();

    private static void WaitFor(Func<bool> condition, Func<string> what)
    {
        for (var until = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < until; Thread.Sleep(100))
            if (condition()) return;
        Assert.Fail(what());
    }
}
