/*
 * Holds texts drawn on the settings menu and the hint list as compile-time constants, mostly in
 * pairs whose JP or EN ending marks the language. Nothing here picks a language, so the calling
 * code must choose the matching half.
 */
namespace AppProperty;

/// <summary>Fixed screen texts.</summary>
public static class CT
{
    public const string CT_MENU_CONFIG_HEADER_JP = "各種設定";
    public const string CT_MENU_CONFIG_HEADER_EN = "Settings";
    public const string CT_MENU_SE_HEADER_JP = "効 果 音";
    // S, ideographic space, space, ideographic space, E.
    public const string CT_MENU_SE_HEADER_EN = "S\u3000 \u3000E";
    public const string CT_MENU_VIBE_HEADER_JP = "バイブレーション";
    public const string CT_MENU_VIBE_HEADER_EN = "V I B R A T I O N";
    public const string CT_MENU_MOVE_GUIDE_HEADER_JP = "移動ガイド";
    public const string CT_MENU_MOVE_GUIDE_HEADER_EN = "Waypoint Marker";
    public const string CT_MENU_HEADER_HINT_JP = "ヒント一覧";
    public const string CT_MENU_HEADER_HINT_EN = "Hint List";
    /// <summary>
    /// The pieces ending in 1 open a title and those ending in 2 close it, so a title needs both
    /// around it.
    /// </summary>
    public const string CT_HINT_CHART_TITLE_JP1 = "【";
    public const string CT_HINT_CHART_TITLE_EN1 = "【";
    public const string CT_HINT_CHART_TITLE_JP2 = "】";
    public const string CT_HINT_CHART_TITLE_EN2 = "】";
    public const string CT_HINT_PARTITION = ". ";
    public const string CT_OFFICIAL_SNS_TEXT = "Official SNS";
}
