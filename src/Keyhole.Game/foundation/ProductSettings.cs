using System.Text.Json;
using System.Text.RegularExpressions;

namespace Keyhole.Game.Foundation;

/// <summary>
/// The product's own configuration and secrets: server address and credentials, bundle hash, store
/// and social links, titles and share texts. They come from content/settings/product.json next to
/// the binaries (the shipped product: our https server); a development build also carries
/// product.Development.json, whose entries replace those of the product file (the server on this
/// machine); and an environment variable KEYHOLE_&lt;NAME&gt; overrides each entry. Values are never
/// logged or put into an error message: a wrong entry is reported by its name only.
/// </summary>
public sealed partial class ProductSettings
{
    public const string RelativePath = "content/settings/product.json";
    public const string DevelopmentRelativePath = "content/settings/product.Development.json";
    public const string EnvironmentPrefix = "KEYHOLE_";

    /// <summary>Every entry with the form its value must have; secrets are marked.</summary>
    private static readonly (string Name, Regex? Form, string FormText)[] Entries =
    [
        ("URL_ROOT_DIRECTORY", RootUrlForm(), "an http(s) URL ending with \"/\""),
        ("BA_USER_NAME", UserNameForm(), "7 lower-case letters"),
        ("BA_PASSWORD", MixedCase32Form(), "32 letters and digits"),
        ("DB_HUSH", MixedCase32Form(), "32 letters and digits"),
        ("AB_HUSH", LowerCase32Form(), "32 lower-case letters and digits"),
        ("GOOGLE_PLAY_URL_JP", null, ""), ("GOOGLE_PLAY_URL_EN", null, ""),
        ("PR_URL_JP", null, ""), ("PR_URL_EN", null, ""),
        ("MAIL_ADRESS", null, ""),
        ("IOS_APP_ID", null, ""), ("ANDROID_APP_ID", null, ""),
        ("APP_NAME_JP", null, ""), ("APP_NAME_EN", null, ""),
        ("APP_SHARE_STRING_JP", null, ""), ("APP_SHARE_STRING_EN", null, ""),
        ("APP_SHARE_TAG_JP", null, ""), ("APP_SHARE_TAG_EN", null, ""),
        ("OFFICIAL_LINE", null, ""), ("OFFICIAL_TWITTER", null, ""),
        ("MS_REVIEW_ANDROID_JP", null, ""),
    ];

    private static ProductSettings? _current;
    private readonly Dictionary<string, string> _values;

    private ProductSettings(Dictionary<string, string> values) => _values = values;

    /// <summary>The settings of this run, read from the file next to the binaries on first use.</summary>
    public static ProductSettings Current
    {
        get => _current ??= Load(Path.Combine(AppContext.BaseDirectory, RelativePath),
            developmentPath: Path.Combine(AppContext.BaseDirectory, DevelopmentRelativePath));
        set => _current = value;
    }

    public static IEnumerable<string> Names => Entries.Select(e => e.Name);

    public string this[string name] =>
        _values.TryGetValue(name, out var value) ? value : throw new KeyNotFoundException($"No product setting \"{name}\".");

    /// <summary>
    /// Reads the file, then the development file when it is given and exists, applies the
    /// environment on top and checks every entry's form.
    /// </summary>
    public static ProductSettings Load(string path, Func<string, string?>? environment = null, string? developmentPath = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromFile = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadFile(path, fromFile);
        if (developmentPath is not null) ReadFile(developmentPath, fromFile);

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (name, form, formText) in Entries)
        {
            var value = environment(EnvironmentPrefix + name);
            if (string.IsNullOrEmpty(value))
                fromFile.TryGetValue(name, out value);
            if (value is null)
            {
                problems.Add($"{name} is not set");
                continue;
            }
            if (form is not null && !form.IsMatch(value))
            {
                problems.Add($"{name} must be {formText}");
                continue;
            }
            values[name] = value;
        }
        if (problems.Count > 0)
            throw new ProductSettingsException(
                $"Product settings ({path} and {EnvironmentPrefix}* variables): {string.Join("; ", problems)}.");
        return new ProductSettings(values);
    }

    private static void ReadFile(string path, Dictionary<string, string> fromFile)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ProductSettingsException($"{path}: expected a JSON object of settings.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new ProductSettingsException($"{path}: setting {property.Name} is not a string.");
                fromFile[property.Name] = property.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            // The parser's message can quote the text around the error, which may be a secret.
            throw new ProductSettingsException($"{path} is not valid JSON (line {e.LineNumber + 1}).");
        }
    }

    [GeneratedRegex(@"\Ahttps?://[^\s]+/\z")]
    private static partial Regex RootUrlForm();

    [GeneratedRegex(@"\A[a-z]{7}\z")]
    private static partial Regex UserNameForm();

    [GeneratedRegex(@"\A[A-Za-z0-9]{32}\z")]
    private static partial Regex MixedCase32Form();

    [GeneratedRegex(@"\A[a-z0-9]{32}\z")]
    private static partial Regex LowerCase32Form();
}

public sealed class ProductSettingsException(string message) : Exception(message);
