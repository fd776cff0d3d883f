/*
 * Checks the game trace, a file with one JSON object per line that records what happens in a
 * running world. GameTrace.Attach ties a file to a world, Report adds a line with the event, frame
 * and time, and ReadAll parses the lines back. TracingAudioOutput and FadeTrace feed it from sound
 * calls and from fade events. Each test drives a headless host, so no window or sound device is
 * needed.
 */
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;

namespace Keyhole.Desktop.Tests;

public sealed class GameTraceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyhole-trace-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_line_is_on_disk_as_soon_as_it_is_written()
    {
        var host = new HeadlessHost();
        var path = Path.Combine(_dir, "t.jsonl");
        var trace = GameTrace.Attach(host.World, path);
        host.RunFrames(3);
        GameTrace.Report(host.World, "room", new { id = "room1", moved = true });
        // Three frames gave 0.1 s, so a frame is 1/30 s. At half speed the next three add only
        // 0.05 s, which makes the second line's time 0.15.
        host.World.Time.TimeScale = 0.5f;
        host.RunFrames(3);
        GameTrace.Report(host.World, "save", new { file = "f_items.es3" });

        // Read while the trace is still open, as after a killed run.
        var lines = GameTrace.ReadAll(path);
        Assert.Equal(2, lines.Count);
        Assert.Equal("room", lines[0].GetProperty("event").GetString());
        Assert.Equal(3, lines[0].GetProperty("frame").GetInt32());
        Assert.Equal(0.1, lines[0].GetProperty("time").GetDouble(), 4);
        Assert.True(lines[0].GetProperty("moved").GetBoolean());
        // Time is the scaled clock.
        Assert.Equal(0.15, lines[1].GetProperty("time").GetDouble(), 4);
        trace.Dispose();
    }

    [Fact]
    public void Reserved_fields_cannot_be_overwritten_and_a_world_without_trace_ignores_reports()
    {
        var host = new HeadlessHost();
        GameTrace.Report(host.World, "ignored", new { a = 1 }); // no trace attached: nothing happens
        var path = Path.Combine(_dir, "t.jsonl");
        using (GameTrace.Attach(host.World, path))
            GameTrace.Report(host.World, "x", new { frame = 99, @event = "y", b = 2 });
        // No frame has run, so the real frame is 0. The caller's 99 and "y" lose to the trace's
        // own values, while the unreserved b passes through.
        var line = Assert.Single(GameTrace.ReadAll(path));
        Assert.Equal("x", line.GetProperty("event").GetString());
        Assert.Equal(0, line.GetProperty("frame").GetInt32());
        Assert.Equal(2, line.GetProperty("b").GetInt32());
    }

    [Fact]
    public void Sounds_are_traced_by_channel_as_they_start()
    {
        var host = new HeadlessHost();
        var path = Path.Combine(_dir, "t.jsonl");
        var inner = new HeadlessAudioOutput();
        // The wrapper traces a call and also hands it on, so the inner output must still see the
        // music start.
        IAudioOutput audio = new TracingAudioOutput(inner, host.World);
        using (GameTrace.Attach(host.World, path))
        {
            audio.Music.Clip = "bgm_main";
            audio.Music.Loop = true;
            audio.Music.Play();
            audio.Effects.PlayOneShot("suzu2");
        }
        Assert.Equal(["bgm_main"], inner.Music.StartedClips);
        var lines = GameTrace.ReadAll(path);
        // Exactly two lines are expected: setting Clip and Loop writes nothing, only starting a
        // sound does. Music is recorded as bgm and one-shot effects as se.
        Assert.Equal(["bgm:bgm_main", "se:suzu2"],
            lines.Select(l => l.GetProperty("channel").GetString() + ":" + l.GetProperty("name").GetString()));
    }

    [Fact]
    public void Fade_requests_on_the_event_bus_are_traced_with_kind_and_duration()
    {
        var host = new HeadlessHost();
        var path = Path.Combine(_dir, "t.jsonl");
        // The fade listener is the inner using, so it is disposed before the trace. Trigger takes
        // no world, so a listener left subscribed could also hear events raised by other tests.
        using (GameTrace.Attach(host.World, path))
        using (new FadeTrace(host.World))
        {
            Zul.Tools.ZulFadeInEvent.Trigger(0.5f, new Zul.Tools.ZulTweenType(Zul.Tools.ZulTween.ZulTweenCurve.LinearTween), 0, true, default);
            Zul.Tools.ZulFadeOutEvent.Trigger(0.25f, new Zul.Tools.ZulTweenType(Zul.Tools.ZulTween.ZulTweenCurve.LinearTween), 0, true, default);
        }
        // After disposal the listener is gone: this one is not traced.
        Zul.Tools.ZulFadeInEvent.Trigger(1f, new Zul.Tools.ZulTweenType(Zul.Tools.ZulTween.ZulTweenCurve.LinearTween), 0, true, default);
        var fades = GameTrace.ReadAll(path);
        // 0.5 and 0.25 are exact in binary, so going from float to JSON to double adds no stray
        // digits to the compared text.
        Assert.Equal(["in:0.5", "out:0.25"], fades.Select(f => f.GetProperty("kind").GetString() + ":" + f.GetProperty("duration").GetDouble()));
    }
}
