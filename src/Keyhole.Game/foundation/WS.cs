/*
 * Supplies the root name and separator for building resource paths.
 */
namespace AppProperty;

/// <summary>Resource paths.</summary>
public static class WS
{
    public const string WS_RES_SPRITES = "Sprites";
    public const string WS_RES_SLASH = "/";
}
