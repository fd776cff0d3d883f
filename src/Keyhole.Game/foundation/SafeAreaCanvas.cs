/*
 * Anchors the panel on its own scene object to the safe area; creation runs the update once, and
 * later screen changes need another call.
 */
using Keyhole.Engine;

namespace Keyhole.Game.Foundation;

/// <summary>Fits a full-screen panel into the screen's safe area once, when created.</summary>
public class SafeAreaCanvas : Component
{
    public RectTransform? panel;
    public Rect lastSafeArea = new(0, 0, 0, 0);

    protected override void OnCreate()
    {
        panel = SceneObject.RectTransform;
        UpdateSafeArea();
    }

    public void UpdateSafeArea()
    {
        var screen = World.Screen;
        var area = screen.EffectiveSafeArea;
        // A null panel returns before the area is recorded, so a later call can still apply it.
        if (area == lastSafeArea || panel is null)
            return;
        lastSafeArea = area;
        // Anchors are fractions of the screen: Y 50 of 1000 gives 0.05.
        panel.AnchorMin = new(area.X / screen.Width, area.Y / screen.Height);
        panel.AnchorMax = new((area.X + area.Width) / screen.Width, (area.Y + area.Height) / screen.Height);
    }
}
