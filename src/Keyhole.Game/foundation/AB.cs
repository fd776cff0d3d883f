using Keyhole.Game.Foundation;

namespace AppProperty;

/// <summary>Content bundle names and the cache version of downloaded bundles.</summary>
public static class AB
{
    public const string SPRITES = "ab_sprites";
    public const string ITEM_OBJECTS = "ab_item_objects";
    public const string ITEM_EVENTS = "ab_item_events";
    public const string TEXT = "ab_text";

    /// <summary>Secret setting: 32 lower-case letters and digits, read as a 128-bit hash.</summary>
    public static string AB_HUSH => ProductSettings.Current[nameof(AB_HUSH)];
}
