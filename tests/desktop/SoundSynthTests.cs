/*
 * Checks the synthesised sound clips as plain sample arrays, without playing anything. Each clip
 * is rendered once into the shared Rendered dictionary, from which the tests read loudness, edges
 * and the loop point. The determinism test renders one clip again and compares it with the shared
 * copy, so the tests must leave those arrays unchanged.
 */
using Palisade.Desktop.Audio;

namespace Palisade.Desktop.Tests;

[LongFirst(14)]
public class SoundSynthTests
{
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundSynth.ClipNames) data.Add(n);
        return data;
    }

    // every clip rendered once for all the tests, on all cores as the window renders them
    private static readonly Dictionary<string, float[]> Rendered = SoundSynth.ClipNames.AsParallel().ToDictionary(n => n, n => SoundSynth.Render(n)!);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_finite_and_never_clips(string name)
    {
        var s = Rendered[name];
        Assert.InRange(s.Length / (double)SoundSynth.SampleRate, 0.02, 30);
        float peak = 0;
        double energy = 0;
        foreach (var v in s)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
            energy += v * v;
        }
        Assert.InRange(peak, 0.2f, 1f);
        // The peak alone would let a single spike through in a silent clip; the root mean square
        // needs sound over the whole length.
        Assert.True(Math.Sqrt(energy / s.Length) > 0.01, "clip is nearly silent");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_one_shot_starts_and_ends_at_rest_so_it_does_not_click(string name)
    {
        // Loops are passed over, as their end runs on into their start and need not be at rest.
        if (SoundSynth.IsLoop(name)) return;
        var s = Rendered[name];
        Assert.True(MathF.Abs(s[0]) < 0.02f, $"starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.02f, $"ends at {s[^1]}");
    }

    [Fact]
    public void The_theme_loops_without_a_seam()
    {
        var s = Rendered["theme"];
        Assert.True(SoundSynth.IsLoop("theme"));
        Assert.InRange(s.Length / (double)SoundSynth.SampleRate, 16, 30);
        // the step across the loop point is no bigger than the steps the music takes anyway
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile of the sorted steps, so a few extreme jumps in the music do not
        // loosen the limit: of 1000 steps it is the one at index 990.
        float typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam step {MathF.Abs(s[0] - s[^1])} against {typical}");
        // and the loudness carries on across it: the music does not fade out before the seam
        static double Rms(ReadOnlySpan<float> x) { double e = 0; foreach (var v in x) e += v * v; return Math.Sqrt(e / x.Length); }
        int tenth = SoundSynth.SampleRate / 10;
        double end = Rms(s.AsSpan(s.Length - tenth)), whole = Rms(s);
        Assert.True(end > 0.2 * whole, $"the last tenth of a second is at {end:0.###} against {whole:0.###} overall");
    }

    [Fact]
    public void Synthesis_is_deterministic_and_unknown_names_give_nothing()
    {
        Assert.Equal(Rendered["treecut"], SoundSynth.Render("treecut"));
        Assert.Null(SoundSynth.Render("kazoo"));
    }

    [Fact]
    public void Pcm_conversion_saturates_instead_of_wrapping()
    {
        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768. Values beyond it are
        // held at the limit, and 0.5 gives 16383.5, rounded to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 16384 }, SoundSynth.ToPcm16(new[] { 0f, 1f, -1f, 3f, -3f, 0.5f }));
    }
}
