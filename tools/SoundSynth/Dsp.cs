namespace Kravel.SoundSynth;

/// Small building blocks of the synthesiser: everything works on float buffers at 44.1 kHz.
internal static class Dsp
{
    public const int Rate = 44100;
    public const double TwoPi = Math.PI * 2;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// Attack-decay-sustain-release envelope for a note held `holdSeconds`, read at time t.
    public static double Adsr(double t, double attack, double decay, double sustain, double release, double holdSeconds)
    {
        if (t < 0) return 0;
        double level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * ((t - attack) / decay);
        else level = sustain;
        if (t > holdSeconds)
        {
            double levelAtRelease = Adsr(holdSeconds, attack, decay, sustain, release, double.MaxValue);
            double r = (t - holdSeconds) / release;
            level = r >= 1 ? 0 : levelAtRelease * (1 - r);
        }
        return level;
    }

    /// Percussive envelope: linear attack, exponential decay with the given time constant.
    public static double Perc(double t, double attack, double decayTau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / decayTau);
    }

    public static double Lerp(double a, double b, double x) => a + (b - a) * x;

    public static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    /// Scales the buffer so that its absolute peak is `peak` (full scale = 1).
    public static void Normalize(float[] buffer, double peak)
    {
        float max = 0;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        float k = (float)(peak / max);
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// Short fades at both ends so that no one-shot starts or stops with a click.
    public static void Declick(float[] buffer, double fadeInSeconds = 0.002, double fadeOutSeconds = 0.01)
    {
        int fi = Math.Min(Samples(fadeInSeconds), buffer.Length);
        int fo = Math.Min(Samples(fadeOutSeconds), buffer.Length);
        for (int i = 0; i < fi; i++) buffer[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) buffer[buffer.Length - 1 - i] *= (float)i / fo;
    }

    /// Makes a noisy loop seamless: renders `loopSamples + fade` samples upstream and folds the
    /// tail onto the head with a crossfade, so the last sample runs into the first. Noise wants an
    /// equal-power fade; content that repeats itself (a hum) wants a linear one, or it swells.
    public static float[] FoldLoop(float[] rendered, int loopSamples, bool periodic = false)
    {
        int fade = rendered.Length - loopSamples;
        if (fade <= 0) throw new ArgumentException("the rendered buffer must be longer than the loop");
        var loop = new float[loopSamples];
        Array.Copy(rendered, loop, loopSamples);
        for (int i = 0; i < fade; i++)
        {
            double x = (double)i / fade;
            double fadeIn = periodic ? x : Math.Sin(x * Math.PI / 2);
            double fadeOut = periodic ? 1 - x : Math.Cos(x * Math.PI / 2);
            loop[i] = (float)(rendered[loopSamples + i] * fadeOut + loop[i] * fadeIn);
        }
        return loop;
    }

    /// Adds a sine-partial tone; `partials` are (frequency ratio, amplitude) pairs. Writing wraps
    /// around the buffer end when `wrap` is set, which keeps tails of a music loop seamless.
    public static void AddTone(float[] buf, double startSeconds, double holdSeconds, double hz,
        (double Ratio, double Amp)[] partials, double amp, Func<double, double> envelope,
        double tailSeconds, double vibratoHz = 0, double vibratoDepth = 0, bool wrap = false,
        Func<double, double>? pitchBend = null)
    {
        int start = Samples(startSeconds);
        int n = Samples(holdSeconds + tailSeconds);
        int endFade = Samples(0.008);
        var phases = new double[partials.Length];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // a tail cut short by its length would click; the last few milliseconds fade out
            double env = envelope(t) * Math.Min(1.0, (n - i) / (double)endFade);
            double f = hz * (1 + vibratoDepth * Math.Sin(TwoPi * vibratoHz * t) * Math.Min(1, t / 0.15));
            if (pitchBend != null) f *= pitchBend(t);
            double s = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                double pf = f * partials[p].Ratio;
                if (pf < Rate / 2.2) s += partials[p].Amp * Math.Sin(phases[p]);
                phases[p] += TwoPi * pf / Rate;
            }
            int idx = start + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            buf[idx] += (float)(s * env * amp);
        }
    }

    public static (double, double)[] Harmonics(int count, Func<int, double> amplitudeOfHarmonic)
    {
        var list = new (double, double)[count];
        for (int h = 1; h <= count; h++) list[h - 1] = (h, amplitudeOfHarmonic(h));
        return list;
    }
}

/// Deterministic noise: the same seed gives the same sounds on every run.
internal sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }

    public double Uniform(double min, double max) => min + (Next() + 1) / 2 * (max - min);
}

/// Topology-preserving state-variable filter; cutoff may change every sample.
internal sealed class Svf
{
    private double _ic1, _ic2;

    public (double Low, double Band, double High) Process(double x, double cutoffHz, double q)
    {
        cutoffHz = Math.Clamp(cutoffHz, 10, Dsp.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoffHz / Dsp.Rate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return (v2, v1, x - k * v1 - v2);
    }
}

internal sealed class OnePole
{
    private double _y;

    public double Low(double x, double cutoffHz)
    {
        double a = 1 - Math.Exp(-Dsp.TwoPi * cutoffHz / Dsp.Rate);
        _y += a * (x - _y);
        return _y;
    }

    public double High(double x, double cutoffHz) => x - Low(x, cutoffHz);
}
