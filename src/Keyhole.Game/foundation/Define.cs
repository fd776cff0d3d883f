using Keyhole.Game.Foundation;

namespace AppProperty;

/// <summary>Save files and keys, story ids, the language switch, and the product's own settings.</summary>
public static class Define
{
    public const string FILE_NAME_SYSTEM = "f_system.es3";
    public const string FILE_NAME_CONFIG = "f_config.es3";
    public const string FILE_NAME_ROOMS = "f_rooms.es3";
    public const string FILE_NAME_ITEMS = "f_items.es3";
    public const string FILE_NAME_KEY_EVENTS = "f_keyevents.es3";
    public const string FILE_NAME_SYSTEM_EVENTS = "f_sysevents.es3";
    public const string FILE_NAME_GIMMICKS = "f_gimmicks.es3";

    public const string STR_ITEMS = "items";
    public const string STR_HINTS = "hints";
    public const string STR_CONFIG = "config";
    public const string STR_SYSTEM = "system";

    public const string STR_OP1 = "op001";
    public const string STR_ED1 = "ed001";
    public const string STR_ED2 = "ed002";
    public const string STR_ED3 = "ed003";

    /// <summary>The system-language name that selects the Japanese texts; every other gets English.</summary>
    public const string JP = "Japanese";

    public const string PATH_EN = "en";

    // Product settings: supplied with the build, not part of the code.
    public static string GOOGLE_PLAY_URL_JP => ProductSettings.Current[nameof(GOOGLE_PLAY_URL_JP)];
    public static string GOOGLE_PLAY_URL_EN => ProductSettings.Current[nameof(GOOGLE_PLAY_URL_EN)];
    public static string PR_URL_JP => ProductSettings.Current[nameof(PR_URL_JP)];
    public static string PR_URL_EN => ProductSettings.Current[nameof(PR_URL_EN)];
    public static string MAIL_ADRESS => ProductSettings.Current[nameof(MAIL_ADRESS)];
    public static string IOS_APP_ID => ProductSettings.Current[nameof(IOS_APP_ID)];
    public static string ANDROID_APP_ID => ProductSettings.Current[nameof(ANDROID_APP_ID)];
    public static string APP_NAME_JP => ProductSettings.Current[nameof(APP_NAME_JP)];
    public static string APP_NAME_EN => ProductSettings.Current[nameof(APP_NAME_EN)];
    public static string APP_SHARE_STRING_JP => ProductSettings.Current[nameof(APP_SHARE_STRING_JP)];
    public static string APP_SHARE_STRING_EN => ProductSettings.Current[nameof(APP_SHARE_STRING_EN)];
    public static string APP_SHARE_TAG_JP => ProductSettings.Current[nameof(APP_SHARE_TAG_JP)];
    public static string APP_SHARE_TAG_EN => ProductSettings.Current[nameof(APP_SHARE_TAG_EN)];
    public static string OFFICIAL_LINE => ProductSettings.Current[nameof(OFFICIAL_LINE)];
    public static string OFFICIAL_TWITTER => ProductSettings.Current[nameof(OFFICIAL_TWITTER)];
    /// <summary>The page that composes a post for the player: an http(s) address with "{text}" where the share text goes.</summary>
    public static string SHARE_POST_URL => ProductSettings.Current[nameof(SHARE_POST_URL)];

    /// <summary>Whether a system-language name selects the Japanese texts.</summary>
    public static bool IsJapanese(string? systemLanguage) => systemLanguage == JP;

    /// <summary>The Japanese text for Japanese, the English text for every other language.</summary>
    public static string ByLanguage(string? systemLanguage, string japanese, string english) =>
        IsJapanese(systemLanguage) ? japanese : english;
}
