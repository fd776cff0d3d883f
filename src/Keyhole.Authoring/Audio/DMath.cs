namespace Keyhole.Authoring.Audio;

/// <summary>
/// Elementary functions built only from IEEE-exact operations (+, −, ×, ÷, sqrt, rounding, scaling by
/// powers of two), so a generated asset has the same bits on every machine and runtime. The system
/// libraries are allowed to differ in the last place, and one differing bit can flip a rounded sample.
/// </summary>
internal static class DMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2.0 * Pi;
    private const double HalfPi = Pi / 2.0;
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double Ln2 = 0.693147180559945309417;

    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then to [-pi/2, pi/2] by symmetry; the series converges fast there.
        double k = Math.Round(x / TwoPi);
        double r = x - k * TwoPi;
        if (r > HalfPi) r = Pi - r;
        else if (r < -HalfPi) r = -Pi - r;
        double r2 = r * r;
        // Taylor series to x^19: error below 1e-16 on the reduced range.
        double term = r, sum = r;
        for (int n = 1; n <= 9; n++)
        {
            term *= -r2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    public static double Tan(double x) => Sin(x) / Cos(x);

    public static double Exp(double x)
    {
        if (x > 700) return double.PositiveInfinity;
        if (x < -700) return 0.0;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2Hi - k * Ln2Lo;
        double term = 1.0, sum = 1.0;
        for (int n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    public static double Log(double x)
    {
        if (x <= 0) return double.NegativeInfinity;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        if (m > 1.41421356237309504880) { m *= 0.5; e++; }
        // log(m) = 2 atanh(s), s = (m-1)/(m+1), |s| < 0.172.
        double s = (m - 1.0) / (m + 1.0);
        double s2 = s * s, term = s, sum = s;
        for (int n = 1; n <= 12; n++)
        {
            term *= s2;
            sum += term / (2 * n + 1);
        }
        return 2.0 * sum + e * Ln2;
    }

    public static double Pow(double a, double b) => a == 0 ? 0 : Exp(b * Log(a));

    public static double Tanh(double x)
    {
        if (x > 20) return 1.0;
        if (x < -20) return -1.0;
        double e = Exp(2.0 * x);
        return (e - 1.0) / (e + 1.0);
    }

    /// <summary>Frequency of a MIDI note number in equal temperament (A4 = 440 Hz).</summary>
    public static double MidiToHz(double midi) => 440.0 * Pow(2.0, (midi - 69.0) / 12.0);

    public static double DbToGain(double db) => Pow(10.0, db / 20.0);

    public static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;

    public static double SmoothStep(double a, double b, double x)
    {
        double t = Clamp01((x - a) / (b - a));
        return t * t * (3 - 2 * t);
    }
}

/// <summary>Seeded pseudo-random source (SplitMix64): cheap, well mixed, identical everywhere.</summary>
internal sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) { _state = seed; }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => 2.0 * Next() - 1.0;

    public int Int(int maxExclusive) => (int)(Next() * maxExclusive);

    /// <summary>A seed derived from a name, so each asset keeps its own stream whatever else changes.</summary>
    public static ulong SeedOf(string name)
    {
        ulong h = 1469598103934665603UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        return h;
    }
}
