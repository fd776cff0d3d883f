using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.Stage;
using Keyhole.Game.Tests.Gimmicks;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// The first stage as a player meets it: the committed playthrough script taps its way (screen points
/// through the event system, never handler calls) from an empty data folder to the opened cabinet,
/// then the game starts again on the same folder and must look exactly as it was left.
/// </summary>
[Collection(ProcessWideStatics.Name)]
public sealed class FirstStagePlaythroughTests : IDisposable
{
    private static readonly string RepoRoot = FindRepoRoot();
    private static string ContentRoot => Path.Combine(RepoRoot, "content");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "keyhole-playthrough", Guid.NewGuid().ToString("N"));

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "GameScene.json")) && Directory.Exists(Path.Combine(d.FullName, "scripts")))
                return d.FullName;
        throw new InvalidOperationException("the repository (content/ and scripts/) was not found above the test folder");
    }

    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();
    private readonly List<HeadlessHost> _games = new();

    public void Dispose()
    {
        try { _leftBehind.Check([.. _games]); }
        finally
        {
            try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>The game as the launcher builds it, headless, over this test's data folder.</summary>
    private HeadlessHost StartGame(MemoryLog log, string language = "English")
    {
        var host = new HeadlessHost(log: log);
        _games.Add(host);
        GameSetup.Wire(host.World, ContentRoot, new PlatformServices(new DataFolders(_data, Path.Combine(_data, "cache")))
        {
            Device = new HeadlessDeviceInfo { SystemLanguage = language },
        });
        host.World.Scenes.LoadScene(SN.SN_SCENE_GAME);
        return host;
    }

    private static StageManager StageOf(HeadlessHost host) =>
        host.World.Scenes.FindObjectOfType<StageManager>() ?? throw new InvalidOperationException("no stage in the scene");

    private static bool Executed(string keyEventId) =>
        SaveFiles.KeyExists(keyEventId, Define.FILE_NAME_KEY_EVENTS)
        && SaveFiles.Load<SaveKeyEvent>(keyEventId, Define.FILE_NAME_KEY_EVENTS).isExecuted;

    private static int CountOf(StageManager stage, string itemId) =>
        stage._saveItemList.FirstOrDefault(i => i.itemId == itemId)?.itemCount ?? 0;

    private static float DoorAngle(HeadlessHost host) =>
        host.World.Scenes.Find("Study/East/Cabinet/DoorPivot")!.Transform.LocalEulerAngles.Y;

    private static SaveGimmick? Gimmick(string id) =>
        SaveFiles.KeyExists(id, Define.FILE_NAME_GIMMICKS) ? SaveFiles.Load<SaveGimmick>(id, Define.FILE_NAME_GIMMICKS) : null;

    private static Transform At(HeadlessHost host, string path) =>
        host.World.Scenes.Find(path)?.Transform ?? throw new InvalidOperationException($"{path} is not in the scene");

    private static string[] Labels(HeadlessHost host, string parent, string prefix, int count, string label) =>
        Enumerable.Range(0, count).Select(i => At(host, $"{parent}/{prefix}{i}/{label}").SceneObject.GetComponent<TextLabel>()!.Text).ToArray();

    private static Keyhole.Game.Gimmicks.GimmickManager Manager(HeadlessHost host, string path) =>
        At(host, path).SceneObject.GetComponent<Keyhole.Game.Gimmicks.GimmickManager>()!;

    private const string Dial = "Study/North/Desk/Drawer/DialLock", Volumes = "Study/South/Bookcase/Volumes",
        Strongbox = "Study/East/Cabinet/Strongbox", Studs = "Study/West/Fireplace/Studs", Flames = "Study/West/Fireplace/Flames";

    [Fact]
    public void Playing_the_study_to_the_letter_with_every_puzzle_wrong_first_then_starting_again_brings_everything_back()
    {
        var firstLog = new MemoryLog();
        var first = StartGame(firstLog);
        var traced = new MemoryStream();
        using (GameTrace.Attach(first.World, traced))
        {
            var errors = new StringWriter();
            int exit = new HeadlessRun(first).Run(Script.Load(Path.Combine(RepoRoot, "scripts", "playthrough-cabinet.txt")), errors);
            Assert.True(exit == 0, $"script stopped: {errors}");
        }
        var trace = Keyhole.Game.Tests.Gimmicks.TraceLines.Of(traced);

        var stage = StageOf(first);
        Assert.Equal("room21", stage.GetCurrentRoomId());
        Assert.Equal(105f, DoorAngle(first), 1);
        Assert.All(new[] { "ke001", "ke002", "ke003", "ke004", "ke006", "ke007", "ke008", "ke009", "ke011" }, id => Assert.True(Executed(id), $"{id} not executed"));
        Assert.Equal(1, CountOf(stage, "item001"));
        Assert.Equal(0, CountOf(stage, "item002")); // the small key was used up by the lock
        Assert.DoesNotContain(firstLog.Lines, l => l.Level == "error");

        // Each puzzle met a wrong answer before its right one, through taps.
        var results = trace.Events("gimmick").Where(e => e.TryGetProperty("input", out _))
            .GroupBy(e => e.GetProperty("id").GetString()!).ToDictionary(g => g.Key, g => g.Select(e => e.GetProperty("result").GetString()).ToList());
        foreach (var id in new[] { "gimmick001", "gimmick002", "gimmick003", "gimmick004" })
        {
            Assert.True(results.TryGetValue(id, out var r), $"{id} was never played");
            Assert.True(r!.IndexOf("incorrect") >= 0 && r.IndexOf("incorrect") < r.IndexOf("correct"), $"{id}: {string.Join(", ", r)}");
            Assert.True(Gimmick(id)?.isExecuted, $"{id} not solved");
        }
        // The wrong route on the watch buzzed once: the answer button's reaction.
        var audio = (HeadlessAudioOutput)first.World.Services.Audio;
        Assert.Equal(1, audio.Effects.Played.Count(p => p.Clip == "gimmick_ng"));
        Assert.Equal(4, audio.Effects.Played.Count(p => p.Clip == "gimmick_clear"));
        Assert.Equal("bgm_game1", audio.Music.StartedClips.FirstOrDefault());
        // Every kind of animator the road meets was started by a tap (or what one set going) and finished.
        var finished = trace.Events("animator").Where(e => e.GetProperty("phase").GetString() == "finish").Select(e => e.GetProperty("kind").GetString()).ToHashSet();
        Assert.Superset(new HashSet<string?> { "ObjectAnimator", "RepeatObjectAnimator", "FreeAnimator", "MultiFreeAnimator", "UnlockKeyAnimator" }, finished);
        // The globe went once round and stands as it did; the camera that leaned in to the shelf is back.
        Assert.Equal(0f, MathF.IEEERemainder(At(first, "Study/North/Globe/Ball/Spin").LocalEulerAngles.Y, 360f), 2);

        // Quit and start again on the same folder.
        var again = StartGame(new MemoryLog());
        again.RunUntil(() => StageOf(again)._isAvailableTouch, 200, "the restored stage to accept taps");
        var restored = StageOf(again);
        Assert.Equal("room02", restored.GetCurrentRoomId());
        Assert.Equal(105f, DoorAngle(again), 1);
        Assert.Equal(0, CountOf(restored, "item002"));
        // Solved looks: the dial at 1 0 1 0 with its wheels turned, the volumes in order (left to right as
        // the room sees them), the hatch below
        // fallen open (its free animator's end pose), the keypad showing the code, the lid up, the letter out.
        Assert.Equal(["1", "0", "1", "0"], Labels(again, Dial, "GimmickButton_gimmick001_", 4, "Digit"));
        Assert.Equal(36f, At(again, Dial + "/GimmickButton_gimmick001_0/Drum").LocalEulerAngles.X, 1);
        var slots = Enumerable.Range(0, 4).Select(i => At(again, $"{Volumes}/GimmickButton_gimmick004_{i}").LocalPosition.X).ToArray();
        Assert.Equal(["I", "II", "III", "IV"], Enumerable.Range(0, 4).OrderByDescending(i => slots[i]).Select(i => Labels(again, Volumes, "GimmickButton_gimmick004_", 4, "Number")[i]));
        Assert.Equal(84f, At(again, "Study/South/Bookcase/Recess/Hatch").LocalEulerAngles.X, 1);
        Assert.Equal("4719", string.Concat(Enumerable.Range(0, 4).Select(i => At(again, $"{Strongbox}/Digit{i}").SceneObject.GetComponent<TextLabel>()!.Text)));
        Assert.Equal(-105f, At(again, Strongbox + "/LidPivot").LocalEulerAngles.X, 1);
        Assert.True(again.World.Scenes.Find("Study/East/Cabinet/Letter")!.ActiveSelf);
        Assert.All(new[] { "gimmick001", "gimmick002", "gimmick003", "gimmick004" }, id => Assert.True(Gimmick(id)?.isExecuted, $"{id} lost"));

        // The fire burns, glows and crackles only while the player faces it.
        var effect = again.World.Scenes.Find(Flames)!.GetComponent<Keyhole.Game.Animators.RoomAnimationAndSoundPlayer>()!;
        var loop = ((HeadlessAudioOutput)again.World.Services.Audio).EffectLoop;
        Assert.False(effect.IsPlaying);
        // Out through the hall and the attic for the clock oil; the walk ends facing the fire with the studs oiled.
        Play(again, File.ReadAllText(Path.Combine(RepoRoot, "scripts", "playthrough-oil.txt")));
        Assert.Equal("room04", restored.GetCurrentRoomId());
        Assert.True(Executed("ke020"), "the studs were not oiled");
        Assert.Equal(0, CountOf(restored, "item017"));
        Assert.True(effect.IsPlaying);
        Assert.True(loop.IsPlaying && loop.Clip == "fire_crackle", "the crackle does not loop");
        var flame = At(again, Flames + "/Flame1").LocalScale;
        again.RunSeconds(0.4f);
        Assert.NotEqual(flame, At(again, Flames + "/Flame1").LocalScale);
        Play(again, "tap-object MoveRightButton\nwait 0.6");
        Assert.False(effect.IsPlaying);
        Assert.False(loop.IsPlaying);

        // Back at the fire: the clock chimes (its clip runs to its end), then two studs of five, and quit.
        Play(again, "tap-object MoveLeftButton\nwait 0.6\ntap-object ClockArea\nwait 2.8\ntap-until-gone 0.2 MessageNextButton");
        Assert.False(again.World.Scenes.Find("Study/West/Fireplace/Clock")!.GetComponent<Keyhole.Game.Animators.AnimationAnimator>()!.IsAnimating);
        Play(again, "tap-object StudsArea\nwait 1.0\ntap-object GimmickButton_gimmick005_0\nwait 0.2\ntap-object GimmickButton_gimmick005_1\nwait 0.2");
        Assert.Equal([0, 1], Gimmick("gimmick005")!.inputValueList);
        Assert.Equal(0.4f, At(again, Studs + "/Gauge").LocalScale.X, 3);

        // Started again: the half-entered studs keep their input and gauge; the rest of EMBER ends the study.
        var third = StartGame(new MemoryLog());
        third.RunUntil(() => StageOf(third)._isAvailableTouch, 200, "the restored stage to accept taps");
        Assert.Equal([0, 1], Gimmick("gimmick005")!.inputValueList);
        Assert.Equal(0.4f, At(third, Studs + "/Gauge").LocalScale.X, 3);
        Assert.False(Manager(third, Studs).IsGimmickExecuted());
        Assert.Equal("room04", StageOf(third).GetCurrentRoomId());
        Assert.True(third.World.Scenes.Find(Flames)!.GetComponent<Keyhole.Game.Animators.RoomAnimationAndSoundPlayer>()!.IsPlaying, "the fire is out in its own room after a restart");
        Play(third, "tap-object StudsArea\nwait 1.0\ntap-object GimmickButton_gimmick005_2\nwait 0.2\ntap-object GimmickButton_gimmick005_0\nwait 0.2\ntap-object GimmickButton_gimmick005_3\nwait 1.3");
        Assert.True(Gimmick("gimmick005")!.isExecuted);
        Assert.True(Executed("ke012"));
        Assert.Equal("room04", StageOf(third).GetCurrentRoomId());
        Assert.Equal("msg_fire_letter", StageOf(third)._currentMessageId);
        Assert.Equal(Manager(third, Studs)._correctColor, Manager(third, Studs).LampColor);
    }

    [Fact]
    public void While_a_message_is_open_taps_on_the_room_and_the_inventory_do_nothing()
    {
        var game = StartGame(new MemoryLog());
        var errors = new StringWriter();
        // To the desk, take the watch (it opens in the popup), close the popup, read the lamp; then,
        // with the lamp's message open, tap the drawer, the watch's cell twice and the 3D view.
        var script = Script.Parse(SkipOpening + """
            tap-object DeskArea
            wait 3.3
            tap-object WatchArea
            wait 0.6
            tap-object ItemPopupCloseButton
            wait 0.3
            tap-object LampArea
            wait 0.3
            tap-object DrawerLockArea
            wait 0.9
            tap-object ItemCell_item001
            tap-object ItemCell_item001
            tap 540 1300
            wait 0.5
            """);
        Assert.True(new HeadlessRun(game).Run(script, errors) == 0, $"script stopped: {errors}");

        var stage = StageOf(game);
        Assert.Equal("room11", stage.GetCurrentRoomId());
        Assert.Equal("msg_lamp", stage._currentMessageId);
        Assert.False(stage.IsAvailableActionItem("ac001"), "the drawer opened under the message");
        Assert.Null(stage.GetCurrentGimmick());
        Assert.Null(stage.GetSelectedItemId());
        Assert.False(stage.IsActiveItemPopup(), "the popup opened with the message");
        Assert.False(stage._moveButtons!.ActiveSelf);

        // The box itself still turns its two pages and closes.
        var close = new StringWriter();
        Assert.True(new HeadlessRun(game).Run(Script.Parse("tap-object MessageNextButton\nwait 0.2\ntap-object MessageNextButton\nwait 0.2"), close) == 0, close.ToString());
        Assert.Null(stage._currentMessageId);
    }

    [Theory]
    [InlineData(1080, 2400)] // taller than 9:16: bars above and below
    [InlineData(1920, 1080)] // a landscape window: bars left and right, the 3D view shows more of the walls
    [InlineData(720, 960)]
    [InlineData(2560, 1440)] // full screen on a wide monitor
    public void After_the_window_changes_size_the_room_and_its_tap_areas_stay_in_line(int width, int height)
    {
        var game = StartGame(new MemoryLog());
        game.RunUntil(() => StageOf(game)._isAvailableTouch, 200, "the stage to start");
        game.World.Screen.SetSize(width, height);
        game.RunFrames(1);

        var camera = StageOf(game).MainCamera!;
        foreach (var (obj, area) in new[] { ("Study/North/Globe/Ball/Spin/Sphere", "GlobeArea"), ("Study/North/Picture", "PictureArea"), ("Study/North/Window/Sky", "WindowArea") })
        {
            var p = camera.WorldToScreenPoint(game.World.Scenes.Find(obj)!.Transform.Position);
            var rect = Keyhole.Engine.UI.UILayout.GetScreenRect(game.World.Scenes.Find(area)!.Transform);
            Assert.True(rect.Contains(new System.Numerics.Vector2(p.X, p.Y)), $"{obj} is drawn at {p.X:0},{p.Y:0}, its tap area lies at {rect}");
        }
        // In wide windows the arrows stay at the edges of the 9:16 picture, over no neighbouring wall.
        var frame = Keyhole.Engine.UI.CanvasScaler.FrameOnScreen(game.World.Screen);
        foreach (var arrow in new[] { "MoveLeftButton", "MoveRightButton" })
        {
            var r = Keyhole.Engine.UI.UILayout.GetScreenRect(game.World.Scenes.Find(arrow)!.Transform);
            Assert.True(r.X >= frame.X - 0.5f && r.XMax <= frame.XMax + 0.5f, $"{arrow} at {r} leaves the picture {frame}");
        }
    }

    [Fact]
    public void A_save_file_that_cannot_be_read_is_set_aside_and_the_player_told_in_their_language()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, Define.FILE_NAME_ITEMS), "{ this is not json");
        var game = StartGame(new MemoryLog(), language: "Japanese");
        game.RunUntil(() => StageOf(game)._isAvailableTouch, 200, "the stage to start");

        Assert.False(File.Exists(Path.Combine(_data, Define.FILE_NAME_ITEMS)));
        var aside = Directory.GetFiles(_data, Define.FILE_NAME_ITEMS + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ this is not json", File.ReadAllText(aside[0]));
        var text = game.World.Scenes.Find("MessageCanvas/MessageArea")?.GetComponentInChildren<Keyhole.Engine.UI.Text>(includeInactive: true)?.Value;
        Assert.Equal(MS.MS_SAVE_DATA_SET_ASIDE_JP, text);
        Assert.Empty(StageOf(game)._saveItemList);
    }

    [Fact]
    public void At_the_start_every_tap_area_in_view_of_its_room_shows_an_object_that_can_be_seen()
    {
        var game = StartGame(new MemoryLog());
        game.RunUntil(() => StageOf(game)._isAvailableTouch, 200, "the stage to start");
        var stage = StageOf(game);
        var hidden = new List<string>();
        foreach (var group in stage._roomEventsPanel!.Children)
            foreach (var area in group.SceneObject.Children)
                if (area.ActiveSelf && area.GetComponent<TouchAreaTarget>() is { } target && stage.IsTouchAreaHidden(target))
                    hidden.Add(group.SceneObject.Name + "/" + area.Name);
        Assert.Empty(hidden);
    }

    /// <summary>A new game's first lines: Escape skips the opening story, and again the tutorial after it; the room shows 2 s
    /// later with its first message, two pages.</summary>
    private const string SkipOpening = "wait 2.5\nkey Escape\nwait 0.2\nkey Escape\nwait 2.5\ntap-until-gone 0.3 MessageNextButton\n";

    /// <summary>Plays script lines on a running game; fails the test with the runner's message.</summary>
    private static void Play(HeadlessHost host, string lines)
    {
        var errors = new StringWriter();
        int exit = new HeadlessRun(host).Run(Script.Parse(lines), errors);
        Assert.True(exit == 0, $"script stopped: {errors}");
    }

    private HeadlessHost PlayToTheOpenedCabinet()
    {
        var game = StartGame(new MemoryLog());
        Play(game, File.ReadAllText(Path.Combine(RepoRoot, "scripts", "playthrough-cabinet.txt")));
        return game;
    }

    private static Vector2 PointOf(HeadlessHost host, string name) =>
        ObjectLocator.ScreenPointOf(host.World, name) ?? throw new InvalidOperationException($"{name} is not on the screen");

    /// <summary>Where the main camera shows an object of the room, in screen pixels from the top-left.</summary>
    private static Vector2 SeenAt(HeadlessHost host, string path)
    {
        var p = StageOf(host).MainCamera!.WorldToScreenPoint(host.World.Scenes.Find(path)!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>What shows at the fire: the key in the embers, or the key in the ash with the fire out.</summary>
    private static void AssertFire(HeadlessHost host, bool burnedOut)
    {
        bool Shown(string path)
        {
            int cut = path.LastIndexOf('/');
            return host.World.Scenes.Find(path[..cut])!.FindChild(path[(cut + 1)..])!.ActiveInHierarchy;
        }
        Assert.Equal(!burnedOut, Shown("Study/West/Fireplace/HotKey"));
        Assert.Equal(burnedOut, Shown("Study/West/Fireplace/AshKey"));
        Assert.Equal(burnedOut, Shown("Study/West/Fireplace/Ash"));
        Assert.Equal(!burnedOut, Shown(Flames + "/Flame1"));
        Assert.Equal(!burnedOut, Shown("Study/West/Fireplace/Ember2"));
        Assert.Equal(!burnedOut, Shown("Study/Lights/FireLight"));
        var effect = host.World.Scenes.Find(Flames)!.GetComponent<Keyhole.Game.Animators.RoomAnimationAndSoundPlayer>()!;
        Assert.Equal(!burnedOut, effect.IsPlaying);
        Assert.Equal(!burnedOut, ((HeadlessAudioOutput)host.World.Services.Audio).EffectLoop.IsPlaying);
        Assert.Equal(!burnedOut, ObjectLocator.ScreenPointOf(host.World, "FireKeyArea") != null);
        Assert.Equal(burnedOut, ObjectLocator.ScreenPointOf(host.World, "AshKeyArea") != null || ObjectLocator.ScreenPointOf(host.World, "AshKeyWatchArea") != null);
        Assert.Null(ObjectLocator.ScreenPointOf(host.World, "FireArea"));
    }

    [Fact]
    public void After_the_studs_the_key_lies_in_the_fire_until_a_wait_by_the_clock_puts_it_out_and_a_restart_keeps_either()
    {
        PlayToTheOpenedCabinet();
        Play(StartGame(new MemoryLog()), File.ReadAllText(Path.Combine(RepoRoot, "scripts", "playthrough-oil.txt")));
        var game = StartGame(new MemoryLog());
        Play(game, File.ReadAllText(Path.Combine(RepoRoot, "scripts", "playthrough-fire.txt")));
        Assert.True(Gimmick("gimmick005")?.isExecuted);
        Assert.True(Executed("ke012"));

        // Started again: in front of the fire, the key glowing in the embers; the wait is offered with the stand empty.
        var again = StartGame(new MemoryLog());
        again.RunUntil(() => StageOf(again)._isAvailableTouch, 200, "the restored stage to accept taps");
        Assert.Equal("room04", StageOf(again).GetCurrentRoomId());
        AssertFire(again, burnedOut: false);
        Assert.NotNull(ObjectLocator.ScreenPointOf(again.World, "ClockWaitArea"));
        Assert.Null(ObjectLocator.ScreenPointOf(again.World, "ClockWaitWatchArea"));

        // The wait: the clock chimes; when its message closes the flames sink away and the fire is out
        // (its crackle with it), the key lies in the ash.
        Play(again, "tap-object ClockWaitArea\nwait 2.8");
        Assert.Equal("msg_fire_out_stand", StageOf(again)._currentMessageId);
        Play(again, "tap-until-gone 0.2 MessageNextButton\nwait 1.0");
        Assert.True(At(again, Flames).LocalScale.Y < 0.9f, "the flames do not sink");
        Play(again, "wait 1.5");
        Assert.Equal("msg_fire_ash", StageOf(again)._currentMessageId);
        Play(again, "tap-object MessageNextButton\nwait 0.3");
        Assert.True(Executed("ke014"));
        AssertFire(again, burnedOut: true);
        Assert.NotNull(ObjectLocator.ScreenPointOf(again.World, "AshKeyArea"));
        Assert.Null(ObjectLocator.ScreenPointOf(again.World, "ClockWaitArea"));

        // Started again: the fire stays out; with the watch hung on its stand the ash offers the other ending.
        var third = StartGame(new MemoryLog());
        third.RunUntil(() => StageOf(third)._isAvailableTouch, 200, "the restored stage to accept taps");
        Assert.Equal("room04", StageOf(third).GetCurrentRoomId());
        AssertFire(third, burnedOut: true);
        Play(third, "tap-object ItemCell_item001\nwait 0.3\ntap-object StandArea\nwait 0.6\ntap-until-gone 0.2 MessageNextButton\nwait 0.3");
        Assert.True(Executed("ke005"));
        Assert.NotNull(ObjectLocator.ScreenPointOf(third.World, "AshKeyWatchArea"));
        Assert.Null(ObjectLocator.ScreenPointOf(third.World, "AshKeyArea"));
    }

    [Fact]
    public void The_open_cabinet_door_hides_the_globe_and_the_globe_no_longer_answers()
    {
        var game = PlayToTheOpenedCabinet();
        Play(game, "tap-object MoveStepBackButton\nwait 1.5\ntap-object MoveLeftButton\nwait 0.6");
        var stage = StageOf(game);
        Assert.Equal("room01", stage.GetCurrentRoomId());
        Assert.Null(ObjectLocator.ScreenPointOf(game.World, "GlobeArea"));
        var globe = SeenAt(game, "Study/North/Globe/Ball");
        game.Tap(globe.X, globe.Y);
        game.RunFrames(2);
        Assert.Null(stage._currentMessageId);
        // The window beside it is still in view and still answers.
        Play(game, "tap-object WindowArea\nwait 0.2");
        Assert.Equal("msg_window", stage._currentMessageId);

        // Started again in front of the desk, with the door restored open: the globe is still off.
        var again = StartGame(new MemoryLog());
        again.RunUntil(() => StageOf(again)._isAvailableTouch, 200, "the restored stage to accept taps");
        Assert.Equal("room01", StageOf(again).GetCurrentRoomId());
        Assert.Null(ObjectLocator.ScreenPointOf(again.World, "GlobeArea"));
    }

    /// <summary>
    /// A player clicks where the stand is seen, not on an area by name: whichever area lies on top there
    /// must fit the stand's state, in the game that hung the watch and in one restored with it hanging.
    /// </summary>
    [Fact]
    public void A_click_where_the_stand_is_seen_hangs_the_watch_and_takes_it_back_also_after_a_restart()
    {
        PlayToTheOpenedCabinet();
        var game = StartGame(new MemoryLog());
        game.RunUntil(() => StageOf(game)._isAvailableTouch, 200, "the restored stage to accept taps");
        Play(game, "tap-object MoveRightButton\nwait 0.6\ntap-object MoveRightButton\nwait 0.6");
        Assert.Equal("room04", StageOf(game).GetCurrentRoomId());
        var stand = SeenAt(game, "Study/West/Fireplace/WatchStand/Cushion");
        string click = $"tap {stand.X:0} {stand.Y:0}";
        SceneObject Hung(HeadlessHost host) => host.World.Scenes.Find("Study/West/Fireplace/WatchStand")!.FindChild("StandWatch")!;

        // Empty, with nothing selected: the stand only says what it is for.
        Play(game, click + "\nwait 0.3");
        Assert.Equal("msg_stand_empty", StageOf(game)._currentMessageId);
        Play(game, "tap-object MessageNextButton\nwait 0.3");

        // With the watch selected, a click there hangs it; with nothing selected, the next takes it back.
        for (int round = 0; round < 2; round++)
        {
            Play(game, $"tap-object ItemCell_item001\nwait 0.3\n{click}\nwait 0.6");
            Assert.True(Hung(game).ActiveSelf, $"round {round}: the watch is not on the stand");
            Assert.Equal(0, CountOf(StageOf(game), "item001"));
            if (round == 0) Play(game, "tap-object MessageNextButton\nwait 0.2\ntap-object MessageNextButton\nwait 0.3");
            Assert.Null(StageOf(game)._currentMessageId);
            if (round == 1) break;
            Play(game, click + "\nwait 0.8");
            Assert.False(Hung(game).ActiveSelf, "the watch is still on the stand");
            Assert.Equal(1, CountOf(StageOf(game), "item001"));
            Assert.True(StageOf(game).IsActiveItemPopup(), "the watch taken back is not shown");
            Play(game, "tap-object ItemPopupCloseButton\nwait 0.3");
        }

        // Started again with the watch hanging: the same click takes it back, it never says the stand is empty.
        var again = StartGame(new MemoryLog());
        again.RunUntil(() => StageOf(again)._isAvailableTouch, 200, "the restored stage to accept taps");
        Assert.Equal("room04", StageOf(again).GetCurrentRoomId());
        Assert.True(Hung(again).ActiveSelf, "the restored stand is empty");
        Play(again, click + "\nwait 0.8");
        Assert.NotEqual("msg_stand_empty", StageOf(again)._currentMessageId);
        Assert.False(Hung(again).ActiveSelf, "the restored watch cannot be taken back");
        Assert.Equal(1, CountOf(StageOf(again), "item001"));
        Assert.False(Executed("ke005"));
    }

    private HeadlessHost OpenTheWatch()
    {
        var game = StartGame(new MemoryLog());
        Play(game, SkipOpening + "tap-object DeskArea\nwait 3.3\ntap-object WatchArea\nwait 0.6");
        Assert.True(StageOf(game).IsActiveItemPopup());
        return game;
    }

    private static Transform Watch(HeadlessHost host) => host.World.Scenes.Find("ItemScene/TargetItem/item001")!.Transform;

    private static float DegreesBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0, 1)) * 180 / MathF.PI;

    private static Quaternion PoseOf(Transform model, string state) =>
        Rotations.FromEuler(model.SceneObject.GetComponent<ItemInfo>()!.itemStateIDAndTransformList.First(s => s.itemStateId == state).itemRotation);

    [Theory]
    [InlineData("tap-object MoveLeftButton\nwait 0.6", "StudsArea", "StudsStuckArea", "msg_studs_stuck")]
    [InlineData("tap-object MoveLeftButton\nwait 0.6\ntap-object MoveLeftButton\nwait 0.6", "VolumesArea", "BookcaseArea", "msg_books")]
    public void From_a_new_game_a_puzzle_whose_clue_is_still_hidden_does_not_open(string walk, string opener, string instead, string message)
    {
        var game = StartGame(new MemoryLog());
        Play(game, SkipOpening + walk);
        Assert.Null(ObjectLocator.ScreenPointOf(game.World, opener));
        Play(game, $"tap-object {instead}\nwait 0.3");
        Assert.Equal(message, StageOf(game)._currentMessageId);
        Assert.Null(StageOf(game).GetCurrentGimmick());
    }

    [Fact]
    public void Turning_the_watch_over_is_a_motion_and_its_back_answers_once_it_has_come_to_rest()
    {
        var game = OpenTheWatch();
        var watch = Watch(game);
        Play(game, "tap-object TurnOverArea");
        game.RunFrames(3);
        Assert.InRange(DegreesBetween(watch.LocalRotation, PoseOf(watch, "item001a")), 15, 165);
        game.RunFrames(12);
        Assert.True(DegreesBetween(watch.LocalRotation, PoseOf(watch, "item001b")) < 0.5f, "the watch does not end on its back");
        // Its back answers, but before the note has told the route the lock is only looked at.
        Assert.Null(ObjectLocator.ScreenPointOf(game.World, "BackLockArea"));
        Play(game, "tap-object BackLockIdleArea\nwait 0.3");
        Assert.Equal("msg_watch_lock", StageOf(game)._currentMessageId);
        Assert.Null(StageOf(game).GetCurrentGimmick());
    }

    /// <summary>Presses at a screen point, drags by the offset in six steps and lets go; settles for half a second.</summary>
    private static void DragBy(HeadlessHost game, Vector2 start, Vector2 offset)
    {
        game.PointerDown(start.X, start.Y);
        game.RunFrames(1);
        for (int i = 1; i <= 6; i++)
        {
            game.World.Input.Enqueue(new PointerEvent(PointerKind.Move, start + offset * i / 6));
            game.RunFrames(1);
        }
        game.PointerUp(start.X + offset.X, start.Y + offset.Y);
        game.RunSeconds(0.5f);
    }

    private static bool ResetPressable(HeadlessHost game) =>
        game.World.Scenes.Find(StageManager.ItemTurnResetButtonName)?.GetComponent<Button>() is { } b && b.IsInteractable()
        && ObjectLocator.ScreenPointOf(game.World, StageManager.ItemTurnResetButtonName) != null;

    [Fact]
    public void A_drag_or_the_wheel_leaves_the_watch_turned_until_the_reset_button_which_stays_through_a_reopening()
    {
        var game = OpenTheWatch();
        var watch = Watch(game);
        var stage = StageOf(game);
        Assert.False(ResetPressable(game), "the reset button answers with nothing to put back");

        // A drag that starts on the turn-over area turns the model, is no tap, and leaves it turned.
        DragBy(game, PointOf(game, "TurnOverArea"), new Vector2(240, -60));
        Assert.Equal("item001a", stage.GetCurrentItemStateId());
        Assert.True(DegreesBetween(watch.LocalRotation, PoseOf(watch, "item001a")) > 30, "the watch did not stay turned");
        Assert.True(ResetPressable(game), "no reset button to press");
        Play(game, $"tap-object {StageManager.ItemTurnResetButtonName}\nwait 0.5");
        Assert.True(DegreesBetween(watch.LocalRotation, PoseOf(watch, "item001a")) < 0.5f, "the reset did not bring the watch back");
        Assert.False(ResetPressable(game));

        // Two wheel notches turn it as far and it stays there too.
        game.World.Input.Enqueue(new PointerEvent(PointerKind.Scroll, PointOf(game, "ItemPicture"), Scroll: 2));
        game.RunSeconds(1);
        Assert.Equal(2 * StageManager.ItemWheelDegrees, DegreesBetween(watch.LocalRotation, PoseOf(watch, "item001a")), 1);

        // Closed and opened again from its cell, the popup shows the watch in its pose, with its reset button.
        Play(game, "tap-object ItemPopupCloseButton\nwait 0.3\ntap-object ItemCell_item001\nwait 0.2\ntap-object ItemCell_item001\nwait 0.3");
        Assert.True(stage.IsActiveItemPopup());
        Assert.True(DegreesBetween(watch.LocalRotation, PoseOf(watch, "item001a")) < 0.5f);
        Assert.NotNull(ObjectLocator.ScreenPointOf(game.World, StageManager.ItemTurnResetButtonName));
        DragBy(game, PointOf(game, "ItemPicture"), new Vector2(-200, 0));
        Assert.True(ResetPressable(game), "the reopened popup lost its reset button");
        Play(game, $"tap-object {StageManager.ItemTurnResetButtonName}\nwait 0.5");
        Assert.True(DegreesBetween(watch.LocalRotation, PoseOf(watch, "item001a")) < 0.5f);
    }

    public static TheoryData<string, string, float, string, string?> TurnedClickCases => new()
    {
        // The face turned a little aside: a click on it still turns the watch over.
        { "face turned aside", "", 120, "item001b", null },
        // On its back, turned round until the face shows: the click meets the face, which the back's
        // pose hides, so no part of the back answers for it.
        { "back turned round", "tap-object TurnOverArea\nwait 0.6\n", 600, "item001b", null },
    };

    [Theory]
    [MemberData(nameof(TurnedClickCases))]
    public void A_click_on_the_turned_watch_goes_to_the_part_it_meets_as_the_pose_shows_it(
        string turned, string before, float drag, string state, string? message)
    {
        _ = turned;
        var game = OpenTheWatch();
        var watch = Watch(game);
        var stage = StageOf(game);
        if (before != "") Play(game, before);
        // The middle of the picture, where the watch is (its tap areas lie over it).
        var picture = game.World.Scenes.Find("ItemPopupCanvas/ItemPopupPanel/ItemPicture")!;
        var centre = CanvasScaler.ReferenceToScreen(game.World.Screen, UILayout.GetReferenceRect(picture.Transform)).Center;
        DragBy(game, centre - new Vector2(drag / 2, 0), new Vector2(drag, 0));
        Assert.True(stage.IsItemTurnedAway());

        game.Tap(centre.X, centre.Y);
        game.RunSeconds(0.6f);

        Assert.Equal(state, stage.GetCurrentItemStateId());
        Assert.Equal(message, stage._currentMessageId);
        if (before == "") Assert.True(DegreesBetween(watch.LocalRotation, PoseOf(watch, state)) < 0.5f, "the watch did not turn into its back's pose");
    }

    [Fact]
    public void Quick_taps_on_the_message_box_over_the_popup_read_it_to_the_end_and_never_close_the_popup()
    {
        var game = OpenTheWatch();
        var stage = StageOf(game);
        Play(game, "tap-object TurnOverArea\nwait 0.6\ntap-object BackLockIdleArea\nwait 0.3");
        Assert.Equal("msg_watch_lock", stage._currentMessageId);

        // A player reading on taps the box every tenth of a second, well past its last page.
        Play(game, string.Concat(Enumerable.Repeat("tap 540 1680\nwait 0.1\n", 8)));
        Assert.Null(stage._currentMessageId);
        Assert.True(stage.IsActiveItemPopup(), "a tap on the message box closed the popup beneath it");

        // A tap there after a pause is meant for the backdrop, and closes the popup.
        Play(game, "wait 0.5\ntap 540 1680\nwait 0.3");
        Assert.False(stage.IsActiveItemPopup());
    }

    [Fact]
    public void A_script_closes_the_popup_by_its_backdrop_pressed_beside_the_panel()
    {
        var game = OpenTheWatch();
        // The backdrop's centre lies under the panel; the locator presses the backdrop where it shows.
        var at = PointOf(game, "ItemPopupBackdrop");
        Assert.Equal("ItemPopupBackgroundCanvas/ItemPopupBackdrop", TapProbe.HitAt(game.World, at)!.Path);
        Play(game, "tap-object ItemPopupBackdrop\nwait 0.3");
        Assert.False(StageOf(game).IsActiveItemPopup());
        // An element whose centre is not covered is still pressed there.
        var cell = game.World.Scenes.Find("Hud/ItemStrip/ItemListViewport/ItemListContent/ItemCell_item001")!;
        var rect = CanvasScaler.ReferenceToScreen(game.World.Screen, UILayout.GetReferenceRect(cell.Transform));
        Assert.Equal(rect.Center, PointOf(game, "ItemCell_item001"));
    }

    [Theory]
    [InlineData("English", "Drag to turn it", "Drag to turn it · click to examine it")]
    [InlineData("Japanese", "ドラッグで回す", "ドラッグで回す・クリックで調べる")]
    public void The_turning_cue_asks_for_a_click_only_for_an_item_with_something_to_click(string language, string dragOnly, string withClick)
    {
        var game = StartGame(new MemoryLog(), language);
        Play(game, SkipOpening);
        var stage = StageOf(game);
        var cue = game.World.Scenes.Find("ItemPopupCanvas/ItemPopupPanel/ItemTurnCue/Text")!.GetComponent<Text>()!;
        // The small key has one state and no tap area; the watch turns over and has parts to press.
        foreach (var (item, text) in new[] { ("item002", dragOnly), ("item001", withClick), ("item002", dragOnly) })
        {
            stage.ShowItemCamera(item);
            game.RunFrames(2);
            Assert.Equal(text, cue.Value);
        }
    }

    [Fact]
    public void The_turning_cue_shows_until_the_first_drag_which_it_lets_through_and_then_fades()
    {
        var game = OpenTheWatch();
        var watch = Watch(game);
        var cue = game.World.Scenes.Find("ItemPopupCanvas/ItemPopupPanel/ItemTurnCue")!;
        var group = cue.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        game.RunSeconds(3);
        Assert.Equal(1f, group.Alpha); // it waits for the player, not for time

        // A drag that starts on the cue reaches the picture beneath it and turns the watch.
        var start = PointOf(game, "ItemTurnCue");
        game.PointerDown(start.X, start.Y);
        game.RunFrames(1);
        for (int i = 1; i <= 4; i++)
        {
            game.World.Input.Enqueue(new PointerEvent(PointerKind.Move, start + new Vector2(40 * i, 0)));
            game.RunFrames(1);
        }
        Assert.True(DegreesBetween(watch.LocalRotation, PoseOf(watch, "item001a")) > 20, "the drag on the cue did not turn the watch");
        game.PointerUp(start.X + 160, start.Y);
        game.RunSeconds(0.5f);
        Assert.Equal(0f, group.Alpha, 0.01f);

        // Closed and opened again, the popup does not bring it back.
        StageOf(game).HideItemCamera();
        StageOf(game).ShowItemCamera("item001");
        game.RunFrames(2);
        Assert.Equal(0f, group.Alpha, 0.01f);
    }

    [Fact]
    public void The_popup_panel_hides_the_room_and_a_click_on_the_backdrop_closes_it_but_not_one_on_the_panel_or_the_strip()
    {
        var game = OpenTheWatch();
        var stage = StageOf(game);
        var panel = game.World.Scenes.Find("ItemPopupCanvas/ItemPopupPanel")!.GetComponent<Image>()!;
        Assert.Equal(1f, panel.Color.A);

        foreach (var name in new[] { "ItemPopupName", "ItemStrip" })
        {
            var p = PointOf(game, name);
            game.Tap(p.X + 200, p.Y);
            game.RunFrames(2);
            Assert.True(stage.IsActiveItemPopup(), $"a click on {name} closed the popup");
        }
        game.Tap(540, 1860);
        game.RunFrames(2);
        Assert.False(stage.IsActiveItemPopup(), "a click on the backdrop left the popup open");
    }
    private const string StripPath = "Hud/ItemStrip/ItemListViewport";

    private static Rect ReferenceRectOf(HeadlessHost host, string path)
    {
        UILayout.Sync(host.World);
        return UILayout.GetReferenceRect(host.World.Scenes.Find(path)!.Transform);
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    [Fact]
    public void The_strip_holds_nine_items_inside_its_frame_scrolls_each_new_one_into_view_and_scripts_reach_every_cell()
    {
        var game = StartGame(new MemoryLog());
        Play(game, SkipOpening);
        var stage = StageOf(game);
        var strip = game.World.Scenes.Find(StripPath)!.GetComponent<ScrollStrip>()!;
        var frame = ReferenceRectOf(game, "Hud/ItemStrip");
        Assert.True(Inside(ReferenceRectOf(game, StripPath), frame), "the viewport overhangs the strip's frame");

        var ids = Enumerable.Range(1, 9).Select(i => $"item{i:000}").ToArray();
        foreach (var id in ids)
        {
            stage.AddItem(id, true);
            stage.RefreshItemListView();
            game.RunSeconds(0.4f);
            var cell = game.World.Scenes.Find($"{StripPath}/ItemListContent/ItemCell_{id}")!;
            Assert.True(strip.IsInView(cell), $"{id} was got but is out of view");
            Assert.True(Inside(ReferenceRectOf(game, $"{StripPath}/ItemListContent/ItemCell_{id}"), frame), $"{id} overhangs the frame");
        }
        Assert.True(strip.MaxScroll > 0);
        Assert.Equal(strip.MaxScroll, strip.ScrollPosition);
        Assert.Equal((true, false), (strip.StartCue!.ActiveSelf, strip.EndCue!.ActiveSelf));

        // The first cell lies scrolled out: a script's tap scrolls back to it, selects it, then opens it.
        Play(game, "tap-object ItemCell_item001\nwait 0.4");
        Assert.Equal(("item001", 0f), (stage.GetSelectedItemId(), strip.ScrollPosition));
        Assert.Equal((false, true), (strip.StartCue!.ActiveSelf, strip.EndCue!.ActiveSelf));
        Play(game, "tap-object ItemCell_item001\nwait 0.4");
        Assert.True(stage.IsActiveItemPopup());

        // Over the open popup, a drag along the strip that starts on a cell scrolls it and taps nothing.
        var start = PointOf(game, "ItemCell_item003");
        DragBy(game, start, new Vector2(-300, 0));
        Assert.True(strip.ScrollPosition > 100, "the drag did not scroll the strip");
        Assert.Equal("item001", stage.GetSelectedItemId());
        Assert.Equal("item001", stage._popupItemId);

        // The arrow at the start slides the row back; the last cell, tapped, is selected and framed.
        Play(game, "tap-object ItemStripBack\nwait 0.4");
        Assert.Equal(0f, strip.ScrollPosition);
        Play(game, "tap-object ItemCell_item009\nwait 0.4");
        Assert.Equal("item009", stage.GetSelectedItemId());
        var last = game.World.Scenes.Find($"{StripPath}/ItemListContent/ItemCell_item009")!;
        Assert.True(last.GetComponent<ListItemButton>()!.IsSelectedItem());
        Assert.True(strip.IsInView(last));
    }
}
