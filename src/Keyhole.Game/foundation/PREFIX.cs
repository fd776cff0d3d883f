/*
 * Sorts ids into kinds by how they begin. No prefix here begins another, so at most one test
 * accepts an id.
 */
namespace AppProperty;

/// <summary>Id prefixes. An id's kind is decided by an ordinal begins-with test against these.</summary>
public static class PREFIX
{
    public const string KEY_EVENT = "ke";
    public const string SYSTEM_EVENT = "sy";
    public const string OBJECT_ACTION = "ac";
    public const string GIMMICK = "gimmick";
    public const string ITEM_IMAGE = "im_";

    /// <summary>
    /// A null id gives false rather than throwing; case counts, so "gimmick1" passes and "Gimmick1"
    /// does not.
    /// </summary>
    public static bool IsGimmick(string? id) => id is not null && id.StartsWith(GIMMICK, StringComparison.Ordinal);
    public static bool IsKeyEvent(string? id) => id is not null && id.StartsWith(KEY_EVENT, StringComparison.Ordinal);
    public static bool IsSystemEvent(string? id) => id is not null && id.StartsWith(SYSTEM_EVENT, StringComparison.Ordinal);
    public static bool IsObjectAction(string? id) => id is not null && id.StartsWith(OBJECT_ACTION, StringComparison.Ordinal);
}
