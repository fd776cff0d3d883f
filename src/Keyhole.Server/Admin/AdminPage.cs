/*
 * Builds the maker's HTML pages as strings: a dashboard with charts, tables and an add form, an
 * edit page for one entry, and a plain message page. Each public method starts a StringBuilder
 * with Begin, appends its markup and finishes with End, so nothing is sent or stored here and the
 * caller supplies data already loaded. The dashboard and the edit page share AppendEntryForm,
 * which writes its inputs through Field. Text from data is HTML-encoded at the point where it is
 * appended, so callers pass it unencoded.
 */
using System.Globalization;
using System.Text;
using Keyhole.Server.Data;
using static System.Net.WebUtility;

namespace Keyhole.Server.Admin;

/// <summary>The maker's page: counters, charts and the promotion list with its forms.</summary>
public static class AdminPage
{
    /// <summary>
    /// Matched by position with the values Dashboard passes per title, so adding or reordering a
    /// series means changing that array the same way.
    /// </summary>
    private static readonly SvgChart.Series[] TitleSeries =
    [
        new("plays", "bar-plays", "#3b6ea8"),
        new("clear 1", "bar-clear1", "#4c9a5b"),
        new("clear 2", "bar-clear2", "#8fb84a"),
        new("clear 3", "bar-clear3", "#d19a2e"),
        new("clear 4", "bar-clear4", "#b5533c"),
    ];

    /// <summary>
    /// The order must stay impressions, then clicks, as in the value pairs Dashboard builds.
    /// </summary>
    private static readonly SvgChart.Series[] PromotionSeries =
    [
        new("impressions", "bar-impressions", "#3b6ea8"),
        new("clicks", "bar-clicks", "#d19a2e"),
    ];

    /// <summary>
    /// Goes into the style element unencoded. The status-R and status-S rules match class names
    /// built from an entry's stored status, and the .chart rules reach into the SVG that SvgChart
    /// writes.
    /// </summary>
    private const string Style = """
        body { font-family: "DejaVu Sans", "Noto Sans CJK JP", sans-serif; margin: 24px; color: #222; background: #fafaf7; }
        h1 { font-size: 22px; margin: 0 0 4px; } h2 { font-size: 17px; margin: 28px 0 8px; border-bottom: 1px solid #ccc; }
        .root { color: #555; font-size: 13px; }
        table { border-collapse: collapse; font-size: 13px; background: #fff; }
        th, td { border: 1px solid #d4d4cf; padding: 3px 8px; text-align: left; }
        td.n { text-align: right; font-variant-numeric: tabular-nums; }
        .chart { display: block; margin: 10px 0; background: #fff; border: 1px solid #e0e0da; }
        .chart text { font-size: 12px; fill: #333; } .chart .empty { fill: #888; }
        .status-R { color: #2d7a3a; font-weight: bold; } .status-S { color: #9a3b2d; font-weight: bold; }
        form.inline { display: inline; } button { font-size: 12px; }
        .errors { background: #fbe9e5; border: 1px solid #d7a89e; padding: 6px 12px; }
        fieldset { background: #fff; border: 1px solid #d4d4cf; } label { display: block; margin: 4px 0; font-size: 13px; }
        label span { display: inline-block; width: 230px; } input[type=text], textarea { width: 520px; }
        """;

    /// <summary>
    /// AdminPath is joined with "/pr", so it should not end in a slash. ImageBaseUrl gets the file
    /// name appended directly, so it must bring its own trailing separator.
    /// </summary>
    public sealed record Context(string AdminPath, string GameRootUrl, string ImageBaseUrl, string AntiforgeryField, string AntiforgeryToken);

    /// <summary>
    /// With draft and errors set, the add form comes back filled with the given entry and the
    /// messages above it; without them it shows a blank entry. Both tables keep the order of the
    /// lists passed in.
    /// </summary>
    public static string Dashboard(Context page, IReadOnlyList<TitleCounts> titles, IReadOnlyList<PromotionEntry> entries,
        IReadOnlyList<string> images, PromotionEntry? draft = null, IReadOnlyList<string>? errors = null)
    {
        var html = Begin("Keyhole — maker's page");
        html.Append("<h1>Keyhole — maker's page</h1>");
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"root\">Game root URL: <code>{HtmlEncode(page.GameRootUrl)}</code></p>");

        html.Append("<h2>Plays and clears</h2>");
        html.Append(SvgChart.Render("chart-titles", "Plays and clears per title", TitleSeries,
            titles.Select(t => new SvgChart.Group(TitleLabel(t), [t.Plays, t.Clears1, t.Clears2, t.Clears3, t.Clears4])).ToList()));
        html.Append("<table id=\"titles\"><tr><th>Android id</th><th>iOS id</th><th>Plays</th><th>Clear 1</th><th>Clear 2</th><th>Clear 3</th><th>Clear 4</th><th>Clears</th></tr>");
        foreach (var t in titles)
        {
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{HtmlEncode(t.AndroidId)}</td><td>{HtmlEncode(t.IosId)}</td><td class=\"n plays\">{t.Plays}</td><td class=\"n clear1\">{t.Clears1}</td><td class=\"n clear2\">{t.Clears2}</td><td class=\"n clear3\">{t.Clears3}</td><td class=\"n clear4\">{t.Clears4}</td><td class=\"n\">{t.ClearsTotal}</td></tr>");
        }
        // The colspan equals the number of header cells, so it must change along with the columns.
        if (titles.Count == 0) html.Append("<tr><td colspan=\"8\">No plays or clears counted yet.</td></tr>");
        html.Append("</table>");

        html.Append("<h2>Promotion entries</h2>");
        html.Append(SvgChart.Render("chart-promotions", "Impressions and clicks per promotion entry", PromotionSeries,
            entries.Select(e => new SvgChart.Group(e.PrId, [e.Impressions, e.Clicks])).ToList()));
        html.Append("<table id=\"promotions\"><tr><th>pr_id</th><th>Title</th><th>Android id</th><th>Status</th><th>Impressions</th><th>Clicks</th><th>Click rate</th><th></th></tr>");
        foreach (var e in entries)
        {
            // A null ClickRate gives a dash rather than a number. Otherwise the fraction becomes a
            // percentage with one decimal and a point in any culture: 0.125 shows as "12.5%".
            var rate = e.ClickRate is { } r ? (r * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "–";
            // Falls back to the second title only when the first is empty; if both are empty the
            // cell stays blank.
            var title = e["pr_title_en"].Length > 0 ? e["pr_title_en"] : e["pr_title_jp"];
            // The row's button offers the opposite state: a released entry gets "Stop", and an
            // entry with any other status gets "Release".
            var next = e.Status == PromotionEntry.StatusRelease ? PromotionEntry.StatusStop : PromotionEntry.StatusRelease;
            var nextLabel = next == PromotionEntry.StatusRelease ? "Release" : "Stop";
            // Escaping keeps the id within one path segment, so "a/b" becomes "a%2Fb" and cannot
            // alter the route. The path is HTML-encoded separately when it enters an attribute.
            var entryPath = page.AdminPath + "/pr/" + Uri.EscapeDataString(e.PrId);
            html.Append(CultureInfo.InvariantCulture,
                $"<tr data-pr-id=\"{HtmlEncode(e.PrId)}\"><td>{HtmlEncode(e.PrId)}</td><td>{HtmlEncode(title)}</td><td>{HtmlEncode(e["pr_android_id"])}</td>"
                + $"<td class=\"status-{HtmlEncode(e.Status)}\">{(e.Status == PromotionEntry.StatusRelease ? "released" : "stopped")}</td>"
                + $"<td class=\"n impressions\">{e.Impressions}</td><td class=\"n clicks\">{e.Clicks}</td><td class=\"n rate\">{rate}</td>"
                + $"<td><a href=\"{HtmlEncode(entryPath)}\">edit</a> "
                + $"<form class=\"inline\" method=\"post\" action=\"{HtmlEncode(entryPath + "/status")}\">{Token(page)}"
                + $"<input type=\"hidden\" name=\"pr_status\" value=\"{next}\"><button type=\"submit\">{nextLabel}</button></form></td></tr>");
        }
        if (entries.Count == 0) html.Append("<tr><td colspan=\"8\">No promotion entries yet; add one below.</td></tr>");
        html.Append("</table>");

        html.Append("<h2>Add a promotion entry</h2>");
        AppendEntryForm(html, page, page.AdminPath + "/pr", draft ?? new PromotionEntry(), isNew: true, errors);

        html.Append("<h2>Promotion images</h2>");
        if (images.Count == 0) html.Append("<p>No images yet: put PNG or JPEG files into the image folder.</p>");
        else
        {
            html.Append("<table id=\"images\"><tr><th>File</th><th>URL for pr_image_url</th></tr>");
            // The file name is shown as it is but escaped in the URL, so "a b.png" is listed with
            // "a%20b.png", ready to paste into pr_image_url.
            foreach (var image in images)
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr><td>{HtmlEncode(image)}</td><td><code>{HtmlEncode(page.ImageBaseUrl + Uri.EscapeDataString(image))}</code></td></tr>");
            html.Append("</table>");
        }
        return End(html);
    }

    /// <summary>
    /// The entry's id travels in the form's action path, not in an input. The counters are printed
    /// as text only, in line with UpdatePromotionAsync, which leaves them untouched.
    /// </summary>
    public static string EditPage(Context page, PromotionEntry entry, IReadOnlyList<string>? errors = null)
    {
        var html = Begin("Edit " + entry.PrId);
        html.Append(CultureInfo.InvariantCulture, $"<p><a href=\"{HtmlEncode(page.AdminPath)}\">← back</a></p><h1>Edit promotion entry {HtmlEncode(entry.PrId)}</h1>");
        html.Append(CultureInfo.InvariantCulture, $"<p>Impressions {entry.Impressions}, clicks {entry.Clicks}.</p>");
        AppendEntryForm(html, page, page.AdminPath + "/pr/" + Uri.EscapeDataString(entry.PrId), entry, isNew: false, errors);
        return End(html);
    }

    public static string Message(string title, string text)
    {
        var html = Begin(title);
        html.Append(CultureInfo.InvariantCulture, $"<h1>{HtmlEncode(title)}</h1><p>{HtmlEncode(text)}</p>");
        return End(html);
    }

    /// <summary>
    /// Writes the form for both adding and editing; isNew decides whether the id can be typed and
    /// what the button says. The input names are what the posted form is read by, so renaming one
    /// breaks its handler.
    /// </summary>
    private static void AppendEntryForm(StringBuilder html, Context page, string action, PromotionEntry entry, bool isNew, IReadOnlyList<string>? errors)
    {
        // Matches only a non-null list with at least one message, so null and empty both leave out
        // the error box.
        if (errors is { Count: > 0 })
        {
            html.Append("<div class=\"errors\"><ul>");
            foreach (var error in errors) html.Append(CultureInfo.InvariantCulture, $"<li>{HtmlEncode(error)}</li>");
            html.Append("</ul></div>");
        }
        html.Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"{HtmlEncode(action)}\" class=\"entry\"><fieldset>{Token(page)}");
        // The id is the key that updates look up, so it can be entered only for a new entry.
        if (isNew) Field(html, "pr_id", "Entry id (pr_id)", entry.PrId, multiline: false);
        html.Append("<label><span>Status</span><select name=\"pr_status\">");
        // A status equal to neither value marks no option, and the browser then preselects the
        // first one, stopped.
        foreach (var (value, label) in new[] { (PromotionEntry.StatusStop, "stopped (S)"), (PromotionEntry.StatusRelease, "released (R)") })
            html.Append(CultureInfo.InvariantCulture, $"<option value=\"{value}\"{(entry.Status == value ? " selected" : "")}>{label}</option>");
        html.Append("</select></label>");
        Field(html, "series_id", "Series id (list filter)", entry.SeriesId, multiline: false);
        Field(html, "title_id", "Title id (list filter)", entry.TitleId, multiline: false);
        Field(html, "sort_order", "Order in the list", entry.SortOrder.ToString(CultureInfo.InvariantCulture), multiline: false);
        // The same TextFields list yields the columns in CounterStore, so a field added there
        // appears here by itself. Its column, however, is created by the first migration, which
        // does not run again on an existing database.
        foreach (var field in PromotionEntry.TextFields)
            Field(html, field.Key, field.Label, entry[field.Key], field.Kind == FieldKind.LongText);
        html.Append(CultureInfo.InvariantCulture, $"<button type=\"submit\">{(isNew ? "Add entry" : "Save")}</button></fieldset></form>");
    }

    /// <summary>
    /// Encodes label and value but inserts name as it is, so name must be a plain identifier such
    /// as a column key.
    /// </summary>
    private static void Field(StringBuilder html, string name, string label, string value, bool multiline)
    {
        html.Append(CultureInfo.InvariantCulture, $"<label><span>{HtmlEncode(label)}</span>");
        html.Append(multiline
            ? $"<textarea name=\"{name}\" rows=\"3\">{HtmlEncode(value)}</textarea>"
            : $"<input type=\"text\" name=\"{name}\" value=\"{HtmlEncode(value)}\">");
        html.Append("</label>");
    }

    /// <summary>
    /// Hidden antiforgery input, needed inside each form that posts: the entry form and the status
    /// form in every promotion row.
    /// </summary>
    private static string Token(Context page) =>
        $"<input type=\"hidden\" name=\"{HtmlEncode(page.AntiforgeryField)}\" value=\"{HtmlEncode(page.AntiforgeryToken)}\">";

    /// <summary>
    /// Joins the ids with " / " only when both are present. Otherwise one side is empty, so plain
    /// concatenation yields the other id alone, without a stray separator.
    /// </summary>
    private static string TitleLabel(TitleCounts t) =>
        t.AndroidId.Length > 0 && t.IosId.Length > 0 ? t.AndroidId + " / " + t.IosId : t.AndroidId + t.IosId;

    /// <summary>
    /// Leaves body and html open, so the builder it returns must be finished with End.
    /// </summary>
    private static StringBuilder Begin(string title) => new StringBuilder()
        .Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>")
        .Append(HtmlEncode(title)).Append("</title><style>").Append(Style).Append("</style></head><body>");

    private static string End(StringBuilder html) => html.Append("</body></html>").ToString();
}
