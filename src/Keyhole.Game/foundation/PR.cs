/*
 * Holds the promotion panel's heading in both languages as constants.
 */
namespace AppProperty;

/// <summary>The promotion panel.</summary>
public static class PR
{
    public const string PR_HEADER_TITLE_JP = "お知らせ [PR]";
    public const string PR_HEADER_TITLE_EN = "NOTICE [PR]";
}
