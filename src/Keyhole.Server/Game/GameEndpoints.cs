/*
 * Registers the form POST routes through which the game reports plays, clears, promotion
 * impressions and clicks, and fetches the promotion list. Each route hands its work to Handle,
 * which admits the request through GameRequestGate before the work runs and turns a
 * RequestRefusedException from either step into the gate's refusal answer. The work checks its
 * fields, asks TitleRegistry or CounterStore, and answers JSON whose status is 1 on success and 0
 * for an unknown id.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Keyhole.Server.Data;

namespace Keyhole.Server.Game;

/// <summary>The scripts the game posts to, each a form POST under the base path.</summary>
public static class GameEndpoints
{
    private static readonly JsonWriterOptions JsonOptions = new()
    {
        // The body is served as JSON only, so Japanese text may stay readable instead of \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Route names are appended straight to basePath, so it has to end with a slash.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, string basePath)
    {
        app.MapPost(basePath + "send_play_count.php", (HttpContext context, GameRequestGate gate, CounterStore store, TitleRegistry titles) =>
            Handle(context, gate, async form =>
            {
                // TitleId refuses a missing or repeated field but lets an empty value through, so
                // the form must carry both ids even when one is empty.
                var androidId = GameRequestGate.TitleId(form, "android_id");
                var iosId = GameRequestGate.TitleId(form, "ios_id");
                RequireSomeTitle(androidId, iosId);
                if (!await titles.IsKnownAsync(androidId, iosId)) return UnknownTitle();
                await store.AddPlayAsync(androidId, iosId);
                return Ok();
            }));

        app.MapPost(basePath + "send_clear_count.php", (HttpContext context, GameRequestGate gate, CounterStore store, TitleRegistry titles) =>
            Handle(context, gate, async form =>
            {
                var androidId = GameRequestGate.TitleId(form, "android_id");
                var iosId = GameRequestGate.TitleId(form, "ios_id");
                RequireSomeTitle(androidId, iosId);
                var c1 = GameRequestGate.Count(form, "clear_count1");
                var c2 = GameRequestGate.Count(form, "clear_count2");
                var c3 = GameRequestGate.Count(form, "clear_count3");
                var c4 = GameRequestGate.Count(form, "clear_count4");
                // One report is one clear: 1 for the kind reached and 0 for the others.
                if (!IsOneClear(c1, c2, c3, c4))
                    throw new RequestRefusedException(StatusCodes.Status400BadRequest, "a clear report carries 1 for one kind and 0 for the others");
                // Looking up an unknown pair can cost a database read, so it comes after the
                // checks that need only the form.
                if (!await titles.IsKnownAsync(androidId, iosId)) return UnknownTitle();
                await store.AddClearsAsync(androidId, iosId, c1, c2, c3, c4);
                return Ok();
            }));

        app.MapPost(basePath + "send_pr_imp_count.php", (HttpContext context, GameRequestGate gate, CounterStore store) =>
            Handle(context, gate, async form =>
                await store.AddImpressionAsync(PromotionId(form)) ? Ok() : UnknownEntry()));

        app.MapPost(basePath + "send_pr_cl_count.php", (HttpContext context, GameRequestGate gate, CounterStore store) =>
            Handle(context, gate, async form =>
                await store.AddClickAsync(PromotionId(form)) ? Ok() : UnknownEntry()));

        app.MapPost(basePath + "get_latest_pr.php", (HttpContext context, GameRequestGate gate, CounterStore store) =>
            Handle(context, gate, async form =>
            {
                var seriesId = GameRequestGate.OptionalTitleId(form, "series_id");
                var titleId = GameRequestGate.OptionalTitleId(form, "title_id");
                // A field left out arrives here as null, while one sent empty arrives as an empty
                // string.
                var entries = await store.GetPromotionsAsync(seriesId, titleId);
                return Results.Bytes(WriteList(entries), "application/json; charset=utf-8");
            }));
    }

    private static async Task<IResult> Handle(HttpContext context, GameRequestGate gate, Func<IFormCollection, Task<IResult>> work)
    {
        try
        {
            var form = await gate.AdmitFormAsync(context);
            // The work is awaited here, not returned as a task: a refusal thrown after its first
            // await would otherwise surface once this try block has been left. Other exceptions
            // pass on to the server's outer handler, which answers 500.
            return await work(form);
        }
        catch (RequestRefusedException refusal)
        {
            return gate.Refuse(context, refusal);
        }
    }

    /// <summary>
    /// The OR equals 1 only when each count is 0 or 1 and at least one is 1. The sum then rules out
    /// two kinds at once: 1, 1, 0, 0 gives OR 1 but sum 2. The sum alone would not do, because int
    /// addition wraps: 2147483647, 2147483647, 3, 0 also adds up to 1.
    /// </summary>
    private static bool IsOneClear(int c1, int c2, int c3, int c4) =>
        (c1 | c2 | c3 | c4) == 1 && c1 + c2 + c3 + c4 == 1;

    private static void RequireSomeTitle(string androidId, string iosId)
    {
        if (androidId.Length == 0 && iosId.Length == 0)
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "android_id and ios_id are both empty");
    }

    private static string PromotionId(IFormCollection form)
    {
        var id = GameRequestGate.Single(form, "pr_id");
        if (!PromotionEntry.IsValidId(id)) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "malformed field pr_id");
        return id;
    }

    private static IResult Ok() => Results.Text("{\"message\":\"ok\",\"status\":1}", "application/json; charset=utf-8");

    // Only the maker's titles are counted: ids the settings and the "title add" command never named are not stored.
    private static IResult UnknownTitle() =>
        Results.Text("{\"message\":\"unknown title\",\"status\":0}", "application/json; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

    /// <summary>
    /// Returned as a result, not thrown, so it bypasses the gate's log line and plain-text refusal:
    /// the game gets JSON along with the 404.
    /// </summary>
    private static IResult UnknownEntry() =>
        Results.Text("{\"message\":\"unknown pr_id\",\"status\":0}", "application/json; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

    /// <summary>The list as the game reads it: message, the entries with every field and their counters, status 1.</summary>
    public static byte[] WriteList(IReadOnlyList<PromotionEntry> entries)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes its last bytes into buffer;
        // calling ToArray earlier could return cut-off JSON.
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("message", "ok");
            json.WriteStartArray("pr");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("pr_id", entry.PrId);
                foreach (var field in PromotionEntry.TextFields) json.WriteString(field.Key, entry[field.Key]);
                // The game reads the counters as 32-bit integers.
                json.WriteNumber("pr_imp_count", (int)Math.Min(entry.Impressions, int.MaxValue));
                // Clamped before the cast: 3000000000 goes out as 2147483647, where a bare cast
                // would wrap to -1294967296.
                json.WriteNumber("pr_click_count", (int)Math.Min(entry.Clicks, int.MaxValue));
                json.WriteString("pr_status", entry.Status);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("status", 1);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
