/*
 * Checks the offsets a seeded shake picks and the positions it writes, without a world or host.
 * The tests go through Run, which steps a fresh TweenRunner by hand and returns both the written
 * positions and the tween, whose Offsets stay readable after it has ended. Each run starts from
 * Origin with a new Random, so equal seeds and settings can be compared position by position.
 */
using System.Numerics;
using Keyhole.Engine.Tweening;

namespace Keyhole.Engine.Tests.Tweening;

public class ShakeTweenTests
{
    private static readonly Vector3 Origin = new(1, 2, 3);

    private static (List<Vector3> path, ShakeTween shake) Run(int seed, Vector3 strength, bool fadeOut = false, bool snapping = false,
        float duration = 1f, int vibrato = 10)
    {
        var runner = new TweenRunner(new Random(seed));
        var position = Origin;
        var path = new List<Vector3>();
        var shake = runner.Shake(() => position, p => { position = p; path.Add(p); }, duration, strength, vibrato, 15f, snapping, fadeOut);
        // 200 steps of 0.01 s make 2 s, twice the longest duration used here, so a shake that
        // never ended would leave the loop instead of hanging the test.
        for (int i = 0; i < 200 && shake.IsActive; i++) runner.Step(0.01f, 0.01f);
        return (path, shake);
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake_and_another_seed_a_different_one()
    {
        var strength = new Vector3(0.5f);
        Assert.Equal(Run(7, strength).path, Run(7, strength).path);
        Assert.NotEqual(Run(7, strength).path, Run(8, strength).path);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_per_axis_and_ends_where_it_began()
    {
        var strength = new Vector3(0.5f, 0f, 0.1f);
        var (path, shake) = Run(3, strength);

        Assert.Equal(Origin, path[^1]);
        foreach (var p in path)
        {
            Assert.InRange(MathF.Abs(p.X - Origin.X), 0f, strength.X + 1e-5f);
            // Zero strength must leave the axis untouched, hence exact equality; the other two
            // axes get a small margin for float rounding.
            Assert.Equal(Origin.Y, p.Y);
            Assert.InRange(MathF.Abs(p.Z - Origin.Z), 0f, strength.Z + 1e-5f);
        }
        // 1 s at a vibrato of 10 gives ten swings, and one closing entry follows them.
        Assert.Equal(10, shake.Offsets.Count - 1);
        Assert.Contains(path, p => p.X != Origin.X);
    }

    [Fact]
    public void With_fade_out_each_vibration_is_smaller_than_the_one_before()
    {
        var (_, faded) = Run(5, new Vector3(1f), fadeOut: true);
        var lengths = faded.Offsets.Select(o => o.Length()).ToList();
        for (int i = 1; i < lengths.Count; i++) Assert.True(lengths[i] < lengths[i - 1], $"vibration {i} is not smaller");

        var (_, steady) = Run(5, new Vector3(1f), fadeOut: false);
        // The closing entry is left out because it is not a swing of full length.
        Assert.All(steady.Offsets.Take(steady.Offsets.Count - 1), o => Assert.Equal(1f, o.Length(), 4));
    }

    [Fact]
    public void Snapping_keeps_positions_on_whole_units()
    {
        var (path, _) = Run(11, new Vector3(3f), snapping: true);
        Assert.All(path, p => Assert.Equal(p, new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z))));
    }

    [Fact]
    public void A_short_shake_still_moves_out_and_back()
    {
        // The lock reaction of the animators: 0.125 s at five vibrations per second.
        var (path, shake) = Run(1, new Vector3(0.0025f), duration: 0.125f, vibrato: 5);
        // 0.125 * 5 is less than one vibration, yet the shake must still have one offset out and
        // one back.
        Assert.Equal(2, shake.Offsets.Count);
        Assert.Contains(path, p => p != Origin);
        Assert.Equal(Origin, path[^1]);
    }
}
