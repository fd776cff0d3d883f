/*
 * Checks two unrelated helpers: the component that fits a panel to the screen's safe area, and the
 * dictionary extensions that fill in defaults and turn a map into text and back.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Tests.Foundation;

public sealed class LayoutAndMapTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_safe_area_canvas_anchors_its_panel_to_the_safe_area()
    {
        // The area is set before the component is added, because no frame is run and the anchors
        // must be right at once.
        _game.World.Screen.SafeArea = new Rect(0, 108, 1080, 1704);
        var panel = SceneObject.CreateInterface("Panel", new SceneObject("Canvas", _game.Scene));
        var canvas = panel.AddComponent<SafeAreaCanvas>();

        Assert.Equal(new Vector2(0, 108f / 1920), panel.RectTransform!.AnchorMin);
        // The top edge is 108 + 1704 = 1812, given as a share of the screen height of 1920.
        Assert.Equal(new Vector2(1, 1812f / 1920), panel.RectTransform.AnchorMax);
        Assert.Equal(new Rect(0, 108, 1080, 1704), canvas.lastSafeArea);
    }

    [Fact]
    public void TryGetValueEx_stores_the_default_under_a_missing_key_and_maps_survive_their_text_form()
    {
        var map = new Dictionary<string, int> { ["a"] = 1 };

        Assert.Equal(1, map.TryGetValueEx("a", 5));
        Assert.Equal(5, map.TryGetValueEx("b", 5));
        Assert.Equal(5, map["b"]);
        map.AddOrReplace("a", 9);

        var text = map.SaveDict();
        // The map now holds a = 9 and b = 5, and both must come back from the text.
        Assert.Equal(map, DictionaryExtensions.LoadDict<string, int>(text));
        Assert.Throws<FormatException>(() => DictionaryExtensions.LoadDict<string, int>("not base64!"));
    }
}
