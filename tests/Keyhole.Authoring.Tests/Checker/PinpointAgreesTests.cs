using System.Text;
using System.Text.Json;
using Keyhole.Authoring.Checker;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.Storage;
using Keyhole.Game.Foundation;

namespace Keyhole.Authoring.Tests.Checker;

/// <summary>
/// Along the whole way to every ending of the shipped stage (the way of its committed ending script,
/// found again by the same waypoints), played in the real game headless, the pinpoint hint the player
/// gets from the menu after each step is the hint the checker's pinpoint rule chooses in the state it
/// says that step leads to.
/// </summary>
[Collection(GameRuns.Name)]
public sealed class PinpointAgreesTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "keyhole-pinpoint", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void The_games_pinpoint_hint_names_the_checkers_next_hint_at_every_step()
    {
        var model = StageModel.Load(ShippedStageTests.StagePath());
        var hints = HintCoverage.Read(model, (_, _, _) => { }) ?? throw new InvalidOperationException("the shipped hint tables cannot be used");
        Assert.NotEmpty(hints.Hints);
        var passed = new HashSet<string>();
        foreach (var ending in new[] { "ed001", "ed002", "ed003" })
        {
            var finder = new WayFinder(model);
            var path = finder.Find(EndingWays.Waypoints(Path.Combine(SolutionPlaysTests.ScriptsRoot(), $"playthrough-{ending}.txt"), ending));
            var ex = finder.Explorer;
            Assert.Equal(ending, ex.Nodes[path[^1]].State.Ending);
            // The checker's choice in the start state and after every step but the last (which ends the game).
            var states = new List<int> { 0 };
            states.AddRange(path.Take(path.Count - 1));
            var expected = states.Select(n => HintCoverage.Choose(hints, id => ex.Rules.IsExecutedIn(ex.Nodes[n].State, id)).Hint.hintId).ToList();

            var w = new StringBuilder();
            SolutionScript.DirectStart(w, ex);
            bool first = true;
            void AskForHint()
            {
                w.AppendLine("tap-object MenuButton");
                SolutionScript.Wait(w, 0.5);
                w.AppendLine("tap-object PinpointHintButton");
                SolutionScript.Wait(w, 0.5);
                if (first) { w.AppendLine("tap-object DialogConfirmButton"); SolutionScript.Wait(w, 0.5); first = false; }
                w.AppendLine("tap-object HintDetailBack");
                SolutionScript.Wait(w, 0.3);
                w.AppendLine("tap-object MenuCloseButton");
                SolutionScript.Wait(w, 0.5);
            }
            AskForHint();
            SolutionScript.Play(w, ex, path.Take(path.Count - 1), _ => AskForHint(), SolutionScript.LongestAnimationWait);
            w.AppendLine("quit");

            var got = Play(w.ToString(), ending);
            passed.UnionWith(expected);
            Assert.Equal(expected.Count, got.Count);
            for (int i = 0; i < expected.Count; i++)
                Assert.True(expected[i] == got[i], $"on the way to {ending}, after step {i} ({(i == 0 ? "the start" : ex.Nodes[states[i]].Step)}), the game chose {got[i]} and the checker {expected[i]}");
        }
        // The ways move the pinpoint hint through the hints, those of every chart among them.
        Assert.All(hints.Charts, c => Assert.Contains(hints.Hints.Where(h => h.hintChartId == c.hintChartId).Select(h => h.hintId), passed.Contains));
    }

    // Plays a script on the stage (a new game on a fresh data folder) and returns the hints the pinpoint button opened.
    private List<string> Play(string script, string name)
    {
        var data = Path.Combine(_data, name);
        // The game reads its hint tables from the text bundle: pack the shipped bundles for it, as the build does.
        var packaged = Path.Combine(_data, "bundles");
        Assert.Equal(0, Keyhole.Authoring.Cli.PackCommand.PackAll(Path.Combine(SolutionPlaysTests.ContentRoot(), "bundles"), Path.Combine(packaged, "Android"), TextWriter.Null, TextWriter.Null));
        using var host = new HeadlessHost(log: new MemoryLog());
        GameSetup.Wire(host.World, SolutionPlaysTests.ContentRoot(), new PlatformServices(new DataFolders(data, Path.Combine(data, "cache")))
        {
            Device = new HeadlessDeviceInfo { SystemLanguage = "English" },
            PackagedFiles = packaged,
        });
        var trace = new MemoryStream();
        GameTrace.Attach(host.World, trace);
        try
        {
            host.World.Scenes.LoadScene("GameScene");
            var errors = new StringWriter();
            int exit = new HeadlessRun(host).Run(Script.Parse(script, name), errors);
            Assert.True(exit == 0, $"the script stopped: {errors}\n{Encoding.UTF8.GetString(trace.ToArray())}");
        }
        finally { GameTrace.Detach(host.World); }
        return Encoding.UTF8.GetString(trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "hint" && e.GetProperty("action").GetString() == "pinpoint")
            .Select(e => e.GetProperty("id").GetString()!).ToList();
    }
}

/// <summary>
/// Test classes that run the game headless: the game's event bus and single-instance fields are
/// process-wide, so two games at once would cover each other's screens. They run one after the other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameRuns
{
    public const string Name = "the game headless";
}
