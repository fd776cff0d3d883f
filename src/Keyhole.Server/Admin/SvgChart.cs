/*
 * Renders grouped horizontal bars as one SVG string, using fixed pixel sizes and a scale set by
 * the largest value. Render computes the total height first, because the svg element states it up
 * front, then draws the legend and moves down group by group. Each series is one bar per group,
 * paired with the group's values by index.
 */
using System.Globalization;
using System.Text;
using static System.Net.WebUtility;

namespace Keyhole.Server.Admin;

/// <summary>A horizontal grouped bar chart drawn as inline SVG, so the page needs no script.</summary>
public static class SvgChart
{
    /// <summary>
    /// CssClass and Color are written into attributes unencoded, so they must be fixed, markup-free
    /// text; Name is encoded.
    /// </summary>
    public sealed record Series(string Name, string CssClass, string Color);

    public sealed record Group(string Label, IReadOnlyList<long> Values);

    /// <summary>
    /// The bars get what the label and value columns leave: 860 - 230 - 70 = 560 pixels.
    /// </summary>
    private const int Width = 860;
    private const int LabelWidth = 230;
    private const int ValueWidth = 70;
    private const int BarHeight = 14;
    private const int BarGap = 3;
    private const int GroupGap = 14;
    private const int LegendHeight = 26;

    public static string Render(string id, string title, IReadOnlyList<Series> series, IReadOnlyList<Group> groups)
    {
        // No gap follows the last bar: five series take 5 * 17 - 3 = 82 pixels.
        var groupHeight = series.Count * (BarHeight + BarGap) - BarGap;
        // Counts at least one group, which leaves room for the empty message.
        var height = LegendHeight + Math.Max(1, groups.Count) * (groupHeight + GroupGap) + 4;
        // DefaultIfEmpty keeps Max from throwing when there are no values, and the floor of 1
        // prevents division by zero when all are 0.
        var max = Math.Max(1, groups.SelectMany(g => g.Values).DefaultIfEmpty(0).Max());
        var plotWidth = Width - LabelWidth - ValueWidth;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"<svg id=\"{HtmlEncode(id)}\" class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{height}\" viewBox=\"0 0 {Width} {height}\" role=\"img\" aria-label=\"{HtmlEncode(title)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<title>{HtmlEncode(title)}</title>");

        var legendX = LabelWidth;
        foreach (var s in series)
        {
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{legendX}\" y=\"4\" width=\"12\" height=\"12\" fill=\"{s.Color}\"/><text x=\"{legendX + 16}\" y=\"15\" class=\"legend\">{HtmlEncode(s.Name)}</text>");
            // Estimates text width at 7 pixels a character, as nothing here can measure it;
            // "plays" advances by 26 + 35 = 61.
            legendX += 26 + s.Name.Length * 7;
        }

        if (groups.Count == 0)
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth}\" y=\"{LegendHeight + 14}\" class=\"empty\">nothing counted yet</text>");

        var y = LegendHeight;
        foreach (var group in groups)
        {
            svg.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{LabelWidth - 8}\" y=\"{y + groupHeight / 2 + 4}\" text-anchor=\"end\" class=\"label\">{HtmlEncode(Shorten(group.Label, 32))}</text>");
            for (var i = 0; i < series.Count; i++)
            {
                // A group with fewer values than series shows 0 for the missing ones.
                var value = i < group.Values.Count ? group.Values[i] : 0;
                // Small counts stay visible: with a maximum of 1000, a value of 1 would be 0.56
                // pixels wide and is raised to 1, while 0 draws no width.
                var barWidth = value == 0 ? 0 : Math.Max(1.0, plotWidth * (double)value / max);
                var barY = y + i * (BarHeight + BarGap);
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"bar {series[i].CssClass}\" x=\"{LabelWidth}\" y=\"{barY}\" width=\"{barWidth:0.#}\" height=\"{BarHeight}\" fill=\"{series[i].Color}\" data-group=\"{HtmlEncode(group.Label)}\" data-value=\"{value}\"><title>{HtmlEncode(group.Label)} {HtmlEncode(series[i].Name)}: {value}</title></rect>");
                svg.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{LabelWidth + barWidth + 5:0.#}\" y=\"{barY + BarHeight - 3}\" class=\"value\">{value}</text>");
            }
            y += groupHeight + GroupGap;
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>
    /// The result, ellipsis included, never exceeds length: 33 characters become 31 plus "…". The
    /// bar's tooltip keeps the full label.
    /// </summary>
    private static string Shorten(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";
}
