/*
 * Forwards fade-in and fade-out events from the static event bus to one world's trace as "fade"
 * entries with a kind and duration, from construction until Dispose.
 */
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Zul.Tools;

namespace Keyhole.Desktop;

/// <summary>Reports the fade requests sent on the game's event bus to the world's trace.</summary>
public sealed class FadeTrace : ZulEventListener<ZulFadeInEvent>, ZulEventListener<ZulFadeOutEvent>, IDisposable
{
    private readonly World _world;

    public FadeTrace(World world)
    {
        _world = world;
        ZulEventManager.AddListener<ZulFadeInEvent>(this);
        ZulEventManager.AddListener<ZulFadeOutEvent>(this);
    }

    public void OnZulEvent(ZulFadeInEvent e) => GameTrace.Report(_world, "fade", new { kind = "in", duration = e.Duration });
    public void OnZulEvent(ZulFadeOutEvent e) => GameTrace.Report(_world, "fade", new { kind = "out", duration = e.Duration });

    /// <summary>
    /// Each event type was registered separately, so each needs its own removal; one left
    /// registered would keep reporting to this world.
    /// </summary>
    public void Dispose()
    {
        ZulEventManager.RemoveListener<ZulFadeInEvent>(this);
        ZulEventManager.RemoveListener<ZulFadeOutEvent>(this);
    }
}
