using System.Numerics;
using Zul.Tools;

namespace Keyhole.Game.Tests.Tools;

[Collection(ProcessWideStatics.Name)]
public sealed class ZulEventManagerTests : IDisposable
{
    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();

    public void Dispose() => _leftBehind.Check();

    private struct Ping { public int N; }

    private sealed class Listener : ZulEventListener<Ping>
    {
        private readonly string _name;
        private readonly List<string> _log;
        public Action<Listener>? OnEvent;

        public Listener(string name, List<string> log) { _name = name; _log = log; }

        public void OnZulEvent(Ping eventType)
        {
            _log.Add($"{_name}:{eventType.N}");
            OnEvent?.Invoke(this);
        }
    }

    private readonly List<string> _log = new();

    private Listener Make(string name)
    {
        var l = new Listener(name, _log);
        l.ZulEventStartListening<Ping>();
        return l;
    }

    [Fact]
    public void Listeners_hear_an_event_once_each_from_the_last_registered_to_the_first()
    {
        var a = Make("a");
        var b = Make("b");
        a.ZulEventStartListening<Ping>();   // a second registration changes nothing
        try
        {
            ZulEventManager.TriggerEvent(new Ping { N = 1 });
            Assert.Equal(new[] { "b:1", "a:1" }, _log);
        }
        finally { a.ZulEventStopListening<Ping>(); b.ZulEventStopListening<Ping>(); }
    }

    [Fact]
    public void Removing_works_by_identity_and_an_unknown_listener_or_type_is_harmless()
    {
        var a = Make("a");
        var stranger = new Listener("x", _log);
        ZulEventManager.RemoveListener(stranger);
        Assert.True(ZulEventManager.SubscriptionExists(typeof(Ping), a));

        a.ZulEventStopListening<Ping>();
        Assert.False(ZulEventManager.SubscriptionExists(typeof(Ping), a));
        ZulEventManager.RemoveListener(a);
        ZulEventManager.TriggerEvent(new Ping { N = 2 });
        ZulGameEvent.Trigger("nobody listens");
        Assert.Empty(_log);
    }

    [Fact]
    public void During_a_dispatch_new_listeners_wait_and_a_listener_may_leave()
    {
        var first = Make("first");
        var leaver = Make("leaver");
        Listener? late = null;
        leaver.OnEvent = self =>
        {
            self.ZulEventStopListening<Ping>();
            late ??= Make("late");
        };
        try
        {
            ZulEventManager.TriggerEvent(new Ping { N = 1 });
            Assert.Equal(new[] { "leaver:1", "first:1" }, _log);

            _log.Clear();
            ZulEventManager.TriggerEvent(new Ping { N = 2 });
            Assert.Equal(new[] { "late:2", "first:2" }, _log);
        }
        finally { first.ZulEventStopListening<Ping>(); late?.ZulEventStopListening<Ping>(); }
    }

    [Fact]
    public void A_listener_removed_by_another_during_a_dispatch_is_skipped_and_nobody_hears_twice()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        c.OnEvent = _ => { a.ZulEventStopListening<Ping>(); b.ZulEventStopListening<Ping>(); };
        try
        {
            ZulEventManager.TriggerEvent(new Ping { N = 1 });
            Assert.Equal(new[] { "c:1" }, _log);
        }
        finally { c.ZulEventStopListening<Ping>(); }
    }

    private sealed class FadeRecorder : ZulEventListener<ZulFadeEvent>
    {
        public readonly List<ZulFadeEvent> Received = new();
        public void OnZulEvent(ZulFadeEvent eventType) => Received.Add(eventType);
    }

    [Fact]
    public void The_short_fade_trigger_fills_in_the_defaults()
    {
        var recorder = new FadeRecorder();
        recorder.ZulEventStartListening<ZulFadeEvent>();
        try { ZulFadeEvent.Trigger(0.5f, 0.7f); }
        finally { recorder.ZulEventStopListening<ZulFadeEvent>(); }

        var e = Assert.Single(recorder.Received);
        Assert.Equal((0, 0.5f, 0.7f, true, Vector3.Zero), (e.ID, e.Duration, e.TargetAlpha, e.IgnoreTimeScale, e.WorldPosition));
        Assert.Equal(ZulTween.ZulTweenCurve.EaseInCubic, e.Curve.ZulTweenCurve);
        Assert.Equal(ZulTweenDefinitionTypes.ZulTween, e.Curve.ZulTweenDefinitionType);
    }

    [Fact]
    public void A_wrapper_listens_until_disposed_and_converts_what_it_passes_on()
    {
        var seen = new List<int>();
        using (new ZulEventListenerWrapper<Ping, int>(this, seen.Add, p => p.N * 10))
            ZulEventManager.TriggerEvent(new Ping { N = 4 });
        ZulEventManager.TriggerEvent(new Ping { N = 5 });
        Assert.Equal(new[] { 40 }, seen);
    }
}
