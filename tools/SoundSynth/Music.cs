/*
 * Builds the background music from tables of text. Loop joins three sections of melody and chords,
 * sizes one buffer for all bars, and walks it bar by bar and beat by beat, adding melody, bass,
 * chords, drums and glockenspiel. PlayMelody parses a bar's tokens, and the drum helpers write
 * their samples directly. All parts add into the same buffer, so their order does not affect the
 * tune. Melody and chord tables must stay equal in length, since one index reads both.
 */
using static Kravel.SoundSynth.Dsp;

namespace Kravel.SoundSynth;

/// The cheerful fairground loop: an oom-pah bass and chords, a calliope melody, a glockenspiel,
/// light drums. Every note is written modulo the loop length, so tails ring on into the start
/// and the loop has no seam.
internal static class Music
{
    private const int Bpm = 126;                 // 21000 samples a beat at 44.1 kHz
    /// <summary>
    /// Seconds per beat, about 0.476. The 60.0 matters: with two integers the division would give
    /// 0.
    /// </summary>
    private const double Beat = 60.0 / Bpm;

    /// <summary>
    /// One string per bar, made of note/beats tokens, with R for a rest. The beats of a bar must
    /// add up to 4 or PlayMelody throws.
    /// </summary>
    private static readonly string[] MelodyA =
    [
        "G4/.5 C5/.5 E5/1 G5/1 E5/1",
        "D5/.5 E5/.5 D5/1 B4/1 G4/1",
        "A4/.5 C5/.5 E5/1 A5/1 G5/.5 E5/.5",
        "F5/1.5 E5/.5 D5/1 C5/1",
        "G4/.5 C5/.5 E5/1 G5/1 C6/1",
        "B5/.5 A5/.5 G5/1 D5/1 B4/1",
        "A4/.5 C5/.5 F5/1 G5/.5 F5/.5 D5/1",
        "C5/1.5 G4/.5 C5/1 R/1",
    ];

    /// <summary>
    /// Keep this at eight bars: Loop switches the glockenspiel's role at bars 8 and 16 by number,
    /// not by section.
    /// </summary>
    private static readonly string[] MelodyB =
    [
        "A5/1 A5/.5 G5/.5 F5/1 C5/1",
        "G5/1 G5/.5 F5/.5 E5/1 C5/1",
        "F5/.5 E5/.5 D5/.5 E5/.5 F5/1 A5/1",
        "G5/2 D5/1 B4/1",
        "A5/1 A5/.5 G5/.5 F5/1 C6/1",
        "C6/.5 B5/.5 G5/1 E5/1 C5/1",
        "D5/.5 E5/.5 F5/.5 G5/.5 A5/.5 B5/.5 G5/1",
        "D6/1.5 B5/.5 G5/1 F5/1",
    ];

    // The last two bars of the third section lead back to the start of the loop.
    private static readonly string[] MelodyA2 =
    [
        .. MelodyA[..6],
        "A4/.5 C5/.5 F5/1 G5/.5 A5/.5 B5/1",
        "C6/2 G5/.5 F5/.5 D5/1",
    ];

    // One chord per half bar.
    private static readonly string[] ChordsA = ["C C", "G G", "Am Am", "F F", "C C", "G G", "F G", "C C"];
    private static readonly string[] ChordsB = ["F F", "C C", "Dm Dm", "G G", "F F", "C C", "G G", "G7 G7"];
    /// <summary>
    /// Differs from ChordsA only in the last half bar, where G7 pulls back to the C that opens the
    /// loop.
    /// </summary>
    private static readonly string[] ChordsA2 = ["C C", "G G", "Am Am", "F F", "C C", "G G", "F G", "C G7"];

    /// <summary>
    /// MIDI numbers for the bass root and the chord tones. G7 lists only B, D and F, as the bass
    /// supplies the G. A chord name missing here makes the lookup in Loop throw.
    /// </summary>
    private static readonly Dictionary<string, (int Bass, int[] Notes)> Chords = new()
    {
        ["C"] = (36, [60, 64, 67]),
        ["G"] = (43, [59, 62, 67]),
        ["G7"] = (43, [59, 62, 65]),
        ["Am"] = (45, [60, 64, 69]),
        ["F"] = (41, [60, 65, 69]),
        ["Dm"] = (38, [62, 65, 69]),
    };

    private static readonly (double, double)[] Calliope = [(1, 1), (2, 0.55), (3, 0.22), (4, 0.18), (6, 0.05)];
    private static readonly (double, double)[] Glock = [(1, 1), (2.76, 0.3), (5.4, 0.12)];
    private static readonly (double, double)[] Reed = Harmonics(7, h => 0.9 / h);
    private static readonly (double, double)[] BassTone = [(1, 1), (2, 0.35), (3, 0.12)];

    public static float[] Loop()
    {
        string[] melody = [.. MelodyA, .. MelodyB, .. MelodyA2];
        string[] chords = [.. ChordsA, .. ChordsB, .. ChordsA2];
        int bars = melody.Length;
        // The length is a whole number of beats: 24 bars * 4 * 21000 = 2,016,000 samples, about
        // 45.7 s. A tempo whose beat is not a whole number of samples would let note times drift
        // from this length.
        var buf = new float[bars * 4 * Samples(Beat)];

        for (int bar = 0; bar < bars; bar++)
        {
            double barStart = bar * 4 * Beat;
            // The glockenspiel is silent in the first section, plays off-beat chord notes in the
            // second and doubles the melody in the third.
            bool glockDoubles = bar >= 16;
            bool glockArpeggio = bar >= 8 && bar < 16;
            PlayMelody(buf, barStart, melody[bar], glockDoubles);

            var halves = chords[bar].Split(' ');
            for (int beat = 0; beat < 4; beat++)
            {
                // Beats 0 and 1 take the bar's first chord, 2 and 3 the second, so "F G" changes
                // on beat 2.
                var (bass, notes) = Chords[halves[beat / 2]];
                double at = barStart + beat * Beat;
                if (beat % 2 == 0)
                {
                    // Beat 0 plays the root and beat 2 the fifth, dropped an octave if it would
                    // reach 48. C goes from 36 to 43; G goes from 43 to 38, because 50 is too
                    // high.
                    int note = beat == 0 ? bass : (bass + 7 < 48 ? bass + 7 : bass - 5);
                    AddTone(buf, at, Beat * 0.7, MidiToHz(note), BassTone, 0.42,
                        t => Adsr(t, 0.005, 0.25, 0.45, 0.08, Beat * 0.7), 0.1, wrap: true);
                    Kick(buf, at, 0.5);
                }
                else
                {
                    // Each chord tone sounds twice, 0.3% flat and 0.3% sharp, for the beating of a
                    // fairground organ.
                    foreach (int n in notes)
                        foreach (double detune in new[] { 0.997, 1.003 })
                            AddTone(buf, at, Beat * 0.3, MidiToHz(n) * detune, Reed, 0.055,
                                t => Adsr(t, 0.008, 0.08, 0.6, 0.06, Beat * 0.3), 0.08, wrap: true);
                    Snare(buf, at, 0.12, bar * 4 + beat);
                }
                // Falls half a beat after the bass or chord. Its seed differs on every beat, so no
                // two hats share a seed.
                Hat(buf, at + Beat / 2, 0.05, bar * 8 + beat);
                if (glockArpeggio)
                {
                    // Adding the bar number shifts the pattern: bar 8 takes chord tones 2, 0, 1, 2
                    // and bar 9 starts from 0. The 12 raises them an octave.
                    int n = notes[(beat + bar) % notes.Length] + 12;
                    AddTone(buf, at + Beat / 2, 0.0, MidiToHz(n), Glock, 0.09, t => Perc(t, 0.001, 0.2), 1.0, wrap: true);
                }
            }
        }
        return buf;
    }

    private static void PlayMelody(float[] buf, double barStart, string bar, bool glock)
    {
        double at = barStart;
        foreach (var token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split('/');
            // The leading zero turns ".5" into "0.5" and leaves "1.5" at the same value. The
            // invariant culture keeps the point a decimal separator on any system.
            double beats = double.Parse("0" + parts[1], System.Globalization.CultureInfo.InvariantCulture);
            double len = beats * Beat;
            if (parts[0] != "R")
            {
                double hz = MidiToHz(NoteToMidi(parts[0]));
                // Holding only 85% of the length leaves a small gap, so repeated notes are heard
                // as separate strokes.
                double hold = len * 0.85;
                AddTone(buf, at, hold, hz, Calliope, 0.22, t => Adsr(t, 0.012, 0.12, 0.7, 0.07, hold), 0.08,
                    vibratoHz: 5.8, vibratoDepth: 0.004, wrap: true);
                if (glock)
                    AddTone(buf, at, 0.0, hz * 2, Glock, 0.12, t => Perc(t, 0.001, 0.28), 1.4, wrap: true);
            }
            // Rests advance the time too, so this stays outside the test for R.
            at += len;
        }
        // The tolerance absorbs rounding from adding fractions of a beat. A bar that is too short
        // or too long stops the run instead of shifting the tune against the chords.
        if (Math.Abs(at - barStart - 4 * Beat) > 1e-9)
            throw new InvalidOperationException($"melody bar \"{bar}\" does not fill four beats");
    }

    /// <summary>
    /// Expects a capital A to G, an optional # or b, and a one-digit octave. The table starts at A
    /// to match the letter index, though octaves begin at C: "C5" gives 12 * 6 + 0 = 72, "A4" gives
    /// 69, "Bb4" gives 70.
    /// </summary>
    private static int NoteToMidi(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        int pc = steps[name[0] - 'A'];
        int i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        int octave = name[i] - '0';
        return 12 * (octave + 1) + pc;
    }

    /// <summary>
    /// A sine that drops from 130 to 45 Hz in 90 ms. The phase is accumulated so the sweep stays
    /// smooth, and the modulo carries any samples past the end to the loop's start.
    /// </summary>
    private static void Kick(float[] buf, double at, double amp)
    {
        int s0 = Samples(at);
        double ph = 0;
        for (int i = 0; i < Samples(0.25); i++)
        {
            double t = (double)i / Rate;
            ph += TwoPi * Lerp(130, 45, Math.Min(t / 0.09, 1)) / Rate;
            buf[(s0 + i) % buf.Length] += (float)(Math.Sin(ph) * Perc(t, 0.002, 0.09) * amp);
        }
    }

    /// <summary>
    /// Band-passed noise with a short 190 Hz tone for the drum's body. The seed gives each hit its
    /// own noise, yet the same on each run.
    /// </summary>
    private static void Snare(float[] buf, double at, double amp, int seed)
    {
        var rng = new Noise((uint)(1000 + seed));
        var bp = new Svf();
        int s0 = Samples(at);
        for (int i = 0; i < Samples(0.2); i++)
        {
            double t = (double)i / Rate;
            double s = bp.Process(rng.Next(), 2200, 0.7).Band * Perc(t, 0.001, 0.05) + Math.Sin(TwoPi * 190 * t) * Perc(t, 0.001, 0.03) * 0.5;
            buf[(s0 + i) % buf.Length] += (float)(s * amp);
        }
    }

    /// <summary>
    /// A 60 ms tick of noise high-passed at 7000 Hz. Seeds start at 5000, clear of the snare's,
    /// which reach only 1095 over 24 bars.
    /// </summary>
    private static void Hat(float[] buf, double at, double amp, int seed)
    {
        var rng = new Noise((uint)(5000 + seed));
        var hp = new OnePole();
        int s0 = Samples(at);
        for (int i = 0; i < Samples(0.06); i++)
        {
            double t = (double)i / Rate;
            buf[(s0 + i) % buf.Length] += (float)(hp.High(rng.Next(), 7000) * Perc(t, 0.0005, 0.012) * amp);
        }
    }
}
