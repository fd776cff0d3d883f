using System.Text.Json;
using System.Text.RegularExpressions;
using Keyhole.Engine;

namespace Keyhole.Game.Foundation;

/// <summary>
/// The product's own configuration and secrets: server address and credentials, bundle hash, store
/// and social links, titles and share texts. They come from content/settings/product.json next to
/// the binaries (the shipped product: our https server); a development build also carries
/// product.Development.json, whose entries replace those of the product file (the server on this
/// machine); and an environment variable KEYHOLE_&lt;NAME&gt; overrides each entry. Values are never
/// logged or put into an error message: a wrong entry is reported by its name only.
/// </summary>
/// <remarks>
/// A setting that is missing or has the wrong form does not stop the others: it is reported once in
/// the world's log, and only reading it fails, so only the feature that needs it is refused.
/// </remarks>
public sealed partial class ProductSettings
{
    public const string RelativePath = "content/settings/product.json";
    public const string DevelopmentRelativePath = "content/settings/product.Development.json";
    public const string EnvironmentPrefix = "KEYHOLE_";

    /// <summary>Every entry with the form its value must have.</summary>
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
        ("SHARE_POST_URL", null, ""),
        ("MS_REVIEW_ANDROID_JP", null, ""),
    ];

    /// <summary>The entries whose values are secrets: never shown, never logged.</summary>
    public static readonly IReadOnlyList<string> SecretNames = ["BA_PASSWORD", "DB_HUSH", "AB_HUSH"];

    private readonly Dictionary<string, string> _values;
    private readonly Dictionary<string, string> _problems;
    private int _reported;

    private ProductSettings(string source, Dictionary<string, string> values, Dictionary<string, string> problems, string? fileProblem)
    {
        Source = source;
        _values = values;
        _problems = problems;
        FileProblem = fileProblem;
    }

    /// <summary>
    /// The settings of the running world (read from the file next to the binaries on its first use,
    /// or the ones its host bound); without a running world, read afresh.
    /// </summary>
    public static ProductSettings Current => World.Current is { } world ? Of(world) : LoadShipped();

    /// <summary>The settings of a world (the ones its host bound, else the shipped ones); the first use reports their problems to its log.</summary>
    public static ProductSettings Of(World world)
    {
        var settings = world.Services.State(_ => LoadShipped());
        if (Interlocked.Exchange(ref settings._reported, 1) == 0) settings.ReportProblems(world.Log);
        return settings;
    }

    /// <summary>The files next to the binaries with the process's environment on top.</summary>
    public static ProductSettings LoadShipped() => Load(Path.Combine(AppContext.BaseDirectory, RelativePath),
        developmentPath: Path.Combine(AppContext.BaseDirectory, DevelopmentRelativePath));

    public static IEnumerable<string> Names => Entries.Select(e => e.Name);

    /// <summary>Where the settings came from, for messages.</summary>
    public string Source { get; }

    /// <summary>Why the file could not be read, when it could not (never quoting its content).</summary>
    public string? FileProblem { get; }

    /// <summary>The settings that cannot be used, by name, with what is wrong (never the value).</summary>
    public IReadOnlyDictionary<string, string> Problems => _problems;

    /// <summary>The value of a setting; a setting that is missing or malformed throws, naming it.</summary>
    public string this[string name]
    {
        get
        {
            if (_values.TryGetValue(name, out var value)) return value;
            if (_problems.TryGetValue(name, out var problem))
                throw new ProductSettingsException($"Product setting {name} cannot be used: it {problem} ({Source} and {EnvironmentPrefix}{name}).");
            throw new KeyNotFoundException($"No product setting \"{name}\".");
        }
    }

    public bool TryGet(string name, out string value) => _values.TryGetValue(name, out value!);

    /// <summary>The first of the named settings that cannot be used, with its problem; null when all can.</summary>
    public string? ProblemWith(params string[] names)
    {
        foreach (var name in names)
            if (_problems.TryGetValue(name, out var problem))
                return $"product setting {name} {problem}";
        return null;
    }

    /// <summary>Writes one line per unusable setting (and for an unreadable file) to the log.</summary>
    public void ReportProblems(ILog log)
    {
        if (FileProblem != null) log.Error($"Product settings: {FileProblem}");
        foreach (var (name, problem) in _problems)
            log.Error($"Product settings: {name} {problem}; what needs it is off.");
    }

    /// <summary>
    /// Reads the file, then the development file when it is given and exists, applies the
    /// environment on top and checks every entry's form. Nothing here throws for a bad entry: it is
    /// kept in <see cref="Problems"/> and refused when read.
    /// </summary>
    public static ProductSettings Load(string path, Func<string, string?>? environment = null, string? developmentPath = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromFile = new Dictionary<string, string>(StringComparer.Ordinal);
        var notes = new Dictionary<string, string>(StringComparer.Ordinal);
        var fileProblems = new List<string>();
        if (!File.Exists(path)) fileProblems.Add($"{path} does not exist");
        else if (ReadFile(path, fromFile, notes) is { } problem) fileProblems.Add(problem);
        if (developmentPath is not null && File.Exists(developmentPath) && ReadFile(developmentPath, fromFile, notes) is { } developmentProblem)
            fileProblems.Add(developmentProblem);

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, form, formText) in Entries)
        {
            var value = environment(EnvironmentPrefix + name);
            if (string.IsNullOrEmpty(value))
                fromFile.TryGetValue(name, out value);
            if (value is null)
                problems[name] = notes.GetValueOrDefault(name, "is not set");
            else if (form is not null && !form.IsMatch(value))
                problems[name] = $"must be {formText}";
            else
                values[name] = value;
        }
        return new ProductSettings(path, values, problems, fileProblems.Count == 0 ? null : string.Join("; ", fileProblems));
    }

    // Why the file cannot be read, or null; entries that are not strings are noted by name.
    private static string? ReadFile(string path, Dictionary<string, string> fromFile, Dictionary<string, string> notes)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return $"{path}: expected a JSON object of settings";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    fromFile[property.Name] = property.Value.GetString()!;
                    notes.Remove(property.Name);
                }
                else
                {
                    notes[property.Name] = $"is not a string in {path}";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            // The parser's message can quote the text around the error, which may be a secret.
            return $"{path} is not valid JSON (line {e.LineNumber + 1})";
        }
        catch (IOException e)
        {
            return $"{path} cannot be read ({e.GetType().Name})";
        }
        catch (UnauthorizedAccessException)
        {
            return $"{path} cannot be read (no permission)";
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
