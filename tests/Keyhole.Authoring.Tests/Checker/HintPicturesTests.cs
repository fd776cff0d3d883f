using Keyhole.Authoring.Checker;
using Keyhole.Authoring.Cli;
using Keyhole.Authoring.Hints;

namespace Keyhole.Authoring.Tests.Checker;

/// <summary>Where the hint pictures are taken (the viewpoint and the state their names give) and how a stale one is told.</summary>
public sealed class HintPicturesTests(SolutionPlaysTests.ShippedStage shipped) : IClassFixture<SolutionPlaysTests.ShippedStage>
{
    private static string Scripts() => SolutionPlaysTests.ScriptsRoot();

    [Fact]
    public void A_pictures_name_gives_its_viewpoint_and_the_first_state_on_the_way_where_its_events_have_happened()
    {
        var check = shipped.Check;
        var ways = EndingWays.Of(check, Scripts());
        var shots = HintPictures.Plan(check.Model, ways, ["room11", "room11_gimmick001_ac001", "gimmick003", "room31_ke009"]);
        Assert.Equal(["room11", "room11", "room22", "room31"], shots.Select(s => s.Viewpoint));
        Assert.Equal(0, shots[0].PathIndex); // nothing named: the new game
        foreach (var s in shots.Skip(1).Where(s => s.Events.Length > 0))
        {
            var way = ways.Single(w => w.Ending == s.Ending);
            var ex = way.Explorer;
            Assert.All(s.Events, id => Assert.True(ex.Rules.IsExecutedIn(ex.Nodes[s.Node].State, id), $"{s.Name}: {id} has not happened"));
            // The state before it on the way lacks one of them: the picture shows the moment they have all happened.
            Assert.Contains(s.Events, id => !ex.Rules.IsExecutedIn(ex.Nodes[way.Path[s.PathIndex - 1]].State, id));
        }

        var unknown = Assert.Throws<Keyhole.Shared.CommandLineException>(() => HintPictures.Plan(check.Model, ways, ["room99_ke001"]));
        Assert.Contains("room99", unknown.Message);
        var never = Assert.Throws<Keyhole.Shared.CommandLineException>(() => HintPictures.Plan(check.Model, ways, ["room11_ke999"]));
        Assert.Contains("ke999", never.Message);
    }

    [Fact]
    public void A_stage_too_large_to_explore_is_crossed_on_the_ways_of_its_ending_scripts()
    {
        var check = StageCheck.Run(StageModel.Load(ShippedStageTests.StagePath()), limit: 2000);
        Assert.True(check.Explorer.Truncated);
        var ways = EndingWays.Of(check, Scripts());
        Assert.Equal(["ed001", "ed002", "ed003"], ways.Select(w => w.Ending));
        Assert.All(ways, w =>
        {
            Assert.True(w.ByWaypoints);
            Assert.Equal(0, w.Path[0]);
            Assert.Equal(w.Ending, w.Explorer.Nodes[w.Path[^1]].State.Ending);
            // Where a restart would land is a room all the way: a chained entry on an item moves the item to a state, not the player.
            Assert.All(w.Path, n => Assert.True(w.Explorer.Nodes[n].State.SavedRoom is null || check.Model.Rooms.ContainsKey(w.Explorer.Nodes[n].State.SavedRoom!), $"saved room {w.Explorer.Nodes[n].State.SavedRoom} after {w.Explorer.Nodes[n].Step}"));
        });
        // A script written for another ending is not taken for this one's.
        var wrong = Assert.Throws<ArgumentException>(() => EndingWays.Waypoints(Path.Combine(Scripts(), "playthrough-ed002.txt"), "ed001"));
        Assert.Contains("ed001", wrong.Message);
    }

    [Fact]
    public void The_check_draws_nothing_and_reports_pictures_that_are_missing_or_taken_of_another_stage()
    {
        var temp = Directory.CreateTempSubdirectory("keyhole-hint-pictures-").FullName;
        try
        {
            var (code, error) = Run("capture", "--hints", "--check", "--out", temp);
            Assert.Equal(CommandLine.Failed, code);
            Assert.Contains("bundles/ab_sprites/room11.png differs from a fresh build", error);
            Assert.Contains(HintPictures.Manifest + " differs", error);

            // With the shipped pictures and their record in place, a record of another stage is still stale.
            var content = SolutionPlaysTests.ContentRoot();
            var sprites = Path.Combine(content, "bundles", "ab_sprites");
            foreach (var file in Directory.GetFiles(sprites, "room*.png").Concat(Directory.GetFiles(sprites, "gimmick*.png")))
            {
                Directory.CreateDirectory(Path.Combine(temp, "bundles", "ab_sprites"));
                File.Copy(file, Path.Combine(temp, "bundles", "ab_sprites", Path.GetFileName(file)));
            }
            Directory.CreateDirectory(Path.Combine(temp, "capture"));
            var record = File.ReadAllText(Path.Combine(content, HintPictures.Manifest));
            File.WriteAllText(Path.Combine(temp, HintPictures.Manifest), record.Replace("\nstage ", "\nstage 0"));
            (code, error) = Run("capture", "--hints", "--check", "--out", temp);
            Assert.Equal(CommandLine.Failed, code);
            Assert.Equal([HintPictures.Manifest + " differs from a fresh build"], error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Replace("capture: ", "")).Where(l => l.Contains("differs")));
        }
        finally { Directory.Delete(temp, recursive: true); }
    }

    private static (int Code, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, error.ToString());
    }
}
