using System.Globalization;
using System.Text.RegularExpressions;
using Keyhole.Server.Security;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Keyhole.Server.Game;

/// <summary>A refusal of a game request: the status and a short reason that names no secret.</summary>
public sealed class RequestRefusedException(int statusCode, string reason) : Exception(reason)
{
    public int StatusCode { get; } = statusCode;
}

/// <summary>The checks every game script makes before it counts anything, and the fields it reads.</summary>
public sealed class GameRequestGate(ServerSettings settings, ILogger<GameRequestGate> logger)
{
    public const string Realm = "keyhole";

    private static readonly Regex TitleIdPattern = new(@"^[A-Za-z0-9_.-]{0,128}\z", RegexOptions.CultureInvariant | RegexOptions.Compiled);

    private readonly BasicCredentialCheck _credentials = new(settings.Game);
    private readonly SecretMatcher _requestCode = new(settings.RequestCode);

    /// <summary>Checks the authorization header, reads the form and checks the request code.</summary>
    public async Task<IFormCollection> AdmitFormAsync(HttpContext context)
    {
        RequireCredentials(context);
        var form = await ReadFormAsync(context, settings.Limits.GameBodyBytes);
        var code = Single(form, "request_code");
        if (!_requestCode.Matches(code)) throw new RequestRefusedException(StatusCodes.Status403Forbidden, "wrong request_code");
        return form;
    }

    /// <summary>Checks only the authorization header (the bundle directory has no form).</summary>
    public void RequireCredentials(HttpContext context)
    {
        if (!_credentials.Accepts(context.Request.Headers.Authorization))
            throw new RequestRefusedException(StatusCodes.Status401Unauthorized, "missing or wrong credentials");
    }

    public static async Task<IFormCollection> ReadFormAsync(HttpContext context, int maxBytes)
    {
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = maxBytes;
        if (context.Request.ContentLength > maxBytes)
            throw new RequestRefusedException(StatusCodes.Status413PayloadTooLarge, "request body too large");
        if (!context.Request.HasFormContentType)
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "expected an HTML form body");
        try
        {
            return await context.Request.ReadFormAsync(new FormOptions
            {
                BufferBody = false,
                ValueCountLimit = 64,
                KeyLengthLimit = 64,
                ValueLengthLimit = maxBytes,
                MultipartBodyLengthLimit = maxBytes,
                MultipartHeadersLengthLimit = 4096,
            }, context.RequestAborted);
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new RequestRefusedException(StatusCodes.Status413PayloadTooLarge, "request body too large");
        }
        catch (Exception error) when (error is BadHttpRequestException or InvalidDataException or IOException or FormatException)
        {
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "malformed form body");
        }
    }

    /// <summary>The one value of a field; a missing or repeated field is refused.</summary>
    public static string Single(IFormCollection form, string name)
    {
        if (!form.TryGetValue(name, out StringValues values) || values.Count == 0)
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, $"missing field {name}");
        if (values.Count > 1) throw new RequestRefusedException(StatusCodes.Status400BadRequest, $"field {name} given more than once");
        return values[0] ?? "";
    }

    /// <summary>The value of a field that may be left out; a repeated field is refused.</summary>
    public static string? Optional(IFormCollection form, string name) =>
        form.ContainsKey(name) ? Single(form, name) : null;

    public static bool IsValidTitleId(string value) => TitleIdPattern.IsMatch(value);

    public static string TitleId(IFormCollection form, string name)
    {
        var value = Single(form, name);
        if (!IsValidTitleId(value)) throw new RequestRefusedException(StatusCodes.Status400BadRequest, $"malformed field {name}");
        return value;
    }

    public static string? OptionalTitleId(IFormCollection form, string name) =>
        form.ContainsKey(name) ? TitleId(form, name) : null;

    /// <summary>A count written as decimal digits only, within the 32-bit range the game sends.</summary>
    public static int Count(IFormCollection form, string name)
    {
        var text = Single(form, name);
        if (text.Length is 0 or > 10 || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, $"field {name} must be a non-negative whole number");
        return value;
    }

    public IResult Refuse(HttpContext context, RequestRefusedException refusal)
    {
        // The reason names the failed check, never the values presented.
        logger.LogWarning("Refused {Method} {Path} from {Address}: {Status} {Reason}",
            context.Request.Method, context.Request.Path.Value, context.Connection.RemoteIpAddress, refusal.StatusCode, refusal.Message);
        if (refusal.StatusCode == StatusCodes.Status401Unauthorized)
            context.Response.Headers.WWWAuthenticate = $"Basic realm=\"{Realm}\"";
        return Results.Text(refusal.Message + "\n", "text/plain; charset=utf-8", statusCode: refusal.StatusCode);
    }
}
