/*
 * Synthesizes the single notes of a Song. Song.Render clears a scratch buffer over a note's span,
 * calls Render with times in samples, then applies Gain and ReverbSend itself while mixing. Keys,
 * Celesta and Toll describe a note as a table of partials and leave the sample loop to Partials,
 * while Pad, Bass and Lead run their own loops for swell, sustain or vibrato. Phases count cycles,
 * so adding frequency / rate per sample makes one turn per period. The random generator is shared
 * by the whole piece, so the draws made by Pad and Lead shift the timing and loudness of later
 * notes.
 */
using Keyhole.Authoring.Audio;

namespace Keyhole.Authoring.Music;

/// <summary>A voice that renders one note (dry, mono) into a buffer.</summary>
internal abstract class Instrument
{
    /// <summary>Level in the mix and share sent to the reverb.</summary>
    public double Gain { get; init; } = 1.0;
    /// <summary>
    /// Song.Render multiplies this by Gain: a gain of 0.4 and a send of 0.35 feed 0.14 of the voice
    /// to the reverb, and the dry part is not reduced in return.
    /// </summary>
    public double ReverbSend { get; init; } = 0.3;

    /// <summary>How long the note keeps sounding after its written length ends.</summary>
    public abstract double Release { get; }

    /// <summary>
    /// Adds into buf from start. Nothing may be written past start + length + Release * rate,
    /// because Song.Render clears and mixes that span and sound beyond it would go unheard.
    /// </summary>
    public abstract void Render(double[] buf, int start, int length, int rate, double freq, double velocity, Rng rng);

    /// <summary>Adds sum of partials (ratio, amplitude, decay) with an attack and a release after the note ends.</summary>
    protected static void Partials(double[] buf, int start, int length, int rate, double freq, double attack,
        double release, (double ratio, double amp, double tau)[] partials, double detune = 0)
    {
        int total = length + (int)(release * rate);
        // The attack is a straight ramp: 4 ms at 22050 Hz takes about 88 samples. With no attack
        // the factor is 1, so full level comes at the second sample.
        double ka = attack > 0 ? 1.0 / (attack * rate) : 1.0;
        // The time constant is a quarter of the release, so the level is down to e^-4, about 2 %,
        // when the loop stops and the cut is hardly heard.
        double kr = DMath.Exp(-1.0 / (release / 4.0 * rate));
        foreach (var (ratio, amp, tau) in partials)
        {
            double f = freq * ratio;
            // Partials near half the sample rate would fold back as false tones; at 22050 Hz the
            // limit is 9922.5 Hz.
            if (f >= rate * 0.45) continue;
            // A tau of zero or less means a partial that does not decay.
            double kd = tau > 0 ? DMath.Exp(-1.0 / (tau * rate)) : 1.0;
            double phase = 0, decay = 1, rel = 1, inc = f * (1 + detune) / rate;
            for (int i = 0; i < total && start + i < buf.Length; i++)
            {
                double att = Math.Min(1.0, i * ka);
                if (i >= length) rel *= kr;
                buf[start + i] += amp * att * decay * rel * SineTable.Sin(phase);
                phase += inc;
                decay *= kd;
            }
        }
    }
}

/// <summary>Piano-like: slightly stretched partials, the upper ones dying faster; a soft hammer.</summary>
internal sealed class Keys : Instrument
{
    public double Brightness { get; init; } = 1.0;
    public override double Release => 0.5;

    public override void Render(double[] buf, int start, int length, int rate, double freq, double velocity, Rng rng)
    {
        // Higher notes die sooner: 2.6 s at 262 Hz, 1.3 s two octaves up. The clamp takes hold
        // below about 87 Hz and above about 3600 Hz.
        double baseTau = Math.Clamp(2.6 * Math.Sqrt(262.0 / freq), 0.7, 4.5);
        var partials = new (double, double, double)[8];
        // Harder notes are brighter, since a smaller tilt weakens the upper partials less. At
        // velocity 0.5 and Brightness 1 the tilt is 1.6, which leaves the second partial at a
        // third of the first.
        double tilt = 1.9 - 0.6 * velocity * Brightness;
        for (int n = 1; n <= 8; n++)
        {
            // Stiff-string stretch: the eighth partial lies at about 8.1 times the fundamental
            // instead of 8.
            double stretch = Math.Sqrt(1 + 0.0004 * n * n);
            partials[n - 1] = (n * stretch, velocity / DMath.Pow(n, tilt), baseTau / (1 + 0.55 * (n - 1)));
        }
        // Both calls add into the same span. The second string's 2.0 * Math.Sqrt(1.0016) equals
        // the stretch computed above for n = 2, so a change to 0.0004 must be made there too, or
        // the beating changes speed.
        Partials(buf, start, length, rate, freq, 0.004, Release, partials);
        // A second string a hair sharp: the slow beating of a real unison.
        Partials(buf, start, length, rate, freq, 0.004, Release,
            new[] { (1.0, 0.35 * velocity, baseTau * 1.2), (2.0 * Math.Sqrt(1.0016), 0.12 * velocity, baseTau * 0.6) }, 0.0009);
    }
}

/// <summary>Music-box / celesta: a pure struck bar with faint inharmonic overtones.</summary>
internal sealed class Celesta : Instrument
{
    public override double Release => 0.8;

    public override void Render(double[] buf, int start, int length, int rate, double freq, double velocity, Rng rng)
    {
        // The higher a partial, the shorter its decay, so the strike's glitter is gone quickly and
        // the fundamental rings on.
        Partials(buf, start, length, rate, freq, 0.002, Release, new[]
        {
            (1.0, velocity, 1.4), (2.0, 0.18 * velocity, 0.5), (2.756, 0.09 * velocity, 0.22), (5.404, 0.03 * velocity, 0.08),
        });
    }
}

/// <summary>Soft pad: three detuned, gently filtered saw-like voices with a slow swell and breathing.</summary>
internal sealed class Pad : Instrument
{
    public double Attack { get; init; } = 1.2;
    public double Cutoff { get; init; } = 900;
    public override double Release => 2.2;

    public override void Render(double[] buf, int start, int length, int rate, double freq, double velocity, Rng rng)
    {
        int total = length + (int)(Release * rate);
        // The breathing is slow, one swing in about 5 to 8 seconds, and starts at a random point
        // so that the notes of a chord do not pulse together.
        double lfoRate = rng.Range(0.13, 0.21), lfoPhase = rng.Next();
        double kr = DMath.Exp(-1.0 / (Release / 4.0 * rate));
        double[] detunes = { -0.0035, 0.0, 0.0035 };
        // Keeps the top harmonic under the 0.45 limit: at 22050 Hz a 1000 Hz note gets 9
        // harmonics, and notes below about 827 Hz get all 12.
        int harmonics = Math.Min(12, (int)(rate * 0.45 / freq));
        var amps = new double[harmonics + 1];
        for (int h = 1; h <= harmonics; h++)
        {
            // The filter is worked into the amplitudes: a harmonic at Cutoff is halved. With 300
            // Hz and a Cutoff of 900, the third gets 1/3 / 2 = 1/6.
            double x = h * freq / Cutoff;
            amps[h] = 1.0 / h / (1 + x * x);
        }
        var phases = new double[detunes.Length];
        for (int v = 0; v < phases.Length; v++) phases[v] = rng.Next();
        double rel = 1;
        for (int i = 0; i < total && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            // The swell follows time from the note's start, so a note shorter than Attack begins
            // its release before reaching full level.
            double env = DMath.SmoothStep(0, Attack, t);
            if (i >= length) rel *= kr;
            double breathe = 1 + 0.12 * SineTable.Sin(lfoPhase + lfoRate * t);
            double s = 0;
            for (int v = 0; v < detunes.Length; v++)
            {
                double p = phases[v];
                for (int h = 1; h <= harmonics; h++) s += amps[h] * SineTable.Sin(p * h);
                phases[v] = p + freq * (1 + detunes[v]) / rate;
            }
            // 0.33 brings the sum of the three voices back to about the level of one.
            buf[start + i] += velocity * 0.33 * env * rel * breathe * s;
        }
    }
}

/// <summary>Round bass: sine with a little second and third harmonic, plucked then held.</summary>
internal sealed class Bass : Instrument
{
    public override double Release => 0.45;

    public override void Render(double[] buf, int start, int length, int rate, double freq, double velocity, Rng rng)
    {
        int total = length + (int)(Release * rate);
        double kr = DMath.Exp(-1.0 / (Release / 4.0 * rate));
        double kd = DMath.Exp(-1.0 / (0.9 * rate));
        double phase = 0, decay = 1, rel = 1;
        for (int i = 0; i < total && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            double att = DMath.SmoothStep(0, 0.02, t);
            if (i >= length) rel *= kr;
            // The pluck falls towards a floor of 0.65, not to silence: after 0.9 s the level is
            // about 0.78, and the note holds until its release.
            double env = att * (0.65 + 0.35 * decay) * rel;
            buf[start + i] += velocity * env * (SineTable.Sin(phase) + 0.22 * SineTable.Sin(2 * phase) + 0.07 * SineTable.Sin(3 * phase));
            phase += freq / rate;
            decay *= kd;
        }
    }
}

/// <summary>Breathy flute-like lead: nearly pure tone, slow attack, delayed vibrato, a breath of noise.</summary>
internal sealed class Lead : Instrument
{
    public override double Release => 0.35;

    public override void Render(double[] buf, int start, int length, int rate, double freq, double velocity, Rng rng)
    {
        int total = length + (int)(Release * rate);
        double kr = DMath.Exp(-1.0 / (Release / 4.0 * rate));
        // The filter keeps state between samples, so a note needs its own. It is centred an octave
        // above the note.
        var breath = Biquad.BandPass(rate, freq * 2, 2.0);
        double phase = 0, rel = 1, vib = rng.Next();
        for (int i = 0; i < total && start + i < buf.Length; i++)
        {
            double t = (double)i / rate;
            double env = DMath.SmoothStep(0, 0.09, t);
            if (i >= length) rel *= kr;
            // Vibrato starts after 0.25 s and is full at 0.7 s, where it sways the pitch by 0.4 %,
            // or 1.8 Hz at 440 Hz.
            double depth = 0.004 * DMath.SmoothStep(0.25, 0.7, t);
            double f = freq * (1 + depth * SineTable.Sin(vib + 5.0 * t));
            double tone = SineTable.Sin(phase) + 0.16 * SineTable.Sin(2 * phase) + 0.06 * SineTable.Sin(3 * phase);
            // Draws one random number per sample, so a changed note length alters the random
            // values of the notes after it.
            double air = breath.Process(rng.Bipolar()) * 0.25;
            buf[start + i] += velocity * env * rel * (tone + air);
            // Accumulating the phase keeps the wave continuous while f moves; computing it as f *
            // t would make it jump.
            phase += f / rate;
        }
    }
}

/// <summary>Low church-like bell: the hum, prime, minor third and fifth partials of a cast bell.</summary>
internal sealed class Toll : Instrument
{
    public override double Release => 3.0;

    public override void Render(double[] buf, int start, int length, int rate, double freq, double velocity, Rng rng)
    {
        // The strongest partial, at ratio 1.0, carries the written pitch; the hum an octave below
        // it lasts longest.
        Partials(buf, start, length, rate, freq, 0.003, Release, new[]
        {
            (0.5, 0.5 * velocity, 4.0), (1.0, velocity, 2.5), (1.19, 0.45 * velocity, 1.6),
            (1.5, 0.3 * velocity, 1.2), (2.0, 0.35 * velocity, 0.9), (2.51, 0.15 * velocity, 0.5), (3.01, 0.1 * velocity, 0.35),
        });
    }
}
