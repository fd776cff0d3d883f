/*
 * Loads a settings screen from JSON text and checks it from layout to bound calls to drawing.
 * TextSource hands the text to a SceneLoader when the world asks for "Menu", and taps on the
 * loaded controls then reach SettingsReceiver, which logs each call. The test compares that log,
 * in order, and afterwards inspects the panel's entry in the draw list.
 */
using Keyhole.Engine.Serialization;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

/// <summary>Receives the calls a settings screen's controls are bound to.</summary>
public class SettingsReceiver : Component
{
    /// <summary>
    /// The JSON binds to the methods below by name, as text, so renaming one means changing the
    /// scene too.
    /// </summary>
    [NonSerialized] public List<string> Calls = new();
    public void ButtonClickForClose() => Calls.Add("close");
    public void OnChangedValueForBgmSlider(float v) => Calls.Add($"bgm {v}");
    public void OnPointerDownForBgmSlider() => Calls.Add("slider down");
}

public class SceneFileTests
{
    /// <summary>
    /// Rects that give no pivot or position rely on the defaults: a fully stretched panel with a
    /// size delta of -80 ends up inset by 40 on each side.
    /// </summary>
    private const string Menu = """
    {
      "name": "Menu",
      "objects": [
        { "name": "Controller", "components": [ { "type": "SettingsReceiver" } ] },
        {
          "name": "MenuCanvas",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [ { "type": "Canvas", "fields": { "SortOrder": 10 } } ],
          "children": [
            {
              "name": "Panel",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-80, -80] },
              "components": [
                { "type": "Image", "fields": { "Color": "#101018E0", "RoundedRadius": 32 } },
                { "type": "CanvasGroup", "fields": { "Alpha": 0.5 } }
              ],
              "children": [
                {
                  "name": "Close",
                  "rect": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-20, -20], "sizeDelta": [120, 120] },
                  "components": [
                    { "type": "Image" },
                    { "type": "Button", "fields": { "OnClick": [ { "target": "/Controller", "component": "SettingsReceiver", "operation": "ButtonClickForClose" } ] } }
                  ]
                },
                {
                  "name": "BgmSlider",
                  "rect": { "anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "sizeDelta": [-200, 80] },
                  "components": [
                    { "type": "Image" },
                    { "type": "Slider", "fields": { "MaxValue": 10, "WholeNumbers": true,
                      "OnValueChanged": [ { "target": "/Controller", "component": "SettingsReceiver", "operation": "OnChangedValueForBgmSlider" } ] } },
                    { "type": "PointerEventTrigger", "fields": {
                      "PointerDown": [ { "target": "/Controller", "component": "SettingsReceiver", "operation": "OnPointerDownForBgmSlider" } ] } }
                  ]
                }
              ]
            }
          ]
        }
      ]
    }
    """;

    private sealed class TextSource(SceneLoader loader) : ISceneSource
    {
        /// <summary>
        /// Answers null for a name it does not hold.
        /// </summary>
        public Scene? Build(World world, string name) => name == "Menu" ? loader.LoadScene(world, Menu, "Menu.json", name) : null;
    }

    [Fact]
    public void An_authored_screen_loads_and_its_bound_controls_answer_taps()
    {
        var host = new HeadlessHost(screenWidth: 1080, screenHeight: 2400);
        // The source must be added before LoadScene asks for the name. No frame runs before the
        // lookups below, so the scene has to be complete when LoadScene returns.
        host.World.Scenes.AddSource(new TextSource(new SceneLoader()));
        host.World.Scenes.LoadScene("Menu");
        var calls = host.World.Scenes.FindObjectOfType<SettingsReceiver>()!.Calls;
        var scene = host.World.Scenes.ActiveScene;
        var close = scene.Find("MenuCanvas/Panel/Close")!;
        var slider = scene.Find("MenuCanvas/Panel/BgmSlider")!;

        // The close button sits 20 px inside the panel's top-right corner (panel inset by 40).
        Assert.Equal(new Rect(1080 - 40 - 20 - 120, 1920 - 40 - 20 - 120, 120, 120), UILayout.GetReferenceRect(close.Transform));
        // On this 2400 px high screen the 1920-high frame has 240 px above and below it, so
        // reference points must be converted before tapping.
        var c = UILayout.GetScreenCenter(close.Transform);
        host.Tap(c.X, c.Y);

        // The slider spans x = 100..980; a press at 60% of it.
        var p = CanvasScaler.ReferenceToScreen(host.World.Screen, new System.Numerics.Vector2(100 + 0.6f * 880, 960));
        // The press lands at x = 628. Panel and slider insets put the slider at 140 to 940, so
        // that is 488 / 800 = 0.61 along it, which WholeNumbers with MaxValue 10 reports as 6.
        host.Tap(p.X, p.Y);

        // Order matters here: the slider reports its new value before the PointerEventTrigger
        // listed after it on the same object reports the press.
        Assert.Equal(new[] { "close", "bgm 6", "slider down" }, calls);
        var panel = UIDrawList.Build(host.World).First(i => i.Object.Name == "Panel");
        // The group's alpha multiplies the image's own, the last two hex digits of its colour: 0.5
        // * 224 / 255 is about 0.439.
        Assert.Equal(0.5f * 0xE0 / 255f, panel.Color.A, 3);
        Assert.Equal(32, panel.CornerRadius);
    }
}
