namespace Keyhole.Authoring.Audio;

/// <summary>The sound effects, each a short recipe of struck modes, shaped noise and sweeps.</summary>
internal static class Effects
{
    public sealed record Effect(string Name, string Description, Func<ulong, double[]> Render);

    public static readonly IReadOnlyList<Effect> All = new Effect[]
    {
        new("button_switch12", "common click of buttons and menus: a soft wooden click", CommonClick),
        new("button_switch1", "button press: a wooden push and its lighter release", PressWood),
        new("button_switch2", "button press: a firmer click with a short metal ring", PressMetal),
        new("button_switch10", "reset / auto-answer: a quick ratchet of clicks ending in a deeper one", ResetRatchet),
        new("button_switch14", "item select / popup close: a light pitched tap", SelectTap),
        new("suzu2", "start or continue a game: a small shaken bell", Bell),
        new("item_get1", "item obtained: a rising four-note chime", ItemChime),
        new("walk_footstep1", "moving to a viewpoint: two soft footstep taps", Footsteps),
        new("gimmick_clear", "puzzle solved: a bright two-note chord", ClearChord),
        new("gimmick_ng", "wrong answer: a dull double buzz", WrongBuzz),
        new("refuse_thud", "refusal (something will not move): a low thud", RefuseThud),
        new("fly_short1", "slow glide to a viewpoint (2 s): a soft airy whoosh", r => Whoosh(r, 2.0, 0.95, 320, 1700, 420)),
        new("fly_short2", "fast glide (1 s): a quicker whoosh", r => Whoosh(r, 1.0, 0.42, 420, 2600, 700)),
        new("fly_short3", "landing glide (2 s): a falling whoosh that settles with a soft bump", Landing),
        new("tv1", "switching to a screen (0.5 s): a pop, a breath of static and a falling blip", TvSwitch),
        new("key_insert1", "key sliding into a lock past its pins", KeyInsert),
        new("key_unlock1", "key turning until the bolt throws with a metal clunk", KeyUnlock),
        new("drawer_slide", "a wooden drawer sliding and stopping", DrawerSlide),
        new("door_creak", "a door creaking on old hinges", DoorCreak),
        new("latch_open", "a small metal latch lifting and springing open", LatchOpen),
        new("lock_rattle", "a locked handle rattling against its lock", LockRattle),
        new("paper_rustle", "a sheet of paper handled", PaperRustle),
        new("switch_click", "a wall switch toggled: a crisp snap", SwitchClick),
        new("dial_tick", "one detent of a dial: a tiny metal tick", DialTick),
        new("lamp_hum", "a lamp switching on: a click and a warm mains hum", LampHum),
        new("fire_crackle", "a low fire, looped while the player faces it: a soft roar dotted with crackles and pops", FireCrackle),
        // The hall.
        new("clock_tick", "a long-case clock ticking, looped while the player faces it: tick and tock, one beat a second", ClockTick),
        new("clock_strike", "one stroke of a long-case clock's hour: a hammer on a deep coiled gong that hums away", ClockStrike),
        new("padlock_open", "a padlock's shackle springing free: a click and a short spring ring", PadlockOpen),
        new("gate_swing", "an iron gate swinging on stiff hinges, ending against the wall with a clang", GateSwing),
        new("ladder_slide", "a folding ladder sliding down out of its hatch, its feet knocking onto the boards", LadderSlide),
        new("lantern_light", "an oil lantern lit: the wick catching with a soft whoomp and a small flutter", LanternLight),
        new("oil_drip", "clock oil dripping: three small drops, each a rising plip", OilDrip),
        new("needle_tap", "a fingertip tapping a barometer's glass, the needle ticking over", NeedleTap),
        // The attic.
        new("wheel_turn", "a ship's wheel turned a spoke: a wooden creak on its axle and a soft knock as it settles", WheelTurn),
        new("wind_loop", "wind at a round window under the roof, looped while the player is in the attic: a low moan with gusts", WindLoop),
        new("chest_lid", "a heavy sea chest's lid lifted: a long, low creak of its iron hinges and the knock of the lid against its stay", ChestLid),
        new("music_box", "a music box plays its five-note tune: plucked steel tines, the same note for the same shape, ringing out", MusicBoxTune),
    };

    /// <summary>A heavy lid on old iron hinges: a slow, rough creak that rises a little as it opens, then a wooden knock.</summary>
    private static double[] ChestLid(ulong seed)
    {
        const double length = 1.6;
        var b = new FxBuffer(length, seed);
        // Dry iron: a groan whose pitch climbs slowly and wobbles.
        Creak(b, 110, 1100, drive: 4, grit: 0.45, gain: 0.24,
            t => DMath.SmoothStep(0.0, 0.12, t) * (1 - DMath.SmoothStep(1.0, 1.2, t)),
            t => 95 * t + 40 * t * t + 4 * SineTable.Sin(3.1 * t));
        b.Strike(1.22, 0.8, (120, 0.07, 1.0), (310, 0.04, 0.5), (820, 0.02, 0.2));
        b.NoiseBurst(1.22, 0.001, 0.03, 0.1, 200, 2500);
        return b.Finish(fadeOutMs: 60);
    }

    /// <summary>
    /// The stick-slip of a dry joint: a clipped wave whose pitch follows <paramref name="phase"/>, roughened
    /// by noise (<paramref name="grit"/> of its level), kept between <paramref name="low"/> and
    /// <paramref name="high"/> Hz, under <paramref name="envelope"/>.
    /// </summary>
    private static void Creak(FxBuffer b, double low, double high, double drive, double grit, double gain, Func<double, double> envelope, Func<double, double> phase)
    {
        var lp = Biquad.LowPass(FxBuffer.Rate, high);
        var hp = Biquad.HighPass(FxBuffer.Rate, low);
        for (int i = 0; i < b.S.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double rasp = DMath.Tanh(drive * SineTable.Sin(phase(t))) * (1 - grit + grit * b.Rng.Bipolar());
            b.S[i] += gain * envelope(t) * hp.Process(lp.Process(rasp));
        }
    }

    /// <summary>The pitch of each shape on the music box's keys: the tune repeats a shape, and so a note.</summary>
    public static readonly IReadOnlyDictionary<string, double> ShapeNotes = new Dictionary<string, double>
    {
        ["circle"] = 1046.5, ["square"] = 1318.5, ["triangle"] = 1568.0, ["diamond"] = 2093.0,
    };

    /// <summary>
    /// The music box's tune: five plucked tines, the shapes of the sheet in turn. Each tine is a bright
    /// fundamental with the inharmonic overtones of a steel reed, struck with a tiny click.
    /// </summary>
    private static double[] MusicBoxTune(ulong seed)
    {
        string[] tune = ["circle", "square", "triangle", "square", "diamond"];
        double[] at = [0.05, 0.45, 0.85, 1.25, 1.75];
        var b = new FxBuffer(3.4, seed);
        for (int i = 0; i < tune.Length; i++)
        {
            double f = ShapeNotes[tune[i]];
            double a = i == tune.Length - 1 ? 0.9 : 0.7;
            b.NoiseBurst(at[i], 0.0002, 0.001, 0.04 * a, 4000, 12000);
            b.Strike(at[i], a, (f, 0.9, 1.0), (f * 2.76, 0.25, 0.22), (f * 5.4, 0.08, 0.08));
        }
        return b.Finish(fadeOutMs: 300);
    }

    /// <summary>A ship's wheel turned a spoke: a short, rough wooden creak, then the knock of the pawl settling.</summary>
    private static double[] WheelTurn(ulong seed)
    {
        const double length = 0.7;
        var b = new FxBuffer(length, seed);
        // A rasp whose pitch wanders around a low wooden groan.
        Creak(b, 160, 1400, drive: 3, grit: 0.4, gain: 0.22,
            t => DMath.SmoothStep(0.0, 0.05, t) * (1 - DMath.SmoothStep(0.32, 0.45, t)),
            t => 190 * t + 6 * SineTable.Sin(7 * t));
        b.Strike(0.47, 0.7, (180, 0.05, 1.0), (520, 0.03, 0.5), (1300, 0.015, 0.2));
        return b.Finish(fadeOutMs: 40);
    }

    /// <summary>
    /// Wind under the roof, made to loop: low filtered noise whose level rises and falls in slow gusts,
    /// with a faint whistle over the gusts; it starts and ends at the same quiet level.
    /// </summary>
    private static double[] WindLoop(ulong seed)
    {
        const double length = 3.6;
        var b = new FxBuffer(length, seed);
        var lp = Biquad.LowPass(FxBuffer.Rate, 520);
        var hp = Biquad.HighPass(FxBuffer.Rate, 60);
        var whistleLp = Biquad.LowPass(FxBuffer.Rate, 2200);
        var whistleHp = Biquad.HighPass(FxBuffer.Rate, 1500);
        for (int i = 0; i < b.S.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            // Two slow swells a loop, and one faster, so the gusts do not sound mechanical; all whole periods of the loop.
            double gust = 0.55 + 0.3 * SineTable.Sin(t / length * 2) + 0.15 * SineTable.Sin(t / length * 5 + 0.25);
            double moan = lp.Process(hp.Process(b.Rng.Bipolar()));
            double whistle = whistleLp.Process(whistleHp.Process(b.Rng.Bipolar()));
            b.S[i] += 0.09 * gust * moan + 0.012 * gust * gust * whistle;
        }
        return b.Finish(fadeInMs: 5, fadeOutMs: 5);
    }

    /// <summary>
    /// A low fire, made to loop: a breathy low roar whose level wanders, with crackles and the odd pop.
    /// The roar rises from and returns to silence only over a few milliseconds at the ends, and the
    /// crackles keep clear of the ends, so the loop point is no more than a brief breath.
    /// </summary>
    private static double[] FireCrackle(ulong seed)
    {
        const double length = 3.2;
        var b = new FxBuffer(length, seed);
        var lp = Biquad.LowPass(FxBuffer.Rate, 700);
        var hp = Biquad.HighPass(FxBuffer.Rate, 90);
        var breath = new OnePole(FxBuffer.Rate, 1.5);
        for (int i = 0; i < b.S.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double swell = 0.75 + 0.25 * SineTable.Sin(t / length * 2) + 0.1 * breath.Process(b.Rng.Bipolar() * 30);
            b.S[i] += 0.05 * swell * lp.Process(hp.Process(b.Rng.Bipolar()));
        }
        double at = 0.08;
        while (at < length - 0.12)
        {
            double a = b.Rng.Range(0.15, 0.55);
            double f = b.Rng.Range(1800, 4200);
            b.NoiseBurst(at, 0.0002, b.Rng.Range(0.0008, 0.0025), a, 1200, 11000);
            b.Strike(at, a * 0.35, (f, 0.0025, 1.0), (f * 1.7, 0.0015, 0.5));
            // Now and then a knot pops: lower and fuller.
            if (b.Rng.Range(0, 1) < 0.12) b.Strike(at, 0.8, (b.Rng.Range(380, 620), 0.012, 1.0), (b.Rng.Range(900, 1300), 0.006, 0.6));
            at += b.Rng.Range(0.025, 0.16);
        }
        return b.Finish(fadeInMs: 6, fadeOutMs: 6);
    }

    private static double[] CommonClick(ulong seed)
    {
        var b = new FxBuffer(0.09, seed);
        b.NoiseBurst(0, 0.0003, 0.0015, 0.35, 800, 5000);
        b.Strike(0, 1.0, (1150, 0.010, 1.0), (2380, 0.006, 0.45), (3720, 0.0035, 0.2));
        b.Mode(0, 420, 0.014, 0.35);
        return b.Finish();
    }

    private static double[] PressWood(ulong seed)
    {
        var b = new FxBuffer(0.2, seed);
        b.NoiseBurst(0, 0.0004, 0.002, 0.3, 500, 4000);
        b.Strike(0, 1.0, (760, 0.016, 1.0), (1640, 0.010, 0.5), (2650, 0.006, 0.25));
        b.Mode(0, 240, 0.02, 0.4);
        b.NoiseBurst(0.085, 0.0004, 0.0015, 0.15, 700, 5000);
        b.Strike(0.085, 0.42, (880, 0.012, 1.0), (1900, 0.007, 0.5), (3000, 0.004, 0.25));
        return b.Finish();
    }

    private static double[] PressMetal(ulong seed)
    {
        var b = new FxBuffer(0.22, seed);
        b.NoiseBurst(0, 0.0002, 0.0012, 0.45, 1500, 9000);
        b.Mode(0, 380, 0.022, 0.8);
        b.Strike(0, 0.55, (1830, 0.035, 1.0), (4170, 0.022, 0.6), (5230, 0.014, 0.4));
        return b.Finish();
    }

    private static double[] ResetRatchet(ulong seed)
    {
        var b = new FxBuffer(0.34, seed);
        double[] times = { 0, 0.045, 0.088 };
        for (int i = 0; i < times.Length; i++)
        {
            double f = 1750 + 90 * i;
            b.NoiseBurst(times[i], 0.0002, 0.001, 0.25, 1200, 7000);
            b.Strike(times[i], 0.55 - 0.1 * i, (f, 0.008, 1.0), (f * 2.31, 0.005, 0.4));
        }
        b.NoiseBurst(0.16, 0.0003, 0.002, 0.35, 400, 4000);
        b.Strike(0.16, 1.0, (640, 0.022, 1.0), (1480, 0.014, 0.55), (2480, 0.008, 0.25));
        return b.Finish();
    }

    private static double[] SelectTap(ulong seed)
    {
        var b = new FxBuffer(0.12, seed);
        b.NoiseBurst(0, 0.0003, 0.001, 0.15, 1500, 6000);
        b.Mode(0, 1320, 0.024, 1.0, attack: 0.0008, startFreq: 1480, glideTau: 0.008);
        b.Mode(0, 2640, 0.01, 0.18);
        return b.Finish();
    }

    /// <summary>Small bell: inharmonic partials, struck a few times by its pellet as it is shaken.</summary>
    private static double[] Bell(ulong seed)
    {
        var b = new FxBuffer(1.5, seed);
        double[] hits = { 0, 0.075, 0.14, 0.29, 0.345, 0.41 };
        double[] amps = { 1.0, 0.6, 0.45, 0.8, 0.5, 0.35 };
        for (int i = 0; i < hits.Length; i++)
        {
            double t = hits[i] + b.Rng.Range(-0.006, 0.006);
            double a = amps[i] * b.Rng.Range(0.85, 1.0);
            double f = i % 2 == 0 ? 2480 : 2610;
            b.NoiseBurst(t, 0.0002, 0.0008, 0.08 * a, 3000, 10000);
            b.Strike(t, a, (f, 0.42, 1.0), (f * 1.59, 0.26, 0.5), (f * 2.33, 0.16, 0.3), (f * 3.11, 0.09, 0.15));
        }
        return b.Finish(fadeOutMs: 120);
    }

    private static double[] ItemChime(ulong seed)
    {
        var b = new FxBuffer(1.5, seed);
        double[] notes = { 84, 88, 91, 96 }; // C6 E6 G6 C7
        for (int i = 0; i < notes.Length; i++)
        {
            double f = DMath.MidiToHz(notes[i]);
            double t = 0.085 * i;
            double a = i == notes.Length - 1 ? 0.9 : 0.7;
            // Struck-bar partials: a fundamental with weak, quickly fading upper modes.
            b.Strike(t, a, (f, 0.55, 1.0), (f * 2.756, 0.12, 0.16), (f * 5.404, 0.04, 0.05));
            b.Mode(t, f * 2.0, 0.3, a * 0.12);
        }
        return b.Finish(fadeOutMs: 150);
    }

    private static double[] Footsteps(ulong seed)
    {
        var b = new FxBuffer(0.5, seed);
        foreach (var (t, a) in new[] { (0.0, 1.0), (0.245, 0.8) })
        {
            double k = b.Rng.Range(0.94, 1.06);
            b.NoiseBurst(t, 0.002, 0.022, 0.55 * a, 120, 900 * k);
            b.Mode(t, 95 * k, 0.035, 0.9 * a, attack: 0.002);
            b.Mode(t, 240 * k, 0.02, 0.35 * a, attack: 0.0015);
            // The scuff of the sole after the heel.
            b.NoiseBurst(t + 0.03, 0.01, 0.02, 0.08 * a, 1500, 5000);
        }
        return b.Finish(fadeOutMs: 30);
    }

    private static double[] ClearChord(ulong seed)
    {
        var b = new FxBuffer(1.6, seed);
        double[] notes = { 84, 88 }; // C6 + E6, strummed a little
        for (int i = 0; i < notes.Length; i++)
        {
            double f = DMath.MidiToHz(notes[i]);
            double t = 0.045 * i;
            for (int h = 1; h <= 5; h++)
                b.Mode(t, f * h, 0.9 / (1 + 0.9 * (h - 1)), 0.8 / (h * h * 0.6 + 0.4), attack: 0.002);
        }
        b.Mode(0.045, DMath.MidiToHz(96), 0.5, 0.12, attack: 0.003);
        return b.Finish(fadeOutMs: 200);
    }

    private static double[] WrongBuzz(ulong seed)
    {
        var b = new FxBuffer(0.46, seed);
        foreach (var (t0, f) in new[] { (0.0, 116.0), (0.2, 104.0) })
        {
            int start = b.Index(t0), n = b.Index(0.15);
            var lp = Biquad.LowPass(FxBuffer.Rate, 850, 0.8);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / FxBuffer.Rate;
                double env = DMath.SmoothStep(0, 0.012, t) * (1 - DMath.SmoothStep(0.11, 0.15, t));
                // Band-limited square: odd harmonics up to 3 kHz.
                double v = 0;
                for (int h = 1; h * f < 3000; h += 2) v += SineTable.Sin(phase * h) / h;
                phase += f / FxBuffer.Rate;
                b.S[start + i] += env * lp.Process(v);
            }
        }
        return b.Finish();
    }

    private static double[] RefuseThud(ulong seed)
    {
        var b = new FxBuffer(0.45, seed);
        b.Mode(0, 58, 0.11, 1.0, attack: 0.003, startFreq: 95, glideTau: 0.04);
        b.Mode(0, 150, 0.04, 0.35, attack: 0.002);
        b.NoiseBurst(0, 0.001, 0.015, 0.35, 80, 500);
        return b.Finish(fadeOutMs: 60);
    }

    /// <summary>Air rushing past: noise through a band-pass that sweeps up and back down with the level.</summary>
    private static double[] Whoosh(ulong seed, double seconds, double peakAt, double fLow, double fHigh, double fEnd)
    {
        var b = new FxBuffer(seconds, seed);
        var svf = new Svf(FxBuffer.Rate, fLow, 1.4);
        var air = Biquad.LowPass(FxBuffer.Rate, 5000);
        var wobble = new OnePole(FxBuffer.Rate, 3);
        for (int i = 0; i < b.S.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double rise = DMath.SmoothStep(0, peakAt, t);
            double fall = 1 - DMath.SmoothStep(peakAt, seconds, t);
            double env = t < peakAt ? rise * rise : fall * fall;
            double w = wobble.Process(b.Rng.Bipolar()) * 8;
            double fc = t < peakAt ? fLow + (fHigh - fLow) * rise : fEnd + (fHigh - fEnd) * fall;
            svf.Set(fc * (1 + 0.08 * w), 1.4);
            var (low, band, _) = svf.Process(air.Process(b.Rng.Bipolar()));
            b.S[i] = env * (band + 0.35 * low);
        }
        return b.Finish(fadeInMs: 5, fadeOutMs: 40);
    }

    private static double[] Landing(ulong seed)
    {
        var whoosh = Whoosh(seed, 1.75, 0.55, 1900, 2300, 260);
        var b = new FxBuffer(2.0, seed ^ 0x5A5A);
        b.Add(whoosh, 0, 1.0);
        b.Mode(1.62, 72, 0.08, 0.5, attack: 0.006, startFreq: 90, glideTau: 0.03);
        b.NoiseBurst(1.62, 0.004, 0.03, 0.12, 80, 600);
        return b.Finish(fadeInMs: 5, fadeOutMs: 60);
    }

    private static double[] TvSwitch(ulong seed)
    {
        var b = new FxBuffer(0.5, seed);
        b.Mode(0, 140, 0.03, 0.8, attack: 0.001);
        b.NoiseBurst(0, 0.0003, 0.002, 0.4, 1000, 8000);
        // Static: band-limited noise with a crackle of random impulses, fading out.
        var hp = Biquad.HighPass(FxBuffer.Rate, 2500);
        var lp = Biquad.LowPass(FxBuffer.Rate, 7000);
        int s0 = b.Index(0.02), n = b.Index(0.34);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double env = DMath.SmoothStep(0, 0.02, t) * (1 - DMath.SmoothStep(0.05, 0.34, t));
            double x = b.Rng.Bipolar() * 0.5 + (b.Rng.Next() < 0.004 ? b.Rng.Bipolar() * 4 : 0);
            b.S[s0 + i] += 0.45 * env * lp.Process(hp.Process(x));
        }
        b.Mode(0.04, 380, 0.09, 0.3, attack: 0.004, startFreq: 1250, glideTau: 0.05);
        return b.Finish(fadeOutMs: 40);
    }

    private static double[] KeyInsert(ulong seed)
    {
        var b = new FxBuffer(0.8, seed);
        // The blade scraping along the pins: narrow metal noise, louder on each pin.
        var bp = Biquad.BandPass(FxBuffer.Rate, 3600, 2.5);
        var bp2 = Biquad.BandPass(FxBuffer.Rate, 6100, 3.0);
        int n = b.Index(0.6);
        double[] pins = { 0.1, 0.21, 0.32, 0.43 };
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double env = DMath.SmoothStep(0, 0.04, t) * (1 - DMath.SmoothStep(0.5, 0.6, t));
            double bump = 0;
            foreach (var p in pins) bump += DMath.Exp(-Math.Abs(t - p) * 60);
            double x = b.Rng.Bipolar();
            b.S[i] += 0.12 * env * (0.4 + bump) * (bp.Process(x) + 0.5 * bp2.Process(x));
        }
        foreach (var p in pins)
            b.Strike(p + 0.01, 0.22, (4520, 0.006, 1.0), (6230, 0.004, 0.6), (2110, 0.008, 0.5));
        b.NoiseBurst(0.6, 0.0003, 0.002, 0.3, 800, 6000);
        b.Strike(0.6, 0.7, (1250, 0.03, 1.0), (2870, 0.018, 0.6), (4400, 0.01, 0.35));
        return b.Finish(fadeOutMs: 40);
    }

    private static double[] KeyUnlock(ulong seed)
    {
        var b = new FxBuffer(0.8, seed);
        var bp = Biquad.BandPass(FxBuffer.Rate, 2400, 3);
        int n = b.Index(0.3);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double env = DMath.SmoothStep(0, 0.05, t) * (1 - DMath.SmoothStep(0.22, 0.3, t));
            b.S[i] += 0.1 * env * bp.Process(b.Rng.Bipolar());
        }
        b.Strike(0.12, 0.2, (3300, 0.006, 1.0), (5100, 0.004, 0.5));
        // The bolt throwing: a heavy metal clunk with a short ring.
        b.NoiseBurst(0.3, 0.0003, 0.004, 0.5, 300, 6000);
        b.Strike(0.3, 1.0, (310, 0.05, 0.7), (910, 0.065, 1.0), (2290, 0.045, 0.55), (3810, 0.028, 0.35), (5230, 0.016, 0.2));
        return b.Finish(fadeOutMs: 60);
    }

    private static double[] DrawerSlide(ulong seed)
    {
        var b = new FxBuffer(0.85, seed);
        var lp = Biquad.LowPass(FxBuffer.Rate, 1300, 0.9);
        var hp = Biquad.HighPass(FxBuffer.Rate, 90);
        var grain = new OnePole(FxBuffer.Rate, 35);
        int n = b.Index(0.62);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double env = DMath.SmoothStep(0, 0.08, t) * (1 - 0.5 * DMath.SmoothStep(0.3, 0.62, t));
            // Wood on wood: friction that grabs and lets go, heard as a rough amplitude.
            double rough = 1 + 2.2 * grain.Process(b.Rng.Bipolar() * 3);
            b.S[i] += 0.6 * env * rough * lp.Process(hp.Process(b.Rng.Bipolar()));
        }
        b.NoiseBurst(0.62, 0.001, 0.02, 0.5, 100, 1500);
        b.Strike(0.62, 1.0, (175, 0.045, 1.0), (410, 0.03, 0.55), (930, 0.012, 0.25));
        return b.Finish(fadeInMs: 5, fadeOutMs: 50);
    }

    /// <summary>Stick-slip friction: a train of tiny impulses at a wandering rate, ringing the door's resonances.</summary>
    private static double[] DoorCreak(ulong seed)
    {
        var b = new FxBuffer(1.3, seed);
        var impulses = new double[b.S.Length];
        var wander = new OnePole(FxBuffer.Rate, 2.5);
        double phase = 0;
        for (int i = 0; i < impulses.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double env = DMath.SmoothStep(0, 0.15, t) * (1 - DMath.SmoothStep(0.95, 1.28, t));
            double rate = 75 + 50 * DMath.Sin(DMath.TwoPi * 0.7 * t + 0.5) + 400 * wander.Process(b.Rng.Bipolar());
            phase += Math.Max(25, rate) / FxBuffer.Rate;
            if (phase >= 1)
            {
                phase -= 1;
                impulses[i] = env * b.Rng.Range(0.6, 1.0);
            }
        }
        var bodies = new[]
        {
            (Biquad.BandPass(FxBuffer.Rate, 620, 9), 1.0),
            (Biquad.BandPass(FxBuffer.Rate, 1130, 10), 0.8),
            (Biquad.BandPass(FxBuffer.Rate, 1870, 12), 0.5),
            (Biquad.BandPass(FxBuffer.Rate, 2950, 12), 0.25),
        };
        for (int i = 0; i < b.S.Length; i++)
        {
            double y = 0;
            foreach (var (f, g) in bodies) y += g * f.Process(impulses[i]);
            b.S[i] = y;
        }
        return b.Finish(fadeInMs: 10, fadeOutMs: 40);
    }

    private static double[] LatchOpen(ulong seed)
    {
        var b = new FxBuffer(0.45, seed);
        b.NoiseBurst(0, 0.0002, 0.0015, 0.3, 2000, 9000);
        b.Strike(0, 0.55, (2800, 0.014, 1.0), (4630, 0.01, 0.6), (1210, 0.02, 0.5));
        b.NoiseBurst(0.085, 0.0002, 0.002, 0.4, 600, 8000);
        b.Strike(0.085, 1.0, (720, 0.06, 0.8), (1930, 0.05, 1.0), (3340, 0.032, 0.5), (5010, 0.018, 0.25));
        return b.Finish(fadeOutMs: 50);
    }

    private static double[] LockRattle(ulong seed)
    {
        var b = new FxBuffer(0.55, seed);
        double t = 0;
        for (int i = 0; i < 6; i++)
        {
            double a = (i % 2 == 0 ? 1.0 : 0.65) * b.Rng.Range(0.75, 1.0) * (1 - 0.08 * i);
            double k = b.Rng.Range(0.95, 1.05);
            b.NoiseBurst(t, 0.0003, 0.003, 0.35 * a, 300, 7000);
            b.Strike(t, a, (230 * k, 0.03, 0.8), (1080 * k, 0.025, 1.0), (2660 * k, 0.016, 0.5), (4100 * k, 0.01, 0.25));
            t += b.Rng.Range(0.055, 0.085);
        }
        return b.Finish(fadeOutMs: 50);
    }

    /// <summary>Paper: a bed of bright noise that swells with each gesture, dotted with crackles.</summary>
    private static double[] PaperRustle(ulong seed)
    {
        var b = new FxBuffer(0.75, seed);
        var hp = Biquad.HighPass(FxBuffer.Rate, 1800);
        var lp = Biquad.LowPass(FxBuffer.Rate, 9000);
        var crackleHp = Biquad.HighPass(FxBuffer.Rate, 2500);
        var gusts = new OnePole(FxBuffer.Rate, 12);
        for (int i = 0; i < b.S.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double gesture = DMath.Exp(-Square((t - 0.17) / 0.09)) + 0.75 * DMath.Exp(-Square((t - 0.46) / 0.12));
            double g = Math.Max(0, 0.6 + 2.5 * gusts.Process(b.Rng.Bipolar()));
            double bed = lp.Process(hp.Process(b.Rng.Bipolar())) * 0.5 * g;
            double crackle = b.Rng.Next() < 0.008 * gesture ? b.Rng.Bipolar() * 0.9 : 0;
            b.S[i] = gesture * bed + gesture * crackleHp.Process(crackle);
        }
        return b.Finish(fadeInMs: 5, fadeOutMs: 40);
    }

    private static double[] SwitchClick(ulong seed)
    {
        var b = new FxBuffer(0.14, seed);
        b.NoiseBurst(0, 0.0002, 0.0008, 0.3, 2500, 10000);
        b.Strike(0, 0.4, (3150, 0.004, 1.0), (5500, 0.003, 0.5));
        b.NoiseBurst(0.013, 0.0002, 0.0015, 0.5, 1200, 9000);
        b.Strike(0.013, 1.0, (610, 0.011, 0.8), (2480, 0.008, 1.0), (4300, 0.005, 0.5));
        return b.Finish(fadeOutMs: 20);
    }

    private static double[] DialTick(ulong seed)
    {
        var b = new FxBuffer(0.05, seed);
        b.NoiseBurst(0, 0.0001, 0.0005, 0.25, 3000, 12000);
        b.Strike(0, 1.0, (5200, 0.0028, 1.0), (7800, 0.0016, 0.5), (2600, 0.004, 0.5));
        return b.Finish(fadeInMs: 0.3, fadeOutMs: 10);
    }

    private static double[] LampHum(ulong seed)
    {
        var b = new FxBuffer(1.6, seed);
        b.NoiseBurst(0, 0.0002, 0.001, 0.25, 1500, 8000);
        b.Strike(0, 0.45, (2900, 0.005, 1.0), (1400, 0.008, 0.6));
        var flicker = new OnePole(FxBuffer.Rate, 6);
        var buzzLp = Biquad.LowPass(FxBuffer.Rate, 1800);
        for (int i = 0; i < b.S.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double env = DMath.SmoothStep(0.01, 0.2, t) * (1 - DMath.SmoothStep(1.05, 1.58, t));
            double p = 100.0 * t;
            double hum = SineTable.Sin(p) + 0.5 * SineTable.Sin(2 * p) + 0.22 * SineTable.Sin(3 * p) + 0.1 * SineTable.Sin(4 * p);
            // A faint filament buzz: the hum squeezed hard, kept low in the mix.
            double buzz = buzzLp.Process(DMath.Tanh(6 * SineTable.Sin(2 * p)));
            double f = 1 + 0.15 * flicker.Process(b.Rng.Bipolar() * 4);
            b.S[i] += 0.18 * env * f * (hum + 0.12 * buzz);
        }
        return b.Finish(fadeOutMs: 60);
    }

    // ---------------------------------------------------------------- the hall

    /// <summary>
    /// A long-case clock's beat, made to loop: a bright tick of the escapement, then a slightly lower
    /// tock a second later, each with a knock of the case; quiet at both ends so the loop joins unheard.
    /// </summary>
    private static double[] ClockTick(ulong seed)
    {
        const double length = 2.0;
        var b = new FxBuffer(length, seed);
        foreach (var (at, k) in new[] { (0.3, 1.0), (1.3, 0.86) })
        {
            b.NoiseBurst(at, 0.0002, 0.0012, 0.25, 1800, 9000);
            b.Strike(at, 0.8, (3100 * k, 0.006, 1.0), (4700 * k, 0.004, 0.5), (1650 * k, 0.01, 0.4));
            // The hollow trunk answering each beat.
            b.Strike(at + 0.002, 0.35, (240 * k, 0.03, 1.0), (520 * k, 0.018, 0.4));
        }
        return b.Finish(fadeInMs: 4, fadeOutMs: 4);
    }

    /// <summary>A stroke on a coiled gong: a low, slightly inharmonic hum with a bright attack, dying slowly.</summary>
    private static double[] ClockStrike(ulong seed)
    {
        var b = new FxBuffer(2.4, seed);
        b.NoiseBurst(0, 0.0003, 0.003, 0.35, 900, 7000);
        b.Strike(0, 1.0, (196, 1.1, 1.0), (392 * 1.006, 0.8, 0.55), (588 * 1.013, 0.5, 0.4), (833, 0.32, 0.3), (1180, 0.2, 0.2), (1710, 0.09, 0.12));
        // The gong's slow beat: two close partials drifting against each other.
        b.Strike(0, 0.35, (197.2, 1.0, 1.0));
        return b.Finish(fadeOutMs: 300);
    }

    private static double[] PadlockOpen(ulong seed)
    {
        var b = new FxBuffer(0.55, seed);
        b.NoiseBurst(0, 0.0002, 0.0015, 0.35, 1500, 9000);
        b.Strike(0, 0.6, (2300, 0.01, 1.0), (3900, 0.007, 0.5));
        // The shackle jumps up on its spring and rings briefly.
        b.NoiseBurst(0.07, 0.0002, 0.002, 0.4, 700, 8000);
        b.Strike(0.07, 1.0, (1480, 0.08, 1.0), (2630, 0.06, 0.6), (4010, 0.03, 0.3), (620, 0.05, 0.4));
        return b.Finish(fadeOutMs: 60);
    }

    /// <summary>Iron on iron: a slow, grinding stick-slip through narrow metal resonances, then the gate meets the wall.</summary>
    private static double[] GateSwing(ulong seed)
    {
        var b = new FxBuffer(1.6, seed);
        var wander = new OnePole(FxBuffer.Rate, 3);
        var bodies = new[] { (Biquad.BandPass(FxBuffer.Rate, 880, 14), 1.0), (Biquad.BandPass(FxBuffer.Rate, 1460, 16), 0.7), (Biquad.BandPass(FxBuffer.Rate, 2390, 18), 0.35) };
        double phase = 0;
        for (int i = 0; i < b.S.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double env = DMath.SmoothStep(0.05, 0.25, t) * (1 - DMath.SmoothStep(1.05, 1.3, t));
            double rate = 55 + 35 * DMath.Sin(DMath.TwoPi * 0.9 * t) + 250 * wander.Process(b.Rng.Bipolar());
            phase += Math.Max(20, rate) / FxBuffer.Rate;
            double x = 0;
            if (phase >= 1) { phase -= 1; x = env * b.Rng.Range(0.6, 1.0); }
            double y = 0;
            foreach (var (f, g) in bodies) y += g * f.Process(x);
            b.S[i] += 1.4 * y;
        }
        b.NoiseBurst(1.3, 0.0003, 0.004, 0.5, 300, 6000);
        b.Strike(1.3, 1.0, (410, 0.09, 0.8), (1130, 0.11, 1.0), (2240, 0.07, 0.5), (3560, 0.04, 0.25));
        return b.Finish(fadeInMs: 10, fadeOutMs: 60);
    }

    /// <summary>Wood sliding on wood, rung by rung, and the ladder's feet knocking down on the landing.</summary>
    private static double[] LadderSlide(ulong seed)
    {
        var b = new FxBuffer(1.1, seed);
        var lp = Biquad.LowPass(FxBuffer.Rate, 1100, 0.9);
        var hp = Biquad.HighPass(FxBuffer.Rate, 120);
        for (int i = 0; i < b.Index(0.75); i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double env = DMath.SmoothStep(0, 0.06, t) * (1 - DMath.SmoothStep(0.6, 0.75, t));
            b.S[i] += 0.45 * env * lp.Process(hp.Process(b.Rng.Bipolar()));
        }
        // Each rung rattling past the hatch's frame.
        for (int r = 0; r < 6; r++)
            b.Strike(0.08 + r * 0.11, 0.3 * b.Rng.Range(0.7, 1.0), (620, 0.018, 1.0), (1410, 0.01, 0.4));
        b.NoiseBurst(0.78, 0.001, 0.02, 0.6, 80, 1500);
        b.Strike(0.78, 1.0, (140, 0.06, 1.0), (330, 0.04, 0.6), (760, 0.015, 0.3));
        b.Strike(0.86, 0.5, (165, 0.05, 1.0), (390, 0.03, 0.5));
        return b.Finish(fadeInMs: 5, fadeOutMs: 60);
    }

    /// <summary>A match scraped, the wick catching with a low breath of flame, then the flame settling with a flutter.</summary>
    private static double[] LanternLight(ulong seed)
    {
        var b = new FxBuffer(1.1, seed);
        var scrapeBp = Biquad.BandPass(FxBuffer.Rate, 3200, 1.2);
        var flameLp = Biquad.LowPass(FxBuffer.Rate, 420);
        var flutter = new OnePole(FxBuffer.Rate, 9);
        for (int i = 0; i < b.S.Length; i++)
        {
            double t = (double)i / FxBuffer.Rate;
            double scrape = DMath.SmoothStep(0, 0.02, t) * (1 - DMath.SmoothStep(0.1, 0.16, t));
            double whoomp = DMath.SmoothStep(0.18, 0.26, t) * DMath.Exp(-Math.Max(0, t - 0.26) * 3.5);
            double f = 1 + 1.5 * flutter.Process(b.Rng.Bipolar() * 3);
            b.S[i] += 0.25 * scrape * scrapeBp.Process(b.Rng.Bipolar()) + 0.9 * whoomp * f * flameLp.Process(b.Rng.Bipolar());
        }
        b.NoiseBurst(0.17, 0.0005, 0.01, 0.3, 400, 5000);
        return b.Finish(fadeInMs: 3, fadeOutMs: 120);
    }

    /// <summary>Drops of oil: each a tiny blip whose pitch rises quickly as the drop closes over.</summary>
    private static double[] OilDrip(ulong seed)
    {
        var b = new FxBuffer(0.9, seed);
        foreach (var (at, f) in new[] { (0.05, 1250.0), (0.33, 1400.0), (0.62, 1180.0) })
        {
            double k = b.Rng.Range(0.95, 1.05);
            b.Mode(at, f * k * 1.6, 0.02, 0.9, attack: 0.001, startFreq: f * k * 0.7, glideTau: 0.012);
            b.NoiseBurst(at, 0.0002, 0.001, 0.12, 1500, 7000);
        }
        return b.Finish(fadeOutMs: 60);
    }

    /// <summary>A soft fingertip on glass with the glass's little ring, and the needle's tick as it jumps.</summary>
    private static double[] NeedleTap(ulong seed)
    {
        var b = new FxBuffer(0.3, seed);
        b.NoiseBurst(0, 0.0005, 0.003, 0.4, 200, 3000);
        b.Strike(0, 0.8, (1850, 0.03, 1.0), (3420, 0.015, 0.4), (420, 0.02, 0.5));
        b.Strike(0.09, 0.35, (5600, 0.003, 1.0), (8100, 0.002, 0.5));
        return b.Finish(fadeOutMs: 30);
    }

    private static double Square(double x) => x * x;
}
