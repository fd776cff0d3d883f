/*
 * Checks where a Sequence places its parts in time and what Play, Kill and completion do to it.
 * The timing tests build a Timeline, add named motions and calls to its sequence, run it in fixed
 * steps and compare the recorded start times with the expected ones. The other tests step a
 * TweenRunner by hand. Nothing depends on a real clock: time passes only through calls to Step.
 */
using Keyhole.Engine.Tweening;

namespace Keyhole.Engine.Tests.Tweening;

public class SequenceTests
{
    private const float Step = 0.01f;

    /// <summary>Steps the runner until the sequence ends and records when each named element began.</summary>
    private sealed class Timeline
    {
        public readonly TweenRunner Runner = new() { DefaultEase = Ease.Linear };
        public readonly Sequence Sequence;
        public readonly Dictionary<string, float> Started = new();
        public readonly List<string> Events = new();
        /// <summary>
        /// Stays at -1 if the sequence never completes, which AssertAt then rejects.
        /// </summary>
        public float EndedAt = -1;

        public Timeline()
        {
            Sequence = Runner.Sequence();
            Sequence.OnComplete(() => EndedAt = Sequence.Elapsed);
        }

        /// <summary>
        /// Each call captures its own value, so motions do not disturb each other. The recorded
        /// time is the sequence's elapsed time when the motion begins, not when it is added.
        /// </summary>
        public Tween Motion(string name, float duration)
        {
            float value = 0;
            return Runner.To(() => value, v => value = v, 1f, duration).OnStart(() => Started[name] = Sequence.Elapsed);
        }

        /// <summary>
        /// Records when the delay is over, not when it begins; the ".fired" ending keeps the two
        /// kinds of entry apart.
        /// </summary>
        public Tween Call(string name, float delay) =>
            Runner.DelayedCall(delay, () => { Events.Add(name); Started[name + ".fired"] = Sequence.Elapsed; });

        /// <summary>
        /// The step limit stops a sequence that never ends: 1000 steps of 0.01 are 10 seconds, far
        /// more than any timeline here lasts.
        /// </summary>
        public void Run(int maxSteps = 1000)
        {
            Sequence.Play();
            for (int i = 0; i < maxSteps && Sequence.IsActive; i++) Runner.Step(Step, Step);
        }
    }

    /// <summary>
    /// An event is noticed at the first step that reaches its time, so it may be seen up to one
    /// step late but not early. For 0.25 the accepted range is 0.2499 to 0.2601.
    /// </summary>
    private static void AssertAt(float expected, float observed) =>
        Assert.InRange(observed, expected - 1e-4f, expected + Step + 1e-4f);

    // A timed press of a button: press phase, then a release phase, as the animators build it.
    [Theory]
    // a = press delay, b = press time, c = release delay, d = release time, s = press-sound delay
    [InlineData(0f, 0.25f, 0f, 0.25f, 0f, 0f, 0.25f, 0.5f)]
    [InlineData(0.1f, 0.25f, 0f, 0.25f, 0f, 0.1f, 0.35f, 0.6f)]
    [InlineData(0.2f, 0.1f, 0.05f, 0.1f, 0f, 0.2f, 0.45f, 0.55f)]   // 2a outlasts a + b
    [InlineData(0f, 0.25f, 0f, 0.25f, 0.4f, 0f, 0.4f, 0.65f)]       // the press sound outlasts the motion
    public void Press_and_release_phases_follow_append_join_and_interval(
        float a, float b, float c, float d, float s, float pressAt, float releaseAt, float end)
    {
        var t = new Timeline();
        // Joined parts start together with the last appended one, here the interval, which itself
        // starts after the delayed call. With a = 0.2 and b = 0.1 the call ends at 0.2, the press
        // runs from 0.2 to 0.3 and the interval until 0.4. The release delay of 0.05 then starts
        // at 0.4, so the release begins at 0.45 and ends at 0.55.
        t.Sequence.Append(t.Call("press-delay", a)).AppendInterval(a)
            .Join(t.Motion("press", b))
            .Join(t.Call("press-sound", s))
            .Append(t.Call("release-delay", c)).AppendInterval(c)
            .Join(t.Motion("release", d))
            .Join(t.Call("release-sound", 0f));

        Assert.Equal(end, t.Sequence.Duration, 4);
        t.Run();

        AssertAt(pressAt, t.Started["press"]);
        AssertAt(a + s, t.Started["press-sound.fired"]);
        AssertAt(releaseAt, t.Started["release"]);
        AssertAt(releaseAt, t.Started["release-sound.fired"]);
        AssertAt(end, t.EndedAt);
    }

    [Fact]
    public void A_linked_motion_starts_its_delay_after_everything_before_it()
    {
        var t = new Timeline();
        // The longer of the joined motions decides where the next part goes: "long" ends at 0.4,
        // the call takes 0.1, and "linked" runs from 0.5 to 0.75.
        t.Sequence.Append(t.Motion("press", 0.25f)).Join(t.Motion("long", 0.4f))
            .Append(t.Call("linked-delay", 0.1f)).AppendInterval(0.1f)
            .Join(t.Motion("linked", 0.25f));

        t.Run();

        AssertAt(0.5f, t.Started["linked"]);
        AssertAt(0.75f, t.EndedAt);
    }

    [Fact]
    public void A_wait_then_steps_of_appended_moves_with_joined_turns()
    {
        var t = new Timeline();
        t.Sequence.AppendInterval(0.3f)
            .Append(t.Motion("move1", 0.5f)).Join(t.Motion("turn1", 0.5f))
            .Append(t.Motion("move2", 0.2f)).Join(t.Motion("turn2", 0.2f));

        t.Run();

        AssertAt(0.3f, t.Started["move1"]);
        AssertAt(0.3f, t.Started["turn1"]);
        AssertAt(0.8f, t.Started["move2"]);
        AssertAt(0.8f, t.Started["turn2"]);
        AssertAt(1.0f, t.EndedAt);
    }

    [Fact]
    public void A_sequence_waits_paused_until_played_then_calls_start_and_completion_once()
    {
        var runner = new TweenRunner();
        var log = new List<string>();
        // OnComplete is set before the callback and the interval are appended, yet must run after
        // both.
        var seq = runner.Sequence()
            .OnStart(() => log.Add("start"))
            .OnComplete(() => log.Add("complete"))
            .AppendCallback(() => log.Add("callback"))
            .AppendInterval(0.1f);

        // Half a second goes by, well over the 0.1 interval, so a sequence that started by itself
        // would have filled the log.
        for (int i = 0; i < 10; i++) runner.Step(0.05f, 0.05f);
        Assert.Empty(log);

        seq.Play();
        for (int i = 0; i < 10; i++) runner.Step(0.05f, 0.05f);
        Assert.Equal(new[] { "start", "callback", "complete" }, log);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Kill_without_completing_freezes_the_sequence_and_skips_its_completion()
    {
        var runner = new TweenRunner { DefaultEase = Ease.Linear };
        float value = 0;
        var log = new List<string>();
        var seq = runner.Sequence()
            .Append(runner.To(() => value, v => value = v, 1f, 1f))
            .AppendCallback(() => log.Add("after"))
            .OnComplete(() => log.Add("complete"));
        seq.Play();
        // Five steps of 0.1 on a linear motion of one second reach 0.5.
        for (int i = 0; i < 5; i++) runner.Step(0.1f, 0.1f);
        float frozen = value;

        seq.Kill();
        // Two more seconds would finish the motion and run both callbacks if anything were still
        // active.
        for (int i = 0; i < 20; i++) runner.Step(0.1f, 0.1f);

        Assert.Equal(0.5f, frozen, 3);
        Assert.Equal(frozen, value);
        Assert.Empty(log);
        Assert.False(seq.IsComplete);
        // The motion inside the sequence must be gone from the runner as well, not only the
        // sequence.
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_running_what_is_left_in_order()
    {
        var runner = new TweenRunner();
        float value = 0;
        var log = new List<string>();
        var seq = runner.Sequence()
            .Append(runner.To(() => value, v => value = v, 1f, 1f))
            .AppendCallback(() => log.Add("after"))
            .Append(runner.DelayedCall(2f, () => log.Add("delayed")))
            .OnComplete(() => log.Add("complete"));
        seq.Play();
        // Only 0.1 of the first second has passed, so every entry in the log comes from the Kill
        // call.
        runner.Step(0.1f, 0.1f);

        // The delayed call still has its full 2 seconds to wait, but runs at once, in its place
        // between the callback and the completion.
        seq.Kill(complete: true);

        Assert.Equal(1f, value);
        Assert.Equal(new[] { "after", "delayed", "complete" }, log);
    }

    [Fact]
    public void A_sequence_cannot_change_once_started_and_a_tween_belongs_to_one_sequence()
    {
        var runner = new TweenRunner();
        var first = runner.Sequence();
        // A delay without a callback; at one second it keeps the sequence running past the single
        // step of 0.1 below.
        var tween = runner.DelayedCall(1f, null);
        first.Append(tween);
        Assert.Throws<InvalidOperationException>(() => runner.Sequence().Append(tween));

        first.Play();
        runner.Step(0.1f, 0.1f);
        Assert.Throws<InvalidOperationException>(() => first.AppendInterval(1f));
    }
}
