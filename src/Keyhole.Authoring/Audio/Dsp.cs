namespace Keyhole.Authoring.Audio;

/// <summary>Sine by table lookup with linear interpolation; the table is built once from <see cref="DMath"/>.</summary>
internal static class SineTable
{
    private const int Size = 8192;
    private static readonly double[] Table = Build();

    private static double[] Build()
    {
        var t = new double[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = DMath.Sin(DMath.TwoPi * i / Size);
        return t;
    }

    /// <summary>sin(2π·phase) for a phase in cycles (any value).</summary>
    public static double Sin(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * Size;
        int i = (int)x;
        if (i >= Size) i = Size - 1;
        double f = x - i;
        return Table[i] + (Table[i + 1] - Table[i]) * f;
    }
}

/// <summary>Second-order section with the usual cookbook designs.</summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    private static (double cos, double alpha) Prepare(double sr, double fc, double q)
    {
        double w = DMath.TwoPi * fc / sr;
        return (DMath.Cos(w), DMath.Sin(w) / (2 * q));
    }

    public static Biquad LowPass(double sr, double fc, double q = 0.7071)
    {
        var (c, a) = Prepare(sr, fc, q);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad HighPass(double sr, double fc, double q = 0.7071)
    {
        var (c, a) = Prepare(sr, fc, q);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public static Biquad BandPass(double sr, double fc, double q)
    {
        var (c, a) = Prepare(sr, fc, q);
        return new Biquad(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }

    public void ProcessInPlace(double[] buf)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = Process(buf[i]);
    }
}

/// <summary>
/// State-variable filter (trapezoidal form): stays stable while its cutoff moves every sample,
/// which the swept whooshes need.
/// </summary>
internal sealed class Svf
{
    private readonly double _sr;
    private double _ic1, _ic2, _g, _k;

    public Svf(double sr, double fc, double q) { _sr = sr; Set(fc, q); }

    public void Set(double fc, double q)
    {
        fc = Math.Clamp(fc, 10.0, _sr * 0.45);
        _g = DMath.Tan(DMath.Pi * fc / _sr);
        _k = 1.0 / q;
    }

    public (double low, double band, double high) Process(double x)
    {
        double a1 = 1.0 / (1.0 + _g * (_g + _k));
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + _g * a1 * v3;
        double v2 = _ic2 + _g * v1;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return (v2, v1, x - _k * v1 - v2);
    }
}

/// <summary>One-pole low-pass, for smoothing control curves and softening noise.</summary>
internal sealed class OnePole
{
    private readonly double _a;
    private double _y;

    public OnePole(double sr, double fc) { _a = 1.0 - DMath.Exp(-DMath.TwoPi * fc / sr); }

    public double Process(double x) => _y += _a * (x - _y);
}

/// <summary>
/// A small room reverb: parallel damped combs into series all-passes. Linear and time-invariant,
/// which the music's loop wrap relies on.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassTunings = { 556, 441, 341, 225 };
    private readonly double[][] _combs;
    private readonly int[] _combPos;
    private readonly double[] _combLow;
    private readonly double[][] _allPasses;
    private readonly int[] _apPos;
    private readonly double _feedback, _damp;

    public Reverb(int sampleRate, double roomSize, double damping)
    {
        double scale = sampleRate / 44100.0;
        _combs = CombTunings.Select(t => new double[Math.Max(8, (int)(t * scale))]).ToArray();
        _allPasses = AllPassTunings.Select(t => new double[Math.Max(8, (int)(t * scale))]).ToArray();
        _combPos = new int[_combs.Length];
        _combLow = new double[_combs.Length];
        _apPos = new int[_allPasses.Length];
        _feedback = roomSize;
        _damp = damping;
    }

    public double Process(double x)
    {
        double input = x * 0.015, sum = 0;
        for (int c = 0; c < _combs.Length; c++)
        {
            var line = _combs[c];
            int p = _combPos[c];
            double y = line[p];
            _combLow[c] = y * (1 - _damp) + _combLow[c] * _damp;
            line[p] = input + _combLow[c] * _feedback;
            _combPos[c] = p + 1 == line.Length ? 0 : p + 1;
            sum += y;
        }
        for (int a = 0; a < _allPasses.Length; a++)
        {
            var line = _allPasses[a];
            int p = _apPos[a];
            double b = line[p];
            line[p] = sum + b * 0.5;
            sum = b - sum;
            _apPos[a] = p + 1 == line.Length ? 0 : p + 1;
        }
        return sum;
    }
}

/// <summary>Shared finishing steps for rendered audio.</summary>
internal static class Master
{
    /// <summary>Peak level every effect is brought to: −3 dBFS.</summary>
    public static readonly double TargetPeak = DMath.DbToGain(-3.0);

    public static double Peak(double[] buf)
    {
        double p = 0;
        foreach (var v in buf) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Scale(double[] buf, double gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static void Normalize(double[] buf, double peak)
    {
        double p = Peak(buf);
        if (p > 0) Scale(buf, peak / p);
    }

    /// <summary>Raised-cosine fades so a sound starts and ends exactly at zero.</summary>
    public static void Fade(double[] buf, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, buf.Length);
        fadeOut = Math.Min(fadeOut, buf.Length);
        for (int i = 0; i < fadeIn; i++)
            buf[i] *= 0.5 - 0.5 * DMath.Cos(DMath.Pi * i / fadeIn);
        for (int i = 0; i < fadeOut; i++)
            buf[buf.Length - 1 - i] *= 0.5 - 0.5 * DMath.Cos(DMath.Pi * i / fadeOut);
    }

    /// <summary>Removes sub-audio content (and with it any DC the synthesis left).</summary>
    public static void DcBlock(double[] buf, int sampleRate, double fc = 25.0)
    {
        Biquad.HighPass(sampleRate, fc).ProcessInPlace(buf);
        // A plain loop, not a library sum: vectorised sums may add in a machine-dependent order.
        double sum = 0;
        foreach (var v in buf) sum += v;
        double mean = buf.Length == 0 ? 0 : sum / buf.Length;
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }
}
