using Keyhole.Game.Hints;
using Keyhole.Game.Tests.Tools;

namespace Keyhole.Game.Tests.Hints;

/// <summary>The two hint tables read into the hint model, and the tables the hint screens could not use.</summary>
[Collection(ProcessWideStatics.Name)]
public sealed class HintTablesTests
{
    private const string Nbsp = "\u00A0";

    private static string Hint(string id, string chart, string en = "Look around", string description = "step", string pinpoint = "ke001") =>
        $"{id}\t{chart}\tみる\t{en}\t{description}\t{description}\t{pinpoint}\t";

    private const string Charts = "chart001\t書斎 一\tThe study\nchart002\t机\tThe desk\n";

    [Fact]
    public void The_last_record_is_read_without_a_final_line_feed_and_titles_are_numbered_over_the_whole_table()
    {
        var hints = string.Join("\n", Hint("h1", "chart001"), Hint("h2", "chart002"), Hint("h3", "chart001", "Open the drawer"));
        // No line feed after the third record, and a chart table with carriage returns.
        var model = HintTables.Parse(hints, Charts.Replace("\n", "\r\n").TrimEnd('\n', '\r'));

        Assert.Equal(["h1", "h2", "h3"], model.Hints.Select(h => h.hintId));
        Assert.Equal($"3.{Nbsp}Open{Nbsp}the{Nbsp}drawer", model.Hints[2].hintTitleEN);
        Assert.Equal($"書斎{Nbsp}一", model.Charts[0].hintChartTitleJP);
        Assert.Equal($"The{Nbsp}study", model.Charts[0].hintChartTitleEN);
        Assert.Equal([["h1", "h3"], ["h2"]], model.Lists.Select(l => l.hintList.Select(h => h.hintId).ToArray()));
    }

    [Fact]
    public void A_description_becomes_steps_with_their_pictures_marks_and_text()
    {
        // Step 1: text, an empty token, a second text; five scene pictures (the fifth dropped), three item pictures
        // (the third dropped), five marks (the fifth dropped). Step 2: text then a trailing tab: an empty text.
        const string first = @"first\t\tsecond\t@room01a\t@gimmick01\t@key\t@ro\t@room02\t@room03\t@room04\t@knife\t+3\t+1\t+4\t+1\t+5";
        var model = HintTables.Parse(Hint("h1", "chart001", description: first + @"\nlast words\t"), "chart001\tA\tA\n");

        var steps = model.Details.Single().hintDetailListEN;
        Assert.Equal(2, steps.Count);
        Assert.Equal("second", steps[0].hintText);
        Assert.Equal(["room01a", "gimmick01", "room02", "room03"], steps[0].SceneImages);
        Assert.Equal(["key", "ro"], steps[0].ItemImages);
        Assert.Equal([3, 1, 4, 1], steps[0].Marks);
        Assert.False(steps[0].lastItem);
        Assert.Equal("", steps[1].hintText);
        Assert.True(steps[1].lastItem);
    }

    public static TheoryData<string, string, string, int> Refused => new()
    {
        // The pinpoint hint finds a chart's page from the last three digits of its id.
        { "an id that does not end in digits", Hint("h1", "chartA"), "chartA\tA\tA\n", 1 },
        { "an id that does not end in its own position", Hint("h1", "chart001") + "\n" + Hint("h2", "chart003"), "chart001\tA\tA\nchart003\tB\tB\n", 2 },
        { "a chart with no hint", Hint("h1", "chart001") + "\n" + Hint("h2", "chart003"), "chart001\tA\tA\nchart002\tB\tB\nchart003\tC\tC\n", 2 },
        { "a line with too few columns", Hint("h1", "chart001"), "chart001\tA\tA\n\nchart002\tB\n", 3 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_chart_table_the_pinpoint_hint_would_misread_is_refused_with_its_line(string what, string hints, string charts, int line)
    {
        var e = Assert.Throws<HintTableException>(() => HintTables.Parse(hints, charts));
        Assert.True(e.Line == line && e.Table == HintItems.ChartsAsset, $"{what}: {e.Message}");
    }

    [Fact]
    public void An_unknown_id_is_never_taken_for_the_first_hint()
    {
        HintItems.Load(Hint("h1", "chart001") + "\n" + Hint("h2", "chart001") + "\n", "chart001\tA\tA\n");
        try
        {
            Assert.Equal(1, HintItems.GetHintItemIndexFromId("h2"));
            Assert.Equal(0, HintItems.GetHintItemIndexFromId("h1"));
            Assert.Equal(HintItems.NotFound, HintItems.GetHintItemIndexFromId("nope"));
            Assert.Null(HintItems.GetHintItemAtIndex(HintItems.NotFound));
            Assert.Null(HintItems.GetHintItemFromId("nope"));
            Assert.Equal("h2", HintItems.GetHintDetailListItemFromId("h2")!.hintId);
        }
        finally { HintItems.Load("", ""); }
    }
}
