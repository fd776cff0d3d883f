using System.Globalization;

namespace Keyhole.Engine.Platform;

/// <summary>Turns a locale into the language name the game compares against, such as "Japanese".</summary>
public static class SystemLanguages
{
    public const string Unknown = "Unknown";

    /// <summary>Environment variable that overrides the detected language with a name or a locale.</summary>
    public const string OverrideVariable = "KEYHOLE_LANGUAGE";

    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi",
        ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["ms"] = "Malay", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "Serbian", ["hr"] = "Croatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// The language name of a locale such as "ja_JP.UTF-8", "fr-CA" or "de"; "Unknown" for
    /// "C", "POSIX", empty text and languages outside the table.
    /// </summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return Unknown;
        var code = locale.Trim();
        var end = code.IndexOfAny(['_', '-', '.', '@']);
        if (end >= 0)
            code = code[..end];
        return Names.GetValueOrDefault(code, Unknown);
    }

    /// <summary>
    /// The system language. An explicit setting wins, then <see cref="OverrideVariable"/>; both may
    /// be a language name ("Japanese") or a locale ("ja_JP"). On Unix-like systems the locale comes
    /// from LC_ALL, LC_MESSAGES, then LANG (the first that is set); elsewhere from the user's culture.
    /// </summary>
    public static string Detect(string? setting = null, Func<string, string?>? environment = null, bool? unix = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var chosen in new[] { setting, environment(OverrideVariable) })
        {
            if (string.IsNullOrWhiteSpace(chosen))
                continue;
            var named = Names.Values.FirstOrDefault(n => string.Equals(n, chosen.Trim(), StringComparison.OrdinalIgnoreCase));
            return named ?? FromLocale(chosen);
        }

        if (unix ?? !System.OperatingSystem.IsWindows())
        {
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(variable);
                if (!string.IsNullOrEmpty(value))
                    return FromLocale(value);
            }
            return Unknown;
        }
        return FromLocale(CultureInfo.CurrentUICulture.Name);
    }
}
