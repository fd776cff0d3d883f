namespace Keyhole.Authoring.Audio;

/// <summary>A mono effect being built, with the few primitives every effect is made from.</summary>
internal sealed class FxBuffer
{
    public const int Rate = 44100;
    public readonly double[] S;
    public readonly Rng Rng;

    public FxBuffer(double seconds, ulong seed)
    {
        S = new double[(int)Math.Round(seconds * Rate)];
        Rng = new Rng(seed);
    }

    public int Index(double t) => (int)Math.Round(t * Rate);

    /// <summary>
    /// A damped sinusoid: one resonance of a struck body. The pitch may start at <paramref name="startFreq"/>
    /// and settle to <paramref name="freq"/> with time constant <paramref name="glideTau"/>.
    /// </summary>
    public void Mode(double t0, double freq, double tau, double amp, double attack = 0.0004,
        double startFreq = 0, double glideTau = 0.02)
    {
        if (startFreq <= 0) startFreq = freq;
        int start = Index(t0);
        int n = Math.Min(S.Length - start, (int)(tau * 9 * Rate) + 1);
        double kd = DMath.Exp(-1.0 / (tau * Rate));
        double ka = DMath.Exp(-1.0 / (attack * Rate));
        double kg = DMath.Exp(-1.0 / (glideTau * Rate));
        double decay = 1, att = 1, glide = 1, phase = 0;
        for (int i = 0; i < n; i++)
        {
            double f = freq + (startFreq - freq) * glide;
            S[start + i] += amp * (1 - att) * decay * SineTable.Sin(phase);
            phase += f / Rate;
            decay *= kd; att *= ka; glide *= kg;
        }
    }

    /// <summary>Several modes struck together, given as (frequency, decay, amplitude).</summary>
    public void Strike(double t0, double amp, params (double f, double tau, double a)[] modes)
    {
        foreach (var (f, tau, a) in modes) Mode(t0, f, tau, amp * a);
    }

    /// <summary>White noise shaped by an attack/decay envelope and a band-pass; a scrape, a knock's grit.</summary>
    public void NoiseBurst(double t0, double attack, double tau, double amp, double lowCut, double highCut)
    {
        int start = Index(t0);
        int n = Math.Min(S.Length - start, (int)((attack + tau * 8) * Rate) + 1);
        var hp = Biquad.HighPass(Rate, lowCut);
        var lp = Biquad.LowPass(Rate, highCut);
        double kd = DMath.Exp(-1.0 / (tau * Rate));
        int na = Math.Max(1, (int)(attack * Rate));
        double decay = 1;
        for (int i = 0; i < n; i++)
        {
            double env = i < na ? (double)i / na : (decay *= kd);
            S[start + i] += amp * env * lp.Process(hp.Process(Rng.Bipolar()));
        }
    }

    /// <summary>Adds a finished layer at a time offset.</summary>
    public void Add(double[] layer, double t0, double gain)
    {
        int start = Index(t0);
        for (int i = 0; i < layer.Length && start + i < S.Length; i++) S[start + i] += gain * layer[i];
    }

    public double[] Finish(double fadeInMs = 1.0, double fadeOutMs = 15.0)
    {
        Master.DcBlock(S, Rate);
        Master.Fade(S, (int)(fadeInMs * Rate / 1000), (int)(fadeOutMs * Rate / 1000));
        Master.Normalize(S, Master.TargetPeak);
        return S;
    }
}
