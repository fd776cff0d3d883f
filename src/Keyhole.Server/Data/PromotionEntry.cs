/*
 * Holds a promotion entry with its texts, status, ids and counters, and checks whether it may be
 * stored. The TextFields table drives both the creation of the Texts dictionary and the per-field
 * checks in Validate, so a field added there gets an empty value and its checks by kind without
 * further code. Setters accept anything; problems surface only when a caller runs Validate, which
 * reports them as text instead of throwing. A separate record carries the play and clear counts of
 * a title.
 */
using System.Text.RegularExpressions;

namespace Keyhole.Server.Data;

public enum FieldKind { Text, LongText, Url, StoreId }

/// <summary>One text field of a promotion entry: its JSON key, which is also its column name, and how the admin page edits it.</summary>
public sealed record PromotionField(string Key, string Label, FieldKind Kind);

/// <summary>One entry of the promotion list, with its counters.</summary>
public sealed class PromotionEntry
{
    public const string StatusRelease = "R";
    public const string StatusStop = "S";

    /// <summary>The text fields in the order the game's list carries them, after "pr_id".</summary>
    public static readonly IReadOnlyList<PromotionField> TextFields =
    [
        new("pr_message_jp", "Panel message (Japanese)", FieldKind.Text),
        new("pr_message_en", "Panel message (English)", FieldKind.Text),
        new("pr_title_jp", "Title (Japanese)", FieldKind.Text),
        new("pr_title_en", "Title (English)", FieldKind.Text),
        new("pr_description_jp", "Description (Japanese)", FieldKind.LongText),
        new("pr_description_en", "Description (English)", FieldKind.LongText),
        new("pr_android_id", "Android application id", FieldKind.StoreId),
        new("pr_ios_id", "iOS store id", FieldKind.StoreId),
        new("pr_url_android_jp", "Android store page (Japanese)", FieldKind.Url),
        new("pr_url_android_en", "Android store page (English)", FieldKind.Url),
        new("pr_url_ios_jp", "iOS store page (Japanese)", FieldKind.Url),
        new("pr_url_ios_en", "iOS store page (English)", FieldKind.Url),
        new("pr_image_url", "Icon image URL", FieldKind.Url),
    ];

    public const int MaxTextLength = 2000;

    /// <summary>
    /// One leading letter or digit plus up to 63 more characters gives the 1-64 range. The \z
    /// matters: $ would also match before a final newline and let "abc\n" through.
    /// </summary>
    private static readonly Regex IdPattern = new(@"^[A-Za-z0-9][A-Za-z0-9_.-]{0,63}\z", RegexOptions.CultureInvariant | RegexOptions.Compiled);
    /// <summary>
    /// Unlike IdPattern this accepts the empty string, so an id may be left out, and it may start
    /// with '_', '.' or '-'.
    /// </summary>
    private static readonly Regex StoreIdPattern = new(@"^[A-Za-z0-9_.-]{0,128}\z", RegexOptions.CultureInvariant | RegexOptions.Compiled);

    public string PrId { get; set; } = "";
    /// <summary>
    /// Starts with every TextFields key mapped to an empty string, so Validate can index by key
    /// without a missing-key check; removing a key would make it throw.
    /// </summary>
    public Dictionary<string, string> Texts { get; } = TextFields.ToDictionary(f => f.Key, _ => "");
    /// <summary>
    /// A new entry is stopped until its status is set to R.
    /// </summary>
    public string Status { get; set; } = StatusStop;
    public string SeriesId { get; set; } = "";
    public string TitleId { get; set; } = "";
    public long SortOrder { get; set; }
    public long Impressions { get; set; }
    public long Clicks { get; set; }

    /// <summary>
    /// Reading an unknown key throws KeyNotFoundException, while writing one adds it, and Validate
    /// looks only at the keys in TextFields.
    /// </summary>
    public string this[string key]
    {
        get => Texts[key];
        set => Texts[key] = value;
    }

    /// <summary>Clicks per impression, or none before the first impression.</summary>
    public double? ClickRate => Impressions > 0 ? (double)Clicks / Impressions : null;

    public static bool IsValidId(string? id) => id is not null && IdPattern.IsMatch(id);

    /// <summary>
    /// The match is exact: "r" and null are both refused.
    /// </summary>
    public static bool IsValidStatus(string? status) => status is StatusRelease or StatusStop;

    /// <summary>Every problem of the entry as a short text; empty when it may be stored.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (!IsValidId(PrId)) problems.Add("pr_id must be 1-64 letters, digits, '_', '.' or '-', starting with a letter or digit");
        if (!IsValidStatus(Status)) problems.Add("pr_status must be R or S");
        if (!StoreIdPattern.IsMatch(SeriesId)) problems.Add("series_id may hold only letters, digits, '_', '.' and '-'");
        if (!StoreIdPattern.IsMatch(TitleId)) problems.Add("title_id may hold only letters, digits, '_', '.' and '-'");
        foreach (var field in TextFields)
        {
            // The checks form one chain, so a field reports at most its first problem: a URL of
            // 2001 characters is reported as too long and never parsed. Empty values pass for
            // every kind.
            var value = Texts[field.Key];
            if (value.Length > MaxTextLength) problems.Add($"{field.Key} is longer than {MaxTextLength} characters");
            else if (field.Kind == FieldKind.Url && value.Length > 0 && !IsWebUrl(value)) problems.Add($"{field.Key} must be an http or https address");
            else if (field.Kind == FieldKind.StoreId && !StoreIdPattern.IsMatch(value)) problems.Add($"{field.Key} may hold only letters, digits, '_', '.' and '-'");
            else if (value.Any(c => char.IsControl(c) && c != '\n' && c != '\r' && c != '\t')) problems.Add($"{field.Key} holds control characters");
        }
        return problems;
    }

    public static bool IsWebUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>Plays and clears of one game title, identified by its Android and iOS ids.</summary>
public sealed record TitleCounts(string AndroidId, string IosId, long Plays, long Clears1, long Clears2, long Clears3, long Clears4)
{
    public long ClearsTotal => Clears1 + Clears2 + Clears3 + Clears4;
}
