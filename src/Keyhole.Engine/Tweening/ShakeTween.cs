using System.Numerics;

namespace Keyhole.Engine.Tweening;

/// <summary>
/// Shakes a position around where it was when the shake started and puts it back there at the end.
/// The shake visits <c>vibrato × duration</c> points (at least one) at equal time steps; each
/// point's direction is the previous one reversed and turned by up to <c>randomness</c> degrees
/// about a random axis, scaled per axis by the strength. With fade-out the amplitude falls
/// linearly towards the end. The directions come from the runner's seeded random source.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Random? _random;
    private Vector3 _origin;
    private Vector3[] _points = Array.Empty<Vector3>();

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, Random? random = null)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _vibrato = Math.Max(0, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        _random = random;
    }

    /// <summary>The offsets the shake passes through, ending with zero (filled when it starts).</summary>
    public IReadOnlyList<Vector3> Offsets => _points;

    protected override void Begin()
    {
        _origin = _getter();
        var rng = _random ?? _runner?.Random ?? new Random(0);
        int count = Math.Max(1, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector3[count + 1];
        Vector3 direction = RandomUnit(rng);
        for (int i = 0; i < count; i++)
        {
            if (i > 0) direction = Turn(-direction, rng);
            float amplitude = _fadeOut ? (count - i) / (float)count : 1f;
            _points[i] = direction * _strength * amplitude;
        }
        _points[count] = Vector3.Zero;
    }

    protected override void Render(double time, bool finished)
    {
        if (finished || _points.Length == 0)
        {
            _setter(_origin);
            return;
        }
        float position = Progress(time) * _points.Length;
        int segment = Math.Min((int)position, _points.Length - 1);
        Vector3 from = segment == 0 ? Vector3.Zero : _points[segment - 1];
        Vector3 offset = Vector3.Lerp(from, _points[segment], position - segment);
        Vector3 p = _origin + offset;
        if (_snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        _setter(p);
    }

    private Vector3 Turn(Vector3 direction, Random rng)
    {
        if (_randomness <= 0f) return direction;
        Vector3 axis;
        do axis = Vector3.Cross(direction, RandomUnit(rng));
        while (axis.LengthSquared() < 1e-6f);
        float angle = (float)(rng.NextDouble() * 2 - 1) * _randomness * (MathF.PI / 180f);
        return Vector3.Normalize(Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
    }

    private static Vector3 RandomUnit(Random rng)
    {
        // Uniform on the sphere: height uniform in -1..1, longitude uniform.
        float z = (float)(rng.NextDouble() * 2 - 1);
        float phi = (float)(rng.NextDouble() * Math.PI * 2);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
