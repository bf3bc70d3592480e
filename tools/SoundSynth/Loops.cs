/*
 * Renders the hazards' background sounds as buffers meant to repeat without a break. Each method
 * synthesises its loop length plus a short extra stretch, sample by sample, and then passes the
 * buffer and the loop's length in samples to FoldLoop, which returns the finished loop. Slow
 * modulations complete whole cycles within the loop length, so that length and the modulation
 * rates have to be changed together. Fixed noise seeds make each run give the same result.
 */
using static Kravel.SoundSynth.Dsp;

namespace Kravel.SoundSynth;

/// The hazards' looping sounds. Each one ends exactly where it begins.
internal static class Loops
{
    /// <summary>
    /// Seconds rendered beyond the loop's own length, as material for FoldLoop to close the seam.
    /// </summary>
    private const double Fold = 0.25;

    /// <summary>
    /// One swell between 0 and 1 drives both the filter frequencies and the levels, so the wind
    /// gets higher as it gets louder.
    /// </summary>
    public static float[] Storm()
    {
        const double seconds = 6;
        var rendered = Buffer(seconds + Fold);
        var rng = new Noise(201);
        var howl = new Svf();
        var gust = new Svf();
        var rumble = new OnePole();
        for (int i = 0; i < rendered.Length; i++)
        {
            double t = (double)i / Rate;
            // whole cycles over the loop length, so the modulation itself loops
            double swell = 0.5 + 0.5 * Math.Sin(TwoPi * t / seconds * 2) * Math.Sin(TwoPi * t / seconds * 3 + 1);
            // A single draw feeds all three filters, so howl, gust and rumble are parts of the
            // same wind.
            double x = rng.Next();
            double howling = howl.Process(x, 380 + 500 * swell, 6).Band;
            double gusting = gust.Process(x, 900 + 1400 * swell, 1.2).Band;
            double low = rumble.Low(x, 120) * 3;
            // The howl's gain moves between 0.5 and 1.1 and the gust's between 0.25 and 0.6. The
            // rumble's stays fixed and fills the lulls.
            rendered[i] = (float)(howling * (0.5 + 0.6 * swell) + gusting * (0.25 + 0.35 * swell) + low * 0.5);
        }
        return FoldLoop(rendered, Samples(seconds));
    }

    public static float[] Rain()
    {
        const double seconds = 4;
        var rendered = Buffer(seconds + Fold);
        var rng = new Noise(202);
        var hiss = new Svf();
        var patter = new OnePole();
        var soften = new OnePole();
        for (int i = 0; i < rendered.Length; i++)
        {
            double x = rng.Next();
            // a soft, even shower: the top octave is rolled off so it never turns into a hiss
            double shower = hiss.Process(x, 3000, 0.7).Band * 0.5 + patter.Low(x, 900) * 0.5;
            rendered[i] = (float)soften.Low(shower, 6500);
        }
        // The drops have their own generator, so changes to the shower's noise leave their times
        // and pitches alone.
        var drops = new Noise(203);
        for (int k = 0; k < 90; k++)
        {
            // Drops start within the loop's 4 s; a late one can ring on into the extra 0.25 s.
            // Each glides up to 1.8 times its pitch in 20 ms.
            double at = drops.Uniform(0, seconds);
            double f = drops.Uniform(900, 2600);
            Dsp.AddTone(rendered, at, 0.0, f, [(1, 1)], drops.Uniform(0.05, 0.16), t => Perc(t, 0.0005, 0.012), 0.06,
                wrap: true, pitchBend: t => 1 + 0.8 * Math.Min(t / 0.02, 1));
        }
        return FoldLoop(rendered, Samples(seconds));
    }

    public static float[] Steam()
    {
        const double seconds = 3;
        var rendered = Buffer(seconds + Fold);
        var rng = new Noise(204);
        var hp = new OnePole();
        var top = new OnePole();
        var body = new Svf();
        for (int i = 0; i < rendered.Length; i++)
        {
            double t = (double)i / Rate;
            double x = rng.Next();
            // In 3 s the two sines complete 27 and 6 whole cycles, so the flutter meets itself at
            // the seam. It stays between 0.8 and 1.2.
            double flutter = 1 + 0.12 * Math.Sin(TwoPi * 9 * t) + 0.08 * Math.Sin(TwoPi * 2 * t / seconds * 3);
            double hiss = top.Low(hp.High(x, 2500), 9000);
            rendered[i] = (float)((hiss * 0.8 + body.Process(x, 1600, 1.5).Band * 0.5) * flutter);
        }
        return FoldLoop(rendered, Samples(seconds));
    }

    // The rotor's motor at pitch 1; the game raises the pitch with the blade speed.
    public static float[] Rotor()
    {
        const double seconds = 2;
        var rendered = Buffer(seconds + Fold);
        var rng = new Noise(205);
        var bp = new Svf();
        for (int i = 0; i < rendered.Length; i++)
        {
            double t = (double)i / Rate;
            // 6 blade passes and a 55 Hz hum with its harmonics all complete whole cycles in 2 s
            double chop = Math.Pow(0.5 + 0.5 * Math.Cos(TwoPi * 3 * t), 4);
            // In 2 s these make 110, 220 and 330 cycles. A length of 1.5 s would give 82.5 cycles
            // of 55 Hz and break the hum at the seam.
            double hum = Math.Sin(TwoPi * 55 * t) * 0.5 + Math.Sin(TwoPi * 110 * t) * 0.25 + Math.Sin(TwoPi * 165 * t) * 0.12;
            double whirr = bp.Process(rng.Next(), 700, 2).Band;
            // The fourth power makes each blade pass a narrow pulse: halfway up, 0.5 becomes
            // 0.0625. The pulse lifts the noise from 0.2 to 1.1 but the hum only from 0.45 to
            // 0.65.
            rendered[i] = (float)(hum * (0.45 + 0.2 * chop) + whirr * (0.2 + 0.9 * chop));
        }
        return FoldLoop(rendered, Samples(seconds), periodic: true);
    }
}
