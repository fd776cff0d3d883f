/*
 * Serves the page for listing, adding and editing promotion entries. Map registers the routes, and
 * their handlers run inside Guard, which sets the protective headers, checks the credentials and
 * turns a RequestRefusedException into a plain-text answer. The POST handlers first read the form
 * through ReadCheckedFormAsync, then touch the store, and finish with a redirect or an error page.
 * Adding and editing share Fill, which copies and validates the fields; the status route changes
 * one value without it.
 */
using System.Globalization;
using Keyhole.Server.Data;
using Keyhole.Server.Game;
using Keyhole.Server.Security;
using Microsoft.AspNetCore.Antiforgery;

namespace Keyhole.Server.Admin;

/// <summary>The maker's page behind its own credentials; every change is a form POST with an anti-forgery token.</summary>
public static class AdminEndpoints
{
    public const string Realm = "keyhole-admin";
    public const string AntiforgeryField = "__keyhole_af";

    /// <summary>
    /// The credential check is built once and shared by the routes, so it keeps the settings it was
    /// given at start-up.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, ServerSettings settings)
    {
        var admin = settings.NormalizedAdminPath;
        var check = new BasicCredentialCheck(settings.Admin);

        app.MapGet(admin, (HttpContext context, CounterStore store, IAntiforgery antiforgery, ILogger<AdminPageLog> log) =>
            Guard(context, check, log, async () => Html(AdminPage.Dashboard(PageContext(context, settings, antiforgery),
                await store.GetTitleCountsAsync(), await store.GetPromotionsAsync(), ListImages(settings)))));

        app.MapPost(admin + "/pr", (HttpContext context, CounterStore store, IAntiforgery antiforgery, ILogger<AdminPageLog> log) =>
            Guard(context, check, log, async () =>
            {
                // Comes before any use of the store: an oversized body or a bad token throws here,
                // and Guard writes the answer.
                var form = await ReadCheckedFormAsync(context, antiforgery, settings);
                var entry = new PromotionEntry { PrId = (form["pr_id"].ToString() ?? "").Trim() };
                var errors = Fill(entry, form);
                // The store is asked only when the fields are valid. A false result means the id
                // is taken, and it joins the same error list as the validation messages.
                if (errors.Count == 0 && !await store.AddPromotionAsync(entry)) errors.Add($"an entry with pr_id {entry.PrId} exists already");
                if (errors.Count > 0)
                    return Html(AdminPage.Dashboard(PageContext(context, settings, antiforgery), await store.GetTitleCountsAsync(),
                        await store.GetPromotionsAsync(), ListImages(settings), entry, errors), StatusCodes.Status400BadRequest);
                log.LogInformation("Promotion entry {PrId} added", entry.PrId);
                // Answers with a 302, so the browser fetches the page with GET and a reload does
                // not send the form again.
                return Results.Redirect(admin, permanent: false, preserveMethod: false);
            }));

        app.MapGet(admin + "/pr/{prId}", (HttpContext context, string prId, CounterStore store, IAntiforgery antiforgery, ILogger<AdminPageLog> log) =>
            Guard(context, check, log, async () =>
                await store.GetPromotionAsync(prId) is { } entry
                    ? Html(AdminPage.EditPage(PageContext(context, settings, antiforgery), entry))
                    : Html(AdminPage.Message("Not found", "There is no promotion entry with that id."), StatusCodes.Status404NotFound)));

        app.MapPost(admin + "/pr/{prId}", (HttpContext context, string prId, CounterStore store, IAntiforgery antiforgery, ILogger<AdminPageLog> log) =>
            Guard(context, check, log, async () =>
            {
                var form = await ReadCheckedFormAsync(context, antiforgery, settings);
                if (await store.GetPromotionAsync(prId) is not { } entry)
                    return Html(AdminPage.Message("Not found", "There is no promotion entry with that id."), StatusCodes.Status404NotFound);
                // Overwrites the loaded entry in memory; nothing is stored if this reports an
                // error. The id stays the one from the store, whatever the form says.
                var errors = Fill(entry, form);
                // False means that the entry vanished between the read above and this write.
                if (errors.Count == 0 && !await store.UpdatePromotionAsync(entry)) errors.Add("the entry was deleted meanwhile");
                if (errors.Count > 0)
                    return Html(AdminPage.EditPage(PageContext(context, settings, antiforgery), entry, errors), StatusCodes.Status400BadRequest);
                log.LogInformation("Promotion entry {PrId} changed", entry.PrId);
                return Results.Redirect(admin, permanent: false, preserveMethod: false);
            }));

        app.MapPost(admin + "/pr/{prId}/status", (HttpContext context, string prId, CounterStore store, IAntiforgery antiforgery, ILogger<AdminPageLog> log) =>
            Guard(context, check, log, async () =>
            {
                var form = await ReadCheckedFormAsync(context, antiforgery, settings);
                var status = form["pr_status"].ToString();
                // A missing field arrives as an empty string and is judged here, before the store
                // is touched.
                if (!PromotionEntry.IsValidStatus(status))
                    return Html(AdminPage.Message("Bad request", "pr_status must be R or S."), StatusCodes.Status400BadRequest);
                // The update itself tells whether the entry exists, so no separate read is needed.
                if (!await store.SetPromotionStatusAsync(prId, status))
                    return Html(AdminPage.Message("Not found", "There is no promotion entry with that id."), StatusCodes.Status404NotFound);
                log.LogInformation("Promotion entry {PrId} set to {Status}", prId, status);
                return Results.Redirect(admin, permanent: false, preserveMethod: false);
            }));
    }

    /// <summary>Copies the form's fields into the entry (pr_id and counters stay) and returns what is wrong with the result.</summary>
    public static List<string> Fill(PromotionEntry entry, IFormCollection form)
    {
        // Problems are collected rather than thrown, so the maker sees them together.
        var errors = new List<string>();
        entry.Status = form["pr_status"].ToString();
        entry.SeriesId = form["series_id"].ToString().Trim();
        entry.TitleId = form["title_id"].ToString().Trim();
        // Blank means 0 and "-5" is accepted. "1.5", "1,000" or a number too large for a long adds
        // an error and leaves SortOrder as it was.
        var order = form["sort_order"].ToString().Trim();
        if (order.Length == 0) entry.SortOrder = 0;
        else if (long.TryParse(order, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)) entry.SortOrder = parsed;
        else errors.Add("sort_order must be a whole number");
        // A field absent from the form reads as empty and clears the entry's value, so a form has
        // to send all of them.
        foreach (var field in PromotionEntry.TextFields)
        {
            var value = form[field.Key].ToString();
            // Long texts keep their outer spaces and blank lines, but the CRLF that browsers send
            // becomes LF: "a\r\nb" is kept as "a\nb".
            entry[field.Key] = field.Kind == FieldKind.LongText ? value.Replace("\r\n", "\n") : value.Trim();
        }
        // Runs last because it judges the entry as filled in above.
        errors.AddRange(entry.Validate());
        return errors;
    }

    private static async Task<IResult> Guard(HttpContext context, BasicCredentialCheck check, ILogger log, Func<Task<IResult>> work)
    {
        // The page is the maker's only; it must never be framed, cached or sent elsewhere as a referrer.
        var headers = context.Response.Headers;
        // Scripts fall under default-src and are blocked. A page change that adds a script, an
        // outside image or a form to another host has to change this line too.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        // The headers are already set, so the refusal carries them as well. The work, and with it
        // the form and the store, is not reached.
        if (!check.Accepts(context.Request.Headers.Authorization))
        {
            log.LogWarning("Refused admin request {Method} {Path} from {Address}: missing or wrong credentials",
                context.Request.Method, context.Request.Path.Value, context.Connection.RemoteIpAddress);
            // Makes the browser ask for a name and password.
            headers.WWWAuthenticate = $"Basic realm=\"{Realm}\"";
            return Results.Text("missing or wrong credentials\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
        }
        try
        {
            // The await has to stay inside the try; returning the task itself would let a refusal
            // thrown later slip past the catch.
            return await work();
        }
        catch (RequestRefusedException refusal)
        {
            return Results.Text(refusal.Message + "\n", "text/plain; charset=utf-8", statusCode: refusal.StatusCode);
        }
    }

    private static async Task<IFormCollection> ReadCheckedFormAsync(HttpContext context, IAntiforgery antiforgery, ServerSettings settings)
    {
        // Reads the body under the admin size limit first, since the token check below needs the
        // form's token field.
        var form = await GameRequestGate.ReadFormAsync(context, settings.Limits.AdminBodyBytes);
        try
        {
            await antiforgery.ValidateRequestAsync(context);
        }
        catch (AntiforgeryValidationException)
        {
            // Translated so that Guard can answer with a 400 and a readable hint.
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "the form has expired or did not come from this page; reload it");
        }
        return form;
    }

    private static AdminPage.Context PageContext(HttpContext context, ServerSettings settings, IAntiforgery antiforgery)
    {
        // Also sets the matching cookie on the response, so it has to run before the body is sent.
        var tokens = antiforgery.GetAndStoreTokens(context);
        // "images/" is appended directly, so the base path is expected to end with a slash.
        var root = PublicRoot(context, settings) + settings.NormalizedBasePath;
        return new AdminPage.Context(settings.NormalizedAdminPath, root, root + "images/", tokens.FormFieldName, tokens.RequestToken ?? "");
    }

    /// <summary>The configured public URL, or else the scheme and host this page was reached under.</summary>
    private static string PublicRoot(HttpContext context, ServerSettings settings) =>
        settings.PublicUrl.Length > 0 ? settings.PublicUrl.TrimEnd('/') : context.Request.Scheme + "://" + context.Request.Host.Value;

    private static List<string> ListImages(ServerSettings settings)
    {
        var directory = settings.ResolvedImageDirectory;
        // A missing image directory counts as an empty one, and the page still opens.
        if (!Directory.Exists(directory)) return [];
        // Looks at the top level alone and keeps the names that ResolveImage accepts. Ordinal
        // order puts "B.png" before "a.png".
        return Directory.EnumerateFiles(directory)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(name => ContentEndpoints.ResolveImage(directory, name) is not null)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Sends the body as it stands, so values inside it must already be encoded.
    /// </summary>
    private static IResult Html(string body, int status = StatusCodes.Status200OK) =>
        Results.Content(body, "text/html; charset=utf-8", statusCode: status);
}

/// <summary>Category of the admin page's log lines.</summary>
public sealed class AdminPageLog;
