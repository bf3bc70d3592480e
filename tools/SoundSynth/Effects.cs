/*
 * Synthesises the short one-shot sounds as mono float samples. Each method allocates its own
 * buffer, mixes tones or filtered noise into it and returns it, so calls are independent and can
 * run in any order. The only shared data are the read-only tables of partials, pairs of frequency
 * ratio and level. Random parts draw from generators with fixed seeds, which keeps the output
 * repeatable. The caller normalises each result to a peak and then declicks it, so the gains here
 * only set the balance between layers of one sound.
 */
using static Kravel.SoundSynth.Dsp;

namespace Kravel.SoundSynth;

/// The one-shot effects, by the number the sound manager plays them under.
internal static class Effects
{
    /// <summary>
    /// Odd harmonics get 1/h and even ones only 0.15/h: h = 3 gives 0.333, h = 2 gives 0.075. The
    /// weak even harmonics keep the tone hollow without making it a pure square.
    /// </summary>
    private static readonly (double, double)[] SquareIsh = Harmonics(9, h => h % 2 == 1 ? 1.0 / h : 0.15 / h);
    /// <summary>
    /// The ratios 2.76, 5.4 and 8.93 are not whole multiples of the fundamental, which is what
    /// makes the tone sound like struck metal.
    /// </summary>
    private static readonly (double, double)[] Bell = [(1, 1), (2.0, 0.35), (2.76, 0.5), (5.4, 0.25), (8.93, 0.12)];
    private static readonly (double, double)[] Brass = Harmonics(10, h => 1.0 / h);

    // 0: a bright two-note coin chime.
    public static float[] Medal()
    {
        var b = Buffer(0.7);
        AddTone(b, 0.0, 0.06, MidiToHz(83), SquareIsh, 0.45, t => Perc(t, 0.002, 0.05), 0.05);
        // The second note is five semitones above the first and enters at 0.07 s. The bell layer
        // on note 100 starts with it, exactly one octave higher.
        AddTone(b, 0.07, 0.1, MidiToHz(88), SquareIsh, 0.45, t => Perc(t, 0.002, 0.12), 0.5);
        AddTone(b, 0.07, 0.1, MidiToHz(100), Bell, 0.2, t => Perc(t, 0.001, 0.08), 0.4);
        return b;
    }

    // 1 (free slot): a soft wooden button click for the menus.
    public static float[] ButtonClick()
    {
        var b = Buffer(0.09);
        var rng = new Noise(11);
        var lp = new OnePole();
        AddTone(b, 0, 0.0, 1250, [(1, 1), (2.3, 0.3)], 0.6, t => Perc(t, 0.0008, 0.018), 0.09);
        // Adds a 10 ms noise tick whose gain falls in a straight line from 0.4 to 0. The loop does
        // not check the buffer's end, so the tick has to stay shorter than the buffer.
        for (int i = 0; i < Samples(0.01); i++) b[i] += (float)(lp.Low(rng.Next(), 4000) * 0.4 * (1 - i / (double)Samples(0.01)));
        return b;
    }

    // 2 and 6: the two cries of an activating enemy bird.
    public static float[] BirdCryCaw()
    {
        var b = Buffer(0.55);
        var rng = new Noise(21);
        var f1 = new Svf();
        var f2 = new Svf();
        double phase = 0;
        for (int caw = 0; caw < 2; caw++)
        {
            // The caws start at 0 and 0.24 s and last 0.2 s each, which leaves 40 ms of silence
            // between them.
            int start = Samples(caw * 0.24);
            int n = Samples(0.2);
            for (int i = 0; i < n && start + i < b.Length; i++)
            {
                double t = (double)i / Rate;
                // The pitch slides from 720 to 520 Hz with a 4% warble at 38 Hz. The second caw is
                // 7% lower, so it starts near 670 Hz.
                double f = Lerp(720, 520, t / 0.2) * (1 + 0.04 * Math.Sin(TwoPi * 38 * t)) * (caw == 1 ? 0.93 : 1);
                // The phase counts cycles and is summed sample by sample because the pitch keeps
                // changing; computing it as f * t would bend the pitch wrongly.
                phase += f / Rate;
                double saw = 2 * (phase - Math.Floor(phase)) - 1 + rng.Next() * 0.25;
                double y = f1.Process(saw, 1300, 4).Band * 0.9 + f2.Process(saw, 2600, 5).Band * 0.5;
                // The envelope's last two times, 0.08 and 0.12, add up to the caw's 0.2 s, so
                // change them together with n or the caw is cut off.
                b[start + i] += (float)(y * Adsr(t, 0.015, 0.05, 0.7, 0.08, 0.12));
            }
        }
        return b;
    }

    /// <summary>
    /// Three equal chirps start at 0, 0.12 and 0.24 s. The bend arches up and ends below the start:
    /// factor 1 at 0 s, 1.46 at 0.045 s (about 3070 Hz) and 0.82 at 0.09 s (about 1720 Hz).
    /// </summary>
    public static float[] BirdCryTweet()
    {
        var b = Buffer(0.45);
        for (int chirp = 0; chirp < 3; chirp++)
        {
            double start = chirp * 0.12;
            AddTone(b, start, 0.07, 2100, [(1, 1), (2, 0.15)], 0.5,
                t => Adsr(t, 0.005, 0.03, 0.6, 0.03, 0.06), 0.04,
                pitchBend: t => 1 + 0.55 * Math.Sin(Math.PI * Math.Min(t / 0.09, 1)) - 0.2 * t / 0.1);
        }
        return b;
    }

    // 3 (free slot): the pick-up of a power-up, a quick rising sparkle.
    public static float[] PowerUp()
    {
        var b = Buffer(1.2);
        int[] notes = [72, 76, 79, 84, 88];
        // The notes climb a C major chord, one every 60 ms. Each is doubled an octave higher by a
        // quieter bell that rings longer, so the bells blur together while the lower notes stay
        // distinct.
        for (int i = 0; i < notes.Length; i++)
        {
            AddTone(b, i * 0.06, 0.05, MidiToHz(notes[i]), SquareIsh, 0.28, t => Perc(t, 0.002, 0.07), 0.35);
            AddTone(b, i * 0.06, 0.05, MidiToHz(notes[i] + 12), Bell, 0.12, t => Perc(t, 0.001, 0.15), 0.75);
        }
        return b;
    }

    // 4: a balloon bomb bursts: a sharp pop over a soft low thump.
    public static float[] BalloonPop()
    {
        var b = Buffer(0.45);
        var rng = new Noise(41);
        var hp = new OnePole();
        var bp = new Svf();
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double crack = hp.High(rng.Next(), 900) * Perc(t, 0.0005, 0.025);
            // Noise through a band-pass that closes from 2500 to 600 Hz in 0.2 s, then stays there
            // because of the Min. It takes its own draw from rng after the crack's, so adding or
            // reordering draws changes both layers.
            double body = bp.Process(rng.Next(), Lerp(2500, 600, Math.Min(t / 0.2, 1)), 1.2).Band * Perc(t, 0.002, 0.08);
            // The phase is in radians here, unlike the sawtooth code, which counts cycles. The
            // thump drops from 110 to 50 Hz in 0.15 s.
            phase += TwoPi * Lerp(110, 50, Math.Min(t / 0.15, 1)) / Rate;
            double thump = Math.Sin(phase) * Perc(t, 0.002, 0.07);
            b[i] = (float)(crack * 0.9 + body * 0.8 + thump * 0.7);
        }
        return b;
    }

    // 5: never played as a one-shot; its volume entry scales the rain. A single drop "plip".
    public static float[] RainDrop()
    {
        var b = Buffer(0.15);
        // The bend lifts the drop from 700 to 1680 Hz within 50 ms and then holds it; this quick
        // rise makes the "plip".
        AddTone(b, 0, 0.0, 700, [(1, 1)], 0.7, t => Perc(t, 0.001, 0.035), 0.15,
            pitchBend: t => 1 + 1.4 * Math.Min(t / 0.05, 1));
        return b;
    }

    // 7: the owl crashes, or a bird is knocked out: a cartoon bonk with a crunchy thump.
    public static float[] Crash()
    {
        var b = Buffer(0.7);
        var rng = new Noise(71);
        var lp = new Svf();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // The thump falls from 150 to 42 Hz in 0.25 s; the crunch's low-pass closes faster, in
            // 0.15 s, so the noise dulls before the thump has settled.
            ph += TwoPi * Lerp(150, 42, Math.Min(t / 0.25, 1)) / Rate;
            double thump = Math.Sin(ph) * Perc(t, 0.001, 0.12);
            double crunch = lp.Process(rng.Next(), Lerp(3500, 400, Math.Min(t / 0.15, 1)), 0.9).Low * Perc(t, 0.001, 0.06);
            b[i] = (float)(thump * 0.9 + crunch * 1.1);
        }
        // The bonk has to be added after the loop, because the loop assigns its samples and would
        // erase it. Its pitch falls exponentially to 35% in 0.4 s: 620 Hz at the start, about 367
        // Hz at 0.2 s, 217 Hz at the end.
        AddTone(b, 0.0, 0.0, 620, [(1, 1), (3, 0.3), (5, 0.12)], 0.35, t => Perc(t, 0.001, 0.09), 0.45,
            pitchBend: t => Math.Pow(0.35, Math.Min(t / 0.4, 1)));
        return b;
    }

    // 8: one wing stroke, a short airy whoosh. Played on every flap, so it stays soft and brief.
    public static float[] Flap()
    {
        var b = Buffer(0.2);
        var rng = new Noise(81);
        var bp = new Svf();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double x = t / 0.16;
            // The cutoff rises from 350 to 1450 Hz at 0.08 s and is back at 350 Hz by 0.16 s. The
            // Min stops the sine there, before it would turn negative.
            double cutoff = 350 + 1100 * Math.Sin(Math.PI * Math.Min(x, 1));
            double air = bp.Process(rng.Next(), cutoff, 1.4).Band;
            double env = Adsr(t, 0.025, 0.06, 0.4, 0.08, 0.06);
            ph += TwoPi * 85 / Rate;
            b[i] = (float)(air * env * 1.2 + Math.Sin(ph) * Perc(t, 0.01, 0.04) * 0.35);
        }
        return b;
    }

    // 9: a little crowd cheering "hooray", for scene content to call.
    public static float[] People()
    {
        var b = Buffer(1.8);
        var rng = new Noise(91);
        // Each of the 14 voices draws its own start, length, pitch and vowel, and has its own
        // filters and phase, so no voice's filter state leaks into another. The draws come in a
        // fixed order; inserting one changes the whole crowd.
        for (int v = 0; v < 14; v++)
        {
            double start = rng.Uniform(0, 0.25);
            double hold = rng.Uniform(0.6, 1.1);
            double f0 = rng.Uniform(170, 420);
            var formant1 = new Svf();
            var formant2 = new Svf();
            double phase = 0;
            int s0 = Samples(start);
            // The extra 0.3 s is the envelope's release time. The latest possible end is 0.25 +
            // 1.1 + 0.3 = 1.65 s, inside the 1.8 s buffer.
            int n = Samples(hold + 0.3);
            // One number moves both formants together, from 650 and 1100 Hz at 0 to 800 and 1300
            // Hz at 1, so each voice keeps a consistent vowel.
            double vowel = rng.Uniform(0, 1);
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                double t = (double)i / Rate;
                // The pitch rises 25% in the first 0.25 s and sinks after 0.4 s: a 200 Hz voice is
                // near 236 Hz at 1 s, before vibrato. Adding v to the vibrato's phase keeps the
                // voices from wobbling in step.
                double f = f0 * (1 + 0.25 * Math.Min(t / 0.25, 1) - 0.12 * Math.Max(0, t - 0.4)) * (1 + 0.02 * Math.Sin(TwoPi * 5.5 * t + v));
                phase += f / Rate;
                double pulse = 2 * (phase - Math.Floor(phase)) - 1;
                double y = formant1.Process(pulse, Lerp(650, 800, vowel), 5).Band + formant2.Process(pulse, Lerp(1100, 1300, vowel), 6).Band * 0.6;
                b[s0 + i] += (float)(y * Adsr(t, 0.06, 0.2, 0.7, 0.3, hold) * 0.25);
            }
        }
        var hp = new OnePole();
        for (int c = 0; c < 26; c++)
        {
            // Scatters 26 claps, each a 30 ms burst of high-passed noise, over the cheer. rng
            // continues from where the voices left it.
            int s0 = Samples(rng.Uniform(0.05, 1.5));
            for (int i = 0; i < Samples(0.03) && s0 + i < b.Length; i++)
                b[s0 + i] += (float)(hp.High(rng.Next(), 1200) * Perc(i / (double)Rate, 0.0005, 0.006) * 0.5);
        }
        return b;
    }

    // 10 (free slot): a swish for menu transitions.
    public static float[] Whoosh()
    {
        var b = Buffer(0.4);
        var rng = new Noise(101);
        var bp = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            // Exponential sweep from 300 to 3000 Hz, about 949 Hz halfway at 0.15 s, so the rise
            // sounds even to the ear.
            double cutoff = 300 * Math.Pow(10, Math.Min(t / 0.3, 1));
            // The half sine serves as the envelope: silent at 0, loudest at 0.19 s and silent
            // again from 0.38 s to the end of the buffer.
            b[i] = (float)(bp.Process(rng.Next(), cutoff, 1.8).Band * Math.Sin(Math.PI * Math.Min(t / 0.38, 1)));
        }
        return b;
    }

    // 11: the owl spins into the portal: a swirling rise with shimmer.
    public static float[] Portal()
    {
        var b = Buffer(1.9);
        // Three voices almost in unison beat slowly against each other; the quieter 1.5 and 2.0
        // add a fifth and an octave.
        double[] detune = [1.0, 1.005, 0.995, 1.5, 2.0];
        for (int v = 0; v < detune.Length; v++)
        {
            double d = detune[v];
            // The tremolo's phase 4t + 3t² gives a rate of 4 + 6t Hz, so the swirl speeds up from
            // 4 Hz to 10 Hz at 1 s while the level swings between 0.2 and 1.
            AddTone(b, 0, 1.4, 220 * d, [(1, 1), (2, 0.3), (3, 0.15)], v < 3 ? 0.3 : 0.15,
                t => Adsr(t, 0.2, 0.3, 0.8, 0.45, 1.4) * (0.6 + 0.4 * Math.Sin(TwoPi * (4 * t + 3 * t * t))), 0.5,
                pitchBend: t => Math.Pow(2, 2.3 * Smooth(t / 1.5)));
        }
        var rng = new Noise(111);
        for (int s = 0; s < 18; s++)
        {
            double at = 0.2 + s * 0.075;
            // Stepping by 5 modulo 19 scatters the notes over 84 to 102 without repeating one in
            // 18 steps: 84, 89, 94, 99, 85 and so on. The random factor detunes each by up to 1%.
            AddTone(b, at, 0.0, MidiToHz(84 + (s * 5) % 19) * rng.Uniform(0.99, 1.01), Bell, 0.08, t => Perc(t, 0.001, 0.09), 0.45);
        }
        return b;
    }

    // 12 (free slot): a short fanfare for a new highscore.
    public static float[] Fanfare()
    {
        var b = Buffer(1.5);
        (double At, double Len, int Note)[] notes = [(0, 0.1, 67), (0.12, 0.1, 72), (0.24, 0.1, 76), (0.36, 0.8, 79)];
        foreach (var (at, len, note) in notes)
        {
            // Each note is doubled four semitones lower at about half the level. Only the 0.8 s
            // last note passes the length test for vibrato.
            foreach (double third in new[] { 0.0, -4.0 })
                AddTone(b, at, len, MidiToHz(note + third), Brass, third == 0 ? 0.35 : 0.18,
                    t => Adsr(t, 0.02, 0.1, 0.7, 0.25, len), 0.3, vibratoHz: 5.5, vibratoDepth: len > 0.5 ? 0.006 : 0);
        }
        return b;
    }

    // 13: a checkpoint lights up: a rising three-bell chime.
    public static float[] Checkpoint()
    {
        var b = Buffer(2.1);
        int[] notes = [79, 84, 88];
        for (int i = 0; i < notes.Length; i++)
            AddTone(b, i * 0.09, 0.0, MidiToHz(notes[i]), Bell, 0.35, t => Perc(t, 0.002, 0.35), 1.8);
        // A quiet pure sine enters together with the third bell, an octave above it.
        AddTone(b, 0.18, 0.0, MidiToHz(100), [(1, 1)], 0.08, t => Perc(t, 0.002, 0.4), 1.8);
        return b;
    }

    // 14: the jingle after the owl died: a descending "wah wah wah waaah".
    public static float[] FailJingle()
    {
        var b = Buffer(2.4);
        (double At, double Len, int Note)[] notes = [(0, 0.3, 67), (0.36, 0.3, 66), (0.72, 0.3, 65), (1.08, 0.95, 64)];
        var rng = new Noise(141);
        foreach (var (at, len, note) in notes)
        {
            int s0 = Samples(at);
            // A note runs 0.25 s past its length to fit the 0.2 s release. The next note starts
            // before that ends, so the samples are added, not assigned.
            int n = Samples(len + 0.25);
            var filter = new Svf();
            double phase = 0;
            double hz = MidiToHz(note - 12);
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                double t = (double)i / Rate;
                double vib = len > 0.5 ? 0.02 * Math.Sin(TwoPi * 6 * t) * Math.Min(1, t / 0.3) : 0;
                // Only the long last note bends: after 0.6 s it sinks one semitone every 0.35 s,
                // reaching a factor of 0.944 at 0.95 s.
                double bend = len > 0.5 ? Math.Pow(2, -1.0 / 12 * Math.Max(0, t - 0.6) / 0.35) : 1;
                phase += hz * (1 + vib) * bend / Rate;
                double saw = 2 * (phase - Math.Floor(phase)) - 1 + 0.02 * rng.Next();
                // The low-pass opens from 400 to 1900 Hz and closes again once per note, which
                // forms the "wah". On a 0.3 s note the peak falls at 0.2 s.
                double wah = 400 + 1500 * Math.Sin(Math.PI * Math.Min(t / (len + 0.1), 1));
                double y = filter.Process(saw, wah, 2.5).Low;
                b[s0 + i] += (float)(y * Adsr(t, 0.03, 0.1, 0.8, 0.2, len) * 0.6);
            }
        }
        return b;
    }

    // 15: the owl passes a gravity inverter: a wobbling "boing" that falls and rises again.
    public static float[] GravityFlip()
    {
        var b = Buffer(0.75);
        // The cosine's absolute value takes the pitch from 650 Hz down to 350 Hz at 0.35 s and
        // back up by 0.7 s; the second factor wobbles it by 12% at 11 Hz.
        AddTone(b, 0, 0.5, 500, [(1, 1), (2, 0.25), (3, 0.1)], 0.5, t => Adsr(t, 0.01, 0.1, 0.8, 0.2, 0.5), 0.25,
            pitchBend: t => (0.7 + 0.6 * Math.Abs(Math.Cos(Math.PI * t / 0.7))) * (1 + 0.12 * Math.Sin(TwoPi * 11 * t)));
        return b;
    }

    // The water surface's splash: a wet noise burst followed by bubbles.
    public static float[] Splash()
    {
        var b = Buffer(0.9);
        var rng = new Noise(161);
        var lp = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double cutoff = Lerp(5000, 500, Math.Min(t / 0.4, 1));
            b[i] = (float)(lp.Process(rng.Next(), cutoff, 0.8).Low * Perc(t, 0.004, 0.12) * 1.2);
        }
        for (int k = 0; k < 9; k++)
        {
            // The bubbles must follow the noise loop, which assigns its samples. They share its
            // generator, so a different buffer length also moves and retunes them.
            double at = 0.05 + rng.Uniform(0, 0.5);
            double f = rng.Uniform(500, 1100);
            AddTone(b, at, 0.0, f, [(1, 1)], 0.25, t => Perc(t, 0.001, 0.03), 0.1,
                pitchBend: t => 1 + 1.2 * Math.Min(t / 0.04, 1));
        }
        return b;
    }
}
