namespace Palisade.Desktop.Audio;

/// <summary>
/// The music loop: a lilting 6/8 tune in D dorian for recorder, lute, drone and tabor. Every note is
/// mixed into a circular buffer, so the tails of the last bar ring on into the first and the loop has
/// no seam.
/// </summary>
internal static class Theme
{
    private const int Rate = SoundSynth.SampleRate;
    // dotted quarter = 72: an eighth is exactly 12250 samples
    private const int Eighth = Rate * 60 / (72 * 3);
    private const int BarLength = 6 * Eighth;
    public const int Bars = 16;
    public const int Length = Bars * BarLength;

    // (midi note, length in eighths) per bar
    private static readonly (int note, int len)[][] Melody =
    {
        new[] { (69, 2), (74, 1), (74, 2), (76, 1) },
        new[] { (77, 2), (76, 1), (74, 2), (72, 1) },
        new[] { (74, 2), (69, 1), (69, 2), (65, 1) },
        new[] { (64, 2), (67, 1), (69, 3) },
        new[] { (65, 2), (69, 1), (72, 2), (69, 1) },
        new[] { (67, 2), (72, 1), (76, 3) },
        new[] { (77, 2), (76, 1), (74, 2), (72, 1) },
        new[] { (74, 6) },
        new[] { (69, 1), (71, 1), (72, 1), (74, 2), (76, 1) },
        new[] { (77, 2), (79, 1), (77, 2), (76, 1) },
        new[] { (74, 2), (76, 1), (77, 2), (74, 1) },
        new[] { (76, 3), (69, 3) },
        new[] { (72, 2), (69, 1), (65, 2), (69, 1) },
        new[] { (67, 2), (69, 1), (71, 2), (72, 1) },
        new[] { (69, 2), (67, 1), (64, 2), (67, 1) },
        new[] { (74, 6) },
    };

    // chord root (octave 3) and whether it is minor, per bar
    private static readonly (int root, bool minor)[] Chords =
    {
        (50, true), (48, false), (50, true), (45, true), (53, false), (48, false), (53, false), (50, true),
        (50, true), (48, false), (50, true), (45, true), (53, false), (55, false), (45, true), (50, true),
    };

    public static float[] Render()
    {
        var music = new float[Length];
        var drums = new float[Length];

        for (int bar = 0; bar < Bars; bar++)
        {
            int at = bar * BarLength;
            foreach (var (note, len) in Melody[bar])
            {
                Recorder(music, at, (int)(len * Eighth * 0.93), SoundSynth.Note(note), 0.30f, bar * 31 + note);
                at += len * Eighth;
            }

            var (root, minor) = Chords[bar];
            int third = root + (minor ? 3 : 4), fifth = root + 7;
            int start = bar * BarLength;
            Pluck(music, start, SoundSynth.Note(root - 12), 0.26f, 1.6f);
            int[] pattern = { root, fifth, root + 12, third + 12, fifth, root + 12 };
            for (int e = 0; e < 6; e++)
                Pluck(music, start + e * Eighth, SoundSynth.Note(pattern[e]), e == 0 ? 0.2f : 0.14f, 0.7f);

            Tabor(drums, start, 1f);
            Tabor(drums, start + 3 * Eighth, 0.55f);
            if (bar % 2 == 1) Tabor(drums, start + 5 * Eighth, 0.3f);
        }

        Drone(music);
        Echo(music, 3 * Eighth / 2, 0.22f);

        for (int i = 0; i < Length; i++) music[i] += drums[i];
        SoundSynth.Normalize(music, 0.8f);
        return music;
    }

    private static void Recorder(float[] into, int start, int samples, float freq, float gain, int seed)
    {
        var noise = new SoundSynth.Noise((uint)seed * 2654435761u);
        var breath = new SoundSynth.LowPass(3000);
        int tail = Rate * 8 / 100;
        double phase = 0;
        for (int i = 0; i < samples + tail; i++)
        {
            float t = i / (float)Rate;
            float env = t < 0.035f ? t / 0.035f : 1f - 0.12f * MathF.Min(1, (t - 0.035f) / 1.5f);
            if (i >= samples) env *= MathF.Exp(-(i - samples) / (0.018f * Rate));
            float vib = 1 + 0.005f * MathF.Min(1, MathF.Max(0, t - 0.18f) / 0.25f) * MathF.Sin(2 * MathF.PI * 5.2f * t);
            phase += 2 * Math.PI * freq * vib / Rate;
            float v = (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.14 * Math.Sin(3 * phase) + 0.05 * Math.Sin(4 * phase));
            v += 0.25f * breath.Step(noise.Next()) * (t < 0.06f ? 1.5f : 0.4f);
            into[(start + i) % into.Length] += gain * env * v;
        }
    }

    /// <summary>A plucked string: harmonics that die away faster the higher they are.</summary>
    private static void Pluck(float[] into, int start, float freq, float gain, float seconds)
    {
        int n = (int)(seconds * Rate);
        const int harmonics = 6;
        Span<float> amp = stackalloc float[harmonics];
        Span<float> decay = stackalloc float[harmonics];
        for (int k = 0; k < harmonics; k++)
        {
            int h = k + 1;
            // plucked a fifth of the way along the string
            amp[k] = MathF.Abs(MathF.Sin(h * MathF.PI * 0.2f)) / MathF.Pow(h, 1.1f);
            decay[k] = seconds / (1.2f + 0.9f * k);
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int k = 0; k < harmonics; k++)
                v += amp[k] * MathF.Sin(2 * MathF.PI * freq * (k + 1) * t) * MathF.Exp(-t / decay[k]);
            float attack = MathF.Min(1, t / 0.002f);
            float fadeOut = i > n - Rate / 50 ? (n - i) / (Rate / 50f) : 1f;
            into[(start + i) % into.Length] += gain * attack * fadeOut * v;
        }
    }

    private static void Tabor(float[] into, int start, float gain)
    {
        var noise = new SoundSynth.Noise((uint)start + 7);
        var bp = new SoundSynth.BandPass(0.9f);
        int n = Rate * 25 / 100;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            phase += 2 * Math.PI * (70 + 60 * MathF.Exp(-t / 0.02f)) / Rate;
            float v = (float)Math.Sin(phase) * SoundSynth.Env(t, 0.002f, 0.07f)
                    + 0.35f * bp.Step(noise.Next(), 1400) * SoundSynth.Env(t, 0.001f, 0.025f);
            into[(start + i) % into.Length] += 0.3f * gain * v;
        }
    }

    /// <summary>A quiet open fifth on D under everything, tuned so it completes whole cycles in the loop.</summary>
    private static void Drone(float[] into)
    {
        double seconds = into.Length / (double)Rate;
        double f1 = Math.Round(SoundSynth.Note(38) * seconds) / seconds;
        double f2 = Math.Round(SoundSynth.Note(45) * seconds) / seconds;
        double swell = 4 / seconds; // four swells per loop
        for (int i = 0; i < into.Length; i++)
        {
            double t = i / (double)Rate;
            double a = 0.75 + 0.25 * Math.Sin(2 * Math.PI * swell * t);
            into[i] += (float)(0.05 * a * (Math.Sin(2 * Math.PI * f1 * t) + 0.25 * Math.Sin(4 * Math.PI * f1 * t) + 0.6 * Math.Sin(2 * Math.PI * f2 * t)));
        }
    }

    /// <summary>A feedback echo that wraps around the loop, so the echoes of the end land on the start.</summary>
    private static void Echo(float[] s, int delay, float feedback)
    {
        var dry = (float[])s.Clone();
        var wet = new float[s.Length];
        var lp = new SoundSynth.LowPass(2500);
        // two laps let the wrapped echoes settle (0.22^k is gone after a handful of repeats)
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < s.Length; i++)
            {
                int j = i - delay; if (j < 0) j += s.Length;
                wet[i] = lp.Step(dry[j] + wet[j]) * feedback;
            }
        for (int i = 0; i < s.Length; i++) s[i] = dry[i] + wet[i];
    }
}
