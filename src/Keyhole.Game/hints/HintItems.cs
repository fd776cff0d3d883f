using System.Globalization;
using Keyhole.Engine.Bundles;
using AppProperty;
using RV7;

namespace Keyhole.Game.Hints;

/// <summary>One chart of the hint list: a page, one per area or phase of the stage.</summary>
public sealed class HintChartItem
{
    public string hintChartId = "";
    public string hintChartTitleJP = "";
    public string hintChartTitleEN = "";
}

/// <summary>One hint: its numbered titles, its description and the events that make it unneeded.</summary>
public sealed class HintItem
{
    public string hintId = "";
    public string hintChartId = "";
    public string hintTitleJP = "";
    public string hintTitleEN = "";
    public string hintDescriptionJP = "";
    public string hintDescriptionEN = "";
    public string hintPinpointId = "";
    public string hintPinpointSecondId = "";
}

/// <summary>The hints of one chart, in table order.</summary>
public sealed class HintListItem
{
    public List<HintItem> hintList = [];
}

/// <summary>One step of a hint's detail: its text, up to four scene pictures with their marks, up to two item pictures.</summary>
public sealed class HintDetailItem
{
    public string hintText = "";
    public string hintImageName1 = "", hintImageName2 = "", hintImageName3 = "", hintImageName4 = "";
    public int hintMarkImageIndex1, hintMarkImageIndex2, hintMarkImageIndex3, hintMarkImageIndex4;
    public string itemImageName1 = "", itemImageName2 = "";
    public bool lastItem;

    public string[] SceneImages => [hintImageName1, hintImageName2, hintImageName3, hintImageName4];
    public int[] Marks => [hintMarkImageIndex1, hintMarkImageIndex2, hintMarkImageIndex3, hintMarkImageIndex4];
    public string[] ItemImages => [itemImageName1, itemImageName2];
}

/// <summary>The steps of one hint in both languages.</summary>
public sealed class HintDetailListItem
{
    public string hintId = "";
    public List<HintDetailItem> hintDetailListJP = [];
    public List<HintDetailItem> hintDetailListEN = [];
}

/// <summary>A hint or chart table that the hint screens cannot use, with the line at fault (1-based).</summary>
public sealed class HintTableException(string table, int line, string message)
    : Exception($"{table}, line {line}: {message}")
{
    public string Table { get; } = table;
    public int Line { get; } = line;
}

/// <summary>
/// The hint model, read from the two tables of the text bundle ("hints" and "hintcharts") once per
/// game scene: the charts, the hints, the hints grouped by chart and each hint's detail steps.
/// </summary>
public static class HintItems
{
    public const string HintsAsset = "hints", ChartsAsset = "hintcharts";

    /// <summary>What <see cref="GetHintItemIndexFromId"/> answers for an id no hint has: never a position.</summary>
    public const int NotFound = -1;

    public static List<HintChartItem> hintChartItems = [];
    public static List<HintItem> hintItems = [];
    public static List<HintListItem> hintListItems = [];
    public static List<HintDetailListItem> hintDetailListItems = [];

    public static void InitProcess()
    {
        hintChartItems = [];
        hintItems = [];
        hintListItems = [];
        hintDetailListItems = [];
        LoadHintItemsData();
    }

    /// <summary>Reads both tables from the text bundle afresh; without them the model stays empty.</summary>
    public static void LoadHintItemsData()
    {
        var hints = AssetBundleManager.GetAsset<TextAsset>(AB.TEXT, HintsAsset)?.Text;
        var charts = AssetBundleManager.GetAsset<TextAsset>(AB.TEXT, ChartsAsset)?.Text;
        Load(hints ?? "", charts ?? "");
    }

    /// <summary>Replaces the model with the one the two tables give.</summary>
    /// <exception cref="HintTableException">A table the screens cannot use.</exception>
    public static void Load(string hintsTable, string chartsTable)
    {
        var model = HintTables.Parse(hintsTable, chartsTable);
        hintChartItems = model.Charts;
        hintItems = model.Hints;
        hintListItems = model.Lists;
        hintDetailListItems = model.Details;
    }

    public static HintItem? GetHintItemAtIndex(int index) => index >= 0 && index < hintItems.Count ? hintItems[index] : null;

    /// <summary>The position of the first hint with that id, or <see cref="NotFound"/>.</summary>
    public static int GetHintItemIndexFromId(string hintId) => hintItems.FindIndex(h => h.hintId == hintId);

    public static HintItem? GetHintItemFromId(string hintId) => hintItems.Find(h => h.hintId == hintId);

    public static HintDetailListItem? GetHintDetailListItemFromId(string hintId) => hintDetailListItems.Find(d => d.hintId == hintId);
}

/// <summary>The parsed tables.</summary>
public sealed record HintModel(List<HintChartItem> Charts, List<HintItem> Hints, List<HintListItem> Lists, List<HintDetailListItem> Details);

/// <summary>
/// Reads the two tab-separated tables. Every line is a record, the last one too when the table does
/// not end with a line feed; a line that is empty is skipped, and a carriage return before a line
/// feed is not part of the line. A chart
/// table that the pinpoint hint would misread is refused with its line: an id whose last three
/// characters are not its own 1-based position, and a chart without a hint (it would shift the pages
/// after it). A hint line with fewer than eight columns, a chart line with fewer than three, and a
/// mark that is not a decimal number are refused too.
/// </summary>
public static class HintTables
{
    private const char NoBreakSpace = '\u00A0';

    public static HintModel Parse(string hintsTable, string chartsTable)
    {
        var charts = new List<HintChartItem>();
        foreach (var (line, cols) in Records(chartsTable, HintItems.ChartsAsset, 3))
        {
            var chart = new HintChartItem
            {
                hintChartId = cols[0],
                hintChartTitleJP = cols[1].Replace("\\n", "\n").Replace(' ', NoBreakSpace),
                hintChartTitleEN = cols[2].Replace("\\n", "\n").Replace(' ', NoBreakSpace),
            };
            int position = charts.Count + 1;
            if (!EndsWithPosition(chart.hintChartId, position))
                throw new HintTableException(HintItems.ChartsAsset, line, $"the chart id '{chart.hintChartId}' must end in its position {position:000}");
            charts.Add(chart);
        }

        var hints = new List<HintItem>();
        var details = new List<HintDetailListItem>();
        var hintLines = new List<int>();
        foreach (var (line, cols) in Records(hintsTable, HintItems.HintsAsset, 8))
        {
            int number = hints.Count + 1;
            var hint = new HintItem
            {
                hintId = cols[0],
                hintChartId = cols[1],
                hintTitleJP = $"{number}. {cols[2]}".Replace(' ', NoBreakSpace),
                hintTitleEN = $"{number}. {cols[3]}".Replace(' ', NoBreakSpace),
                hintDescriptionJP = Unescape(cols[4]),
                hintDescriptionEN = Unescape(cols[5]),
                hintPinpointId = cols[6],
                hintPinpointSecondId = cols[7].Replace("\r", ""),
            };
            hints.Add(hint);
            hintLines.Add(line);
            details.Add(new HintDetailListItem
            {
                hintId = hint.hintId,
                hintDetailListJP = Steps(hint.hintDescriptionJP, line),
                hintDetailListEN = Steps(hint.hintDescriptionEN, line),
            });
        }

        var lists = new List<HintListItem>();
        int chartLine = 0;
        foreach (var chart in charts)
        {
            chartLine++;
            var group = chart.hintChartId == "" ? [] : hints.Where(h => h.hintChartId == chart.hintChartId).ToList();
            if (group.Count == 0)
                throw new HintTableException(HintItems.ChartsAsset, LineOf(chartsTable, chartLine), $"the chart '{chart.hintChartId}' has no hint, which would shift every page after it");
            lists.Add(new HintListItem { hintList = group });
        }
        for (int i = 0; i < hints.Count; i++)
            if (!charts.Any(c => c.hintChartId == hints[i].hintChartId))
                throw new HintTableException(HintItems.HintsAsset, hintLines[i], $"the hint '{hints[i].hintId}' names the chart '{hints[i].hintChartId}', which the chart table does not have");
        return new HintModel(charts, hints, lists, details);
    }

    /// <summary>The chart's page from its id's last three digits (1-based), or null when they are not digits.</summary>
    public static int? PageOf(string chartId) =>
        chartId.Length >= 3 && chartId[^3..].All(char.IsAsciiDigit) ? int.Parse(chartId[^3..], CultureInfo.InvariantCulture) : null;

    private static bool EndsWithPosition(string id, int position) => PageOf(id) == position;

    private static string Unescape(string column) => column.Replace("\\n", "\n").Replace("\\t", "\t");

    // The records of a table with their 1-based line numbers; lines that hold nothing are skipped.
    private static IEnumerable<(int Line, string[] Columns)> Records(string table, string name, int columns)
    {
        var lines = table.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var text = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (text == "") continue;
            var cols = text.Split('\t');
            if (cols.Length < columns)
                throw new HintTableException(name, i + 1, $"{cols.Length} column(s), {columns} needed");
            yield return (i + 1, cols);
        }
    }

    // The 1-based line of the n-th record of a table.
    private static int LineOf(string table, int record)
    {
        var lines = table.Split('\n');
        for (int i = 0, n = 0; i < lines.Length; i++)
            if (lines[i].Trim('\r') != "" && ++n == record) return i + 1;
        return 0;
    }

    private static List<HintDetailItem> Steps(string description, int line)
    {
        var steps = new List<HintDetailItem>();
        var parts = description.Split('\n');
        for (int s = 0; s < parts.Length; s++)
        {
            var step = new HintDetailItem { lastItem = s == parts.Length - 1 };
            var scene = new List<string>();
            var items = new List<string>();
            var marks = new List<int>();
            foreach (var token in parts[s].Split('\t'))
            {
                if (token.StartsWith('@'))
                {
                    var name = token[1..];
                    if (name.StartsWith("room", StringComparison.Ordinal) || name.StartsWith("gimmick", StringComparison.Ordinal)) scene.Add(name);
                    else items.Add(name.Replace("\r", ""));
                }
                else if (token.StartsWith('+'))
                {
                    if (!int.TryParse(token.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var mark))
                        throw new HintTableException(HintItems.HintsAsset, line, $"the mark '{token}' is not a number");
                    marks.Add(mark);
                }
                else step.hintText = token.Replace(' ', NoBreakSpace);
            }
            string Scene(int i) => i < scene.Count ? scene[i] : "";
            string Item(int i) => i < items.Count ? items[i] : "";
            int Mark(int i) => i < marks.Count ? marks[i] : 0;
            (step.hintImageName1, step.hintImageName2, step.hintImageName3, step.hintImageName4) = (Scene(0), Scene(1), Scene(2), Scene(3));
            (step.itemImageName1, step.itemImageName2) = (Item(0), Item(1));
            (step.hintMarkImageIndex1, step.hintMarkImageIndex2, step.hintMarkImageIndex3, step.hintMarkImageIndex4) = (Mark(0), Mark(1), Mark(2), Mark(3));
            steps.Add(step);
        }
        return steps;
    }
}
