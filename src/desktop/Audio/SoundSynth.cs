/*
 * Builds sound effects as float arrays from a few small parts: seeded noise, two filters, decay
 * envelopes, and the Bell and Brass notes. Render picks a clip by name; an effect method fills a
 * buffer sample by sample or mixes notes into it, then hands it to Finish, which fades the ends
 * and scales the peak. Gains inside an effect therefore only set the balance between its parts.
 * Noise and filters carry state from one sample to the next, so samples must be computed in order.
 */
namespace Palisade.Desktop.Audio;

/// <summary>
/// Every sound of the game, synthesized from scratch into mono float samples (-1..1) at 44.1 kHz.
/// Deterministic: the same clip comes out bit for bit on every start and every machine.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Each name here has a case in Render, which returns null for a name it does not know, so a
    /// new clip has to go in both.
    /// </summary>
    public static readonly string[] ClipNames =
    {
        "theme", "click", "button", "pop", "levelup", "mine", "treecut", "hit", "arrow", "death", "win", "defeat", "alarm",
    };

    /// <summary>Clips that play as a seamless loop.</summary>
    public static bool IsLoop(string name) => name == "theme";

    public static float[]? Render(string name) => name switch
    {
        "theme" => Theme.Render(),
        "click" => Click(),
        "button" => ButtonThunk(),
        "pop" => Pop(),
        "levelup" => LevelUp(),
        "mine" => Mine(),
        "treecut" => TreeCut(),
        "hit" => Hit(),
        "arrow" => Arrow(),
        "death" => Death(),
        "win" => Win(),
        "defeat" => Defeat(),
        "alarm" => Alarm(),
        _ => null,
    };

    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Scaling and clamping to 32767 treats both signs alike: 0.5 becomes 16384, -1 becomes
        // -32767, and 1.2 is held at 32767 instead of wrapping to a negative short.
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32767, 32767);
        return pcm;
    }

    // ---------------- building blocks ----------------

    internal static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>
    /// Twelve steps double the frequency, counted from note 69 at 440 Hz: 57 gives 220 and 81 gives
    /// 880.
    /// </summary>
    internal static float Note(double midi) => (float)(440.0 * Math.Pow(2, (midi - 69) / 12.0));

    /// <summary>A small deterministic noise source (xorshift), -1..1.</summary>
    internal struct Noise
    {
        private uint state;
        /// <summary>
        /// A xorshift state of zero would stay zero for ever, so seed 0 is swapped for a nonzero
        /// constant.
        /// </summary>
        public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    /// <summary>One-pole low-pass; cutoff in Hz.</summary>
    internal struct LowPass
    {
        private float y;
        private readonly float a;
        /// <summary>
        /// The share of the gap to the input that each step closes. At 900 Hz it is about 0.12, so
        /// an input jumping from 0 to 1 gives 0.12, then 0.23.
        /// </summary>
        public LowPass(float cutoff) { a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate); y = 0; }
        public float Step(float x) => y += a * (x - y);
    }

    /// <summary>State-variable band-pass with a settable centre.</summary>
    internal struct BandPass
    {
        private float low, band;
        private readonly float q;
        public BandPass(float q) { this.q = q; low = band = 0; }
        public float Step(float x, float centre)
        {
            // Capping the centre at a sixth of the sample rate, 7350 Hz, keeps f at 1 or below,
            // where the feedback stays stable for the q values used here.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, SampleRate / 6f) / SampleRate);
            // q is the damping, so a smaller value gives a narrower band that rings longer. This
            // line needs the previous low and band, so it must run before both updates.
            float high = x - low - q * band;
            band += f * high;
            low += f * band;
            return band;
        }
    }

    /// <summary>Attack then exponential decay; t in seconds.</summary>
    internal static float Env(float t, float attack, float decay)
        => t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Fades the last few milliseconds so a clip never ends on a click.</summary>
    internal static float[] Finish(float[] s, float peak)
    {
        // At most 220 samples, about 5 ms, and no more than a quarter of the clip. Under four
        // samples it is 0 and the loop is skipped, so nothing divides by zero.
        int fade = Math.Min(s.Length / 4, SampleRate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        int fadeIn = Math.Min(s.Length / 8, 32);
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        // Runs after the fades, so the peak is measured on what they leave.
        Normalize(s, peak);
        return s;
    }

    internal static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // Silence has nothing to scale, and dividing by a zero maximum would fill the buffer with
        // NaN.
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A bell-like tone: a few partials with their own decays, added into the buffer.</summary>
    internal static void Bell(float[] into, double start, float freq, float gain, float decay, int offset = 0, bool wrap = false)
    {
        int s0 = (int)(start * SampleRate);
        // After six decay times the fundamental is down to about 0.25 percent, so the note can
        // stop there.
        int n = (int)(decay * 6 * SampleRate);
        ReadOnlySpan<float> ratios = [1f, 2f, 3.01f, 4.2f];
        ReadOnlySpan<float> amps = [1f, 0.45f, 0.2f, 0.08f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            // Higher partials fade faster, their decay divided by up to 3.4, so the tone starts
            // bright and mellows.
            for (int k = 0; k < ratios.Length; k++)
                v += amps[k] * MathF.Sin(2 * MathF.PI * freq * ratios[k] * t) * Env(t, 0.004f, decay / (1 + k * 0.8f));
            int idx = s0 + i + offset;
            // With wrap, a tail running past the end is added at the start, so a loop carries it
            // across the seam; otherwise it is cut off.
            if (wrap) idx %= into.Length;
            else if (idx >= into.Length) break;
            into[idx] += gain * v;
        }
    }

    // ---------------- interface sounds ----------------

    private static float[] Click()
    {
        var s = Buffer(0.045);
        var noise = new Noise(11);
        var bp = new BandPass(0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = 0.7f * MathF.Sin(2 * MathF.PI * 2300 * t) * Env(t, 0.0008f, 0.006f)
                 + 0.5f * bp.Step(noise.Next(), 4200) * Env(t, 0.0003f, 0.004f);
        }
        return Finish(s, 0.55f);
    }

    private static float[] ButtonThunk()
    {
        var s = Buffer(0.14);
        var noise = new Noise(12);
        var lp = new LowPass(900);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 110 + 90 * MathF.Exp(-t / 0.02f);
            // Phase is summed step by step because f changes; multiplying the current f by t would
            // give the wrong pitch. Here f falls from 200 Hz towards 110, passing about 143 after
            // 20 ms.
            phase += 2 * Math.PI * f / SampleRate;
            s[i] = (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * Env(t, 0.002f, 0.035f)
                 + 0.4f * lp.Step(noise.Next()) * Env(t, 0.001f, 0.01f);
        }
        return Finish(s, 0.7f);
    }

    private static float[] Pop()
    {
        var s = Buffer(0.16);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 380 + 700 * (1 - MathF.Exp(-t / 0.03f));
            phase += 2 * Math.PI * f / SampleRate;
            s[i] = (float)Math.Sin(phase) * Env(t, 0.004f, 0.04f);
        }
        return Finish(s, 0.6f);
    }

    private static float[] LevelUp()
    {
        var s = Buffer(1.1);
        double[] notes = { 72, 76, 79, 84, 88 };
        // The last note starts at 0.34 s and would ring for 2.1 s, so the buffer's end cuts it and
        // the fade in Finish smooths the cut.
        for (int n = 0; n < notes.Length; n++)
            Bell(s, n * 0.085, Note(notes[n]), n == notes.Length - 1 ? 1f : 0.8f, n == notes.Length - 1 ? 0.35f : 0.15f);
        return Finish(s, 0.7f);
    }

    // ---------------- work sounds ----------------

    private static float[] Mine()
    {
        var s = Buffer(0.45);
        var noise = new Noise(21);
        var bp = new BandPass(0.3f);
        // inharmonic partials are what make struck metal sound like metal
        ReadOnlySpan<float> partials = [1870f, 2790f, 4130f, 5370f, 6610f];
        ReadOnlySpan<float> amps = [1f, 0.7f, 0.45f, 0.3f, 0.18f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            // Adding k staggers the starting phases, so the partials do not all begin at zero
            // together. Their decay shrinks from 90 ms to 30.
            for (int k = 0; k < partials.Length; k++)
                v += amps[k] * MathF.Sin(2 * MathF.PI * partials[k] * t + k) * Env(t, 0.0005f, 0.09f / (1 + 0.5f * k));
            // the stone's share: a short gritty burst
            v += 0.9f * bp.Step(noise.Next(), 1500) * Env(t, 0.0005f, 0.012f);
            s[i] = v;
        }
        return Finish(s, 0.6f);
    }

    private static float[] TreeCut()
    {
        var s = Buffer(0.32);
        var noise = new Noise(31);
        var lp = new LowPass(500);
        var bp = new BandPass(0.6f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 75 + 60 * MathF.Exp(-t / 0.015f);
            phase += 2 * Math.PI * f / SampleRate;
            float thud = (float)Math.Sin(phase) * Env(t, 0.001f, 0.05f) + 0.8f * lp.Step(noise.Next()) * Env(t, 0.001f, 0.03f);
            // The crack starts 12 ms after the thud. From then on it draws a second value per
            // sample from the shared noise, so moving it alters the thud's noise too.
            float tc = t - 0.012f;
            float crack = tc > 0 ? bp.Step(noise.Next(), 2600 - 1200 * tc / 0.3f) * Env(tc, 0.0005f, 0.02f) : 0;
            s[i] = thud + 1.4f * crack;
        }
        return Finish(s, 0.75f);
    }

    // ---------------- battle sounds ----------------

    private static float[] Hit()
    {
        var s = Buffer(0.2);
        var noise = new Noise(41);
        var bp = new BandPass(0.8f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += 2 * Math.PI * (90 + 80 * MathF.Exp(-t / 0.01f)) / SampleRate;
            s[i] = 0.8f * (float)Math.Sin(phase) * Env(t, 0.001f, 0.04f) + bp.Step(noise.Next(), 1800) * Env(t, 0.0005f, 0.025f)
                 + 0.25f * MathF.Sin(2 * MathF.PI * 3100 * t) * Env(t, 0.0005f, 0.03f);
        }
        return Finish(s, 0.7f);
    }

    private static float[] Arrow()
    {
        var s = Buffer(0.32);
        var noise = new Noise(51);
        var bp = new BandPass(0.25f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / 0.32f;
            // The noise band climbs from 900 Hz to 3100 at u = 0.42 and is back by 0.83. Min holds
            // it there; otherwise the sine would turn negative and drag the centre below zero.
            float centre = 900 + 2200 * MathF.Sin(MathF.PI * MathF.Min(1, u * 1.2f));
            float env = MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u);
            // the bow string's twang at release
            float twang = 0.35f * MathF.Sin(2 * MathF.PI * 196 * t) * Env(t, 0.001f, 0.03f);
            s[i] = bp.Step(noise.Next(), centre) * env + twang;
        }
        return Finish(s, 0.5f);
    }

    private static float[] Death()
    {
        var s = Buffer(0.75);
        var lp = new LowPass(1200);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Falls from 210 Hz to 94.5 over the clip, with a 2 percent wobble seven times a
            // second.
            float f = 210 * MathF.Pow(0.45f, t / 0.75f) * (1 + 0.02f * MathF.Sin(2 * MathF.PI * 7 * t));
            phase += 2 * Math.PI * f / SampleRate;
            // Turns the phase into a sawtooth between -1 and 1: a quarter turn gives 0.5, three
            // quarters give -0.5.
            float saw = (float)(2 * (phase / (2 * Math.PI) - Math.Floor(phase / (2 * Math.PI) + 0.5)));
            s[i] = lp.Step(saw) * Env(t, 0.02f, 0.3f);
        }
        return Finish(s, 0.6f);
    }

    private static float[] Win()
    {
        var s = Buffer(2.0);
        // a short fanfare: G C E G, then the full chord held
        double[] notes = { 67, 72, 76, 79 };
        // Notes last 0.16 s plus their release but start 0.14 s apart, so they overlap.
        for (int n = 0; n < notes.Length; n++) Brass(s, n * 0.14, 0.16, Note(notes[n]), 0.7f);
        foreach (var m in new double[] { 72, 76, 79, 84 }) Brass(s, 0.6, 1.1, Note(m), 0.45f);
        return Finish(s, 0.75f);
    }

    private static float[] Defeat()
    {
        var s = Buffer(2.1);
        double[] notes = { 69, 67, 65, 64 };
        double[] lengths = { 0.3, 0.3, 0.3, 1.0 };
        double at = 0;
        // Each note starts as the one before enters its release, at 0, 0.3, 0.6 and 0.9 s;
        // subtracting 12 lowers the line an octave.
        for (int n = 0; n < notes.Length; n++) { Brass(s, at, lengths[n], Note(notes[n] - 12), 0.7f); at += lengths[n]; }
        // Doubles the final note an octave down. The 0.9 s start is the sum of the first three
        // lengths and must follow them if they change.
        Brass(s, 0.9, 1.0, Note(52 - 12), 0.35f);
        return Finish(s, 0.7f);
    }

    /// <summary>The raid alert: a horn called twice, up a fourth, short enough not to drown the battle.</summary>
    private static float[] Alarm()
    {
        var s = Buffer(0.95);
        Brass(s, 0.0, 0.22, Note(62), 0.8f);
        Brass(s, 0.3, 0.45, Note(67), 0.9f);
        return Finish(s, 0.75f);
    }

    /// <summary>A soft brass-like note: a few odd and even harmonics with a swelling brightness.</summary>
    private static void Brass(float[] into, double start, double length, float freq, float gain)
    {
        int s0 = (int)(start * SampleRate);
        // The extra 0.15 s leaves room for the release, three of its time constants.
        int n = (int)((length + 0.15) * SampleRate);
        var lp = new LowPass(2500);
        for (int i = 0; i < n && s0 + i < into.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Rises over 30 ms, sags to about 0.75 by length, then dies away. A length under 0.03
            // would let the attack run past the note's end.
            float env = t < 0.03f ? t / 0.03f : t < length ? 1f - 0.25f * (t - 0.03f) / (float)length : 0.75f * MathF.Exp(-(t - (float)length) / 0.05f);
            float v = 0;
            for (int k = 1; k <= 6; k++) v += MathF.Sin(2 * MathF.PI * freq * k * t) / k;
            // Adds to what is there, so overlapping notes mix; the sum may pass 1 until Finish
            // scales it.
            into[s0 + i] += gain * env * lp.Step(v);
        }
    }
}
