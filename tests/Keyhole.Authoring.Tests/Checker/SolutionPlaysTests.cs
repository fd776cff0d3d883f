using Keyhole.Authoring.Checker;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Testing;
using Keyhole.Game.Foundation;

namespace Keyhole.Authoring.Tests.Checker;

/// <summary>
/// The checker's shortest way through the part of the shipped stage that it proves in full (up to
/// the door into the hall), written as a script, plays in the real game headless from the game's
/// default start on an empty data folder (splash, privacy notice, title screen, new game) and opens
/// the door there. The whole house's endings are played by the committed ending scripts.
/// </summary>
[Collection(GameRuns.Name)]
public sealed class SolutionPlaysTests(SolutionPlaysTests.ShippedStage shipped) : IDisposable, IClassFixture<SolutionPlaysTests.ShippedStage>
{
    /// <summary>The shipped stage explored once for the whole class.</summary>
    public sealed class ShippedStage
    {
        internal StageCheck Check { get; } = StageCheck.Run(StageModel.Load(ShippedStageTests.StagePath()), goal: ShippedStageTests.StudyPart);
    }

    private readonly string _data = Path.Combine(Path.GetTempPath(), "keyhole-solution", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>The committed scripts beside the content folder.</summary>
    internal static string ScriptsRoot() => Path.Combine(Path.GetDirectoryName(ContentRoot())!, "scripts");

    internal static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "GameScene.json")) && d.GetFiles("*.sln").Length > 0)
                return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("content/scenes/GameScene.json not found above the test folder");
    }

    [Theory]
    [InlineData("English")]
    // Messages have other page counts in Japanese: the script closes each whatever its length.
    [InlineData("Japanese")]
    public void The_shortest_way_to_the_hall_door_plays_in_the_game(string language)
    {
        var content = ContentRoot();
        var check = shipped.Check;
        var goal = check.Endings.Single(e => e.Id == ShippedStageTests.StudyPart);
        Assert.True(goal.Reachable);
        // The checker's shortest way may quit and continue (a quick way back to where a restart lands);
        // a script is one run, so it takes the shortest way without.
        var finder = new WayFinder(check.Model);
        var path = finder.Find([goal.Id]);
        var script = SolutionScript.ForWay(finder, path, "The shortest way in one run to the door into the hall.");

        var log = new KeptLog();
        using var host = new HeadlessHost(log: log);
        GameSetup.Wire(host.World, content, new PlatformServices(new DataFolders(_data, Path.Combine(_data, "cache")))
        {
            Device = new HeadlessDeviceInfo { SystemLanguage = language },
        });
        var trace = new MemoryStream();
        GameTrace.Attach(host.World, trace);
        try
        {
            // The game starts where the launcher starts it without --scene; the script taps its way into the stage.
            host.World.Scenes.LoadScene(GameSetup.DefaultScene);
            var errors = new StringWriter();
            int exit = new HeadlessRun(host).Run(Script.Parse(script, "solution"), errors);
            Assert.True(exit == 0, $"the script stopped: {errors}\n{script}");
        }
        finally { GameTrace.Detach(host.World); }

        var lines = System.Text.Encoding.UTF8.GetString(trace.ToArray()).Split('\n');
        // It went the player's way: splash, title screen, stage.
        var scenes = lines.Where(l => l.Contains("\"event\":\"scene\"")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Equal(["SplashScene", "HomeScene", "GameScene"], scenes.Where(n => n != "LoadingScene").Distinct());
        var shown = lines.Where(l => l.Contains("\"event\":\"message\"") || l.Contains("\"message\"")).ToList();
        Assert.Contains(lines, l => l.Contains("\"event\":\"keyevent\"") && l.Contains($"\"id\":\"{goal.Id}\""));
        // Every message the checker expects the player to read is read in the game, in the same order.
        var expected = path.SelectMany(n => finder.Explorer.TrailOf(n).MessagesRead.Select(m => m.Id)).Distinct().ToList();
        var seen = shown.Select(l => expected.FirstOrDefault(id => l.Contains($"\"{id}\""))).OfType<string>().Distinct().ToList();
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Nowhere in the study, up to its door, is a puzzle solved before what tells its answer has happened
    /// (the studs over the door come later: they turn only once oiled with what the hall's clock gives).
    /// </summary>
    [Theory]
    [InlineData("gimmick002", "ke013")] // the watch's compass: the note read
    [InlineData("gimmick004", "ke011")] // the volumes: the strongbox's lid seen in the open cabinet
    [InlineData("gimmick003", "ke009")] // the strongbox: the plate behind the shelf's hatch
    public void No_puzzle_of_the_study_is_solved_before_its_clue(string puzzle, string clue)
    {
        var explorer = shipped.Check.Explorer;
        Assert.False(explorer.Truncated, "the study was not explored to its door");
        Assert.Contains(puzzle, explorer.SolvedPuzzles);
        var early = explorer.Nodes.FindIndex(n => n.State.Puzzles.GetValueOrDefault(puzzle) && !n.State.Keys.GetValueOrDefault(clue));
        Assert.True(early < 0, early < 0 ? "" : $"{puzzle} solved without {clue}: {string.Join(", ", explorer.PathTo(early).Select(i => explorer.Nodes[i].Step?.ToString()))}");
    }
}
