/*
 * Tests TweenRunner on its own, with time fed in by hand. Step takes the scaled time first and the
 * real time second; most tests pass the same amount for both, and the real-time test sets the
 * first to zero to tell them apart. Tweens read and write local variables through the getter and
 * setter given to To, so the tests see each written value directly.
 */
using Keyhole.Engine.Tweening;

namespace Keyhole.Engine.Tests.Tweening;

public class TweenRunnerTests
{
    [Fact]
    public void A_tween_made_between_steps_takes_the_whole_next_step_and_ends_its_duration_later()
    {
        var runner = new TweenRunner { DefaultEase = Ease.Linear };
        float value = 0;
        var done = false;
        runner.To(() => value, v => value = v, 10f, 0.5f).OnComplete(() => done = true);

        var seen = new List<float>();
        for (int i = 0; i < 5; i++) { runner.Step(0.1f, 0.1f); seen.Add(value); }

        // The first step already counts in full: 0.1 of 0.5 s moves 10 * 0.2 = 2. Rounding hides
        // the float error of the summed steps.
        Assert.Equal(new[] { 2f, 4f, 6f, 8f, 10f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.True(done);
    }

    [Fact]
    public void A_tween_started_by_a_callback_begins_in_that_same_step()
    {
        var runner = new TweenRunner { DefaultEase = Ease.Linear };
        float value = 0;
        int startedAtStep = -1, step = 0;
        // The lambda captures the loop variable step, so OnStart records the step being run at
        // that moment; -1 would mean it never started.
        runner.DelayedCall(0.2f, () => runner.To(() => value, v => value = v, 1f, 0.2f).OnStart(() => startedAtStep = step));

        for (step = 1; step <= 6; step++) runner.Step(0.1f, 0.1f);

        // The 0.2 s delay runs out in step 2, and the new tween must start there, not in step 3.
        // The steps left are more than its own 0.2 s needs.
        Assert.Equal(2, startedAtStep);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Delayed_calls_run_in_real_time_while_game_time_is_stopped()
    {
        var runner = new TweenRunner();
        var log = new List<string>();
        runner.DelayedCall(0.3f, () => log.Add("real"));
        runner.DelayedCall(0.3f, () => log.Add("scaled"), realTime: false);
        float scaledValue = 0;
        runner.To(() => scaledValue, v => scaledValue = v, 1f, 0.3f).SetRealTime(false);

        // Scaled time gets 0 and real time 1 s in all, so anything bound to scaled time must
        // neither fire nor move.
        for (int i = 0; i < 10; i++) runner.Step(0f, 0.1f);

        Assert.Equal(new[] { "real" }, log);
        Assert.Equal(0f, scaledValue);
    }

    [Fact]
    public void Tweens_use_the_project_default_ease_unless_they_choose_their_own()
    {
        var runner = new TweenRunner();
        Assert.Equal(TweenRunner.ProjectDefaultEase, runner.DefaultEase);
        float byDefault = 0, own = 0;
        runner.To(() => byDefault, v => byDefault = v, 1f, 1f);
        runner.To(() => own, v => own = v, 1f, 1f).SetEase(Ease.Linear);

        for (int i = 0; i < 5; i++) runner.Step(0.1f, 0.1f);

        // Both tweens run from 0 to 1 and stand at half their time, so each value equals its
        // easing curve at 0.5.
        Assert.Equal(Easing.Evaluate(TweenRunner.ProjectDefaultEase, 0.5f), byDefault, 4);
        Assert.Equal(0.5f, own, 4);
    }

    [Fact]
    public void A_tween_whose_target_is_gone_stops_quietly_without_completing()
    {
        var runner = new TweenRunner();
        bool alive = true, completed = false;
        int writes = 0;
        var target = new object();
        // The second argument is asked whether the target still lives. The setter only counts its
        // calls, so any write after the target's end is noticed.
        runner.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(target, () => alive).OnComplete(() => completed = true);
        runner.Step(0.1f, 0.1f);
        runner.Step(0.1f, 0.1f);

        alive = false;
        int before = writes;
        // 2 s of steps outlast the 1 s tween, so it had time to complete if it were still running.
        for (int i = 0; i < 20; i++) runner.Step(0.1f, 0.1f);

        Assert.Equal(before, writes);
        Assert.False(completed);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var runner = new TweenRunner();
        object a = new(), b = new();
        float va = 0, vb = 0;
        runner.To(() => va, v => va = v, 1f, 1f).SetTarget(a);
        runner.To(() => vb, v => vb = v, 1f, 1f).SetTarget(b);

        // Kill returns how many tweens it stopped. It comes before the first step, so va must
        // still hold its initial 0.
        Assert.Equal(1, runner.Kill(a));
        for (int i = 0; i < 15; i++) runner.Step(0.1f, 0.1f);

        Assert.Equal(0f, va);
        Assert.Equal(1f, vb);
    }

    [Fact]
    public void A_delayed_call_of_zero_seconds_runs_in_the_next_step_never_at_once()
    {
        var runner = new TweenRunner();
        bool ran = false;
        runner.DelayedCall(0f, () => ran = true);
        Assert.False(ran);
        runner.Step(0.1f, 0.1f);
        Assert.True(ran);
    }
}
