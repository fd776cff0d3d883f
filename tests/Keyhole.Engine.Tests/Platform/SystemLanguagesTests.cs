/*
 * Checks how a locale string becomes a language name, and which source wins when several are set.
 * Detect receives its variable lookup as a function, here backed by a dictionary, so the results
 * do not depend on the machine's own environment.
 */
using Keyhole.Engine.Platform;

namespace Keyhole.Engine.Tests.Platform;

public sealed class SystemLanguagesTests
{
    /// <summary>
    /// The part before the first _, -, . or @ decides: "de_DE@euro" is read as "de". Codes without
    /// a known language, and the empty string, give "Unknown" and do not throw.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("ja", "Japanese")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("fr_CA", "French")]
    [InlineData("zh-TW", "Chinese")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("pt_BR.utf8", "Portuguese")]
    [InlineData("C", "Unknown")]
    [InlineData("POSIX", "Unknown")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData("xx_YY", "Unknown")]
    public void A_locale_maps_to_the_language_name(string locale, string expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));

    [Theory]
    // setting, KEYHOLE_LANGUAGE, LC_ALL, LC_MESSAGES, LANG, expected
    [InlineData(null, null, "ja_JP.UTF-8", "en_US.UTF-8", "fr_FR.UTF-8", "Japanese")]
    [InlineData(null, null, "", "de_DE.UTF-8", "fr_FR.UTF-8", "German")]
    [InlineData(null, null, null, null, "ja_JP.UTF-8", "Japanese")]
    [InlineData(null, null, null, null, null, "Unknown")]
    [InlineData(null, "Japanese", "en_US", null, null, "Japanese")]
    [InlineData(null, "ja_JP", "en_US", null, null, "Japanese")]
    [InlineData("english", "Japanese", "ja_JP", null, null, "English")]
    public void Detection_takes_the_setting_then_the_override_then_the_locale_variables(
        string? setting, string? overrideValue, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [SystemLanguages.OverrideVariable] = overrideValue,
            ["LC_ALL"] = lcAll,
            ["LC_MESSAGES"] = lcMessages,
            ["LANG"] = lang,
        };

        // The lookup returns null for a null entry, as for an unset variable. An empty LC_ALL
        // counts as unset too, so the second row falls through to LC_MESSAGES and gives German.
        Assert.Equal(expected, SystemLanguages.Detect(setting, n => environment.GetValueOrDefault(n), unix: true));
    }
}
