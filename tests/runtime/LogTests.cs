/*
 * Checks the text that logged values turn into, which lines reach the sink, and that logging
 * numbers allocates no memory. Lines go two ways: the log keeps the latest 2000 in Recent, and
 * passes them to Sink subject to Verbose. The allocation tests first fill that queue, then compare
 * this thread's allocation counter before and after a loop, so anything the loop itself allocated
 * would count against the log.
 */
namespace Palisade.Runtime.Tests;

public class LogTests
{
    private sealed class Logger : Component { }

    [Fact]
    public void Numbers_and_flags_read_as_invariant_text_and_a_repeated_line_allocates_nothing()
    {
        var engine = new Engine();
        var c = engine.Create("c").AddComponent<Logger>();
        var lines = new List<string>();
        engine.Log.Sink = lines.Add;
        engine.Log.Verbose = true;
        // Boxed once here, because a box made inside the measured loop would be counted as an
        // allocation by the log.
        object boxedTen = 10;
        // The two zeros compare equal and NaN does not equal itself, so reusing texts by plain
        // float comparison would mix up the first pair and never find the last.
        var cases = new (Action write, string text)[]
        {
            (() => c.Log(42), "42"),
            (() => c.Log(-7), "-7"),
            (() => c.Log(1.25f), "1.25"),
            (() => c.Log(-0f), "-0"),
            (() => c.Log(0f), "0"),
            (() => c.Log(float.NaN), "NaN"),
            (() => c.Log(true), "True"),
            (() => c.Log(boxedTen), "10"),
            (() => c.Log((object?)null), "Null"),
        };
        foreach (var (write, text) in cases)
        {
            lines.Clear();
            write();
            Assert.Equal(new[] { text }, lines);
        }

        // every line above again, many times: the texts are reused, nothing is allocated (once the
        // queue of recent lines has grown to its capacity)
        engine.Log.Sink = null;
        // 300 rounds of 9 lines make 2700, more than the 2000 the queue holds, so it has stopped
        // growing before the measurement.
        for (int i = 0; i < 300; i++)
            foreach (var (write, _) in cases) write();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            foreach (var (write, _) in cases) write();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2000, engine.Log.Recent.Count());
    }

    [Fact]
    public void Thousands_of_different_numbers_are_kept_without_allocating_and_read_back_as_their_text()
    {
        // every arrow landed logs its distance, hardly ever the same float twice; the game's log file
        // takes lines of words only, so a number needs no text until someone reads it
        var engine = new Engine();
        var c = engine.Create("c").AddComponent<Logger>();
        var words = new List<string>();
        engine.Log.Sink = words.Add;
        for (int i = 0; i < 2000; i++) c.Log("warm " + i);
        words.Clear();
        object boxedFloat = 3.75f, boxedInt = int.MinValue;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            c.Log(0.5f + i * 0.000123f);
            c.Log(i * -7919);
        }
        c.Log(-0f);
        c.Log(float.NaN);
        c.Log(boxedFloat);
        c.Log(boxedInt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // Verbose is off, so none of the numbers was passed to the sink, which would have needed
        // its text.
        Assert.Empty(words);
        var expected = new List<string>();
        // The last 2000 lines are the four odd ones after the loop and 1996 from it, two for each
        // of 998 rounds, so the first round kept is 9002.
        for (int i = 10_000 - 998; i < 10_000; i++)
        {
            expected.Add((0.5f + i * 0.000123f).ToString(System.Globalization.CultureInfo.InvariantCulture));
            expected.Add((i * -7919).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        expected.AddRange(new[] { "-0", "NaN", "3.75", "-2147483648" });
        Assert.Equal(expected, engine.Log.Recent);
        // Searching works on the text of a number too, here 9002 * -7919 = -71286838. The newest
        // warm-up line has been pushed out.
        Assert.True(engine.Log.Contains(expected[1]));
        Assert.False(engine.Log.Contains("warm 1999"));
    }

    [Fact]
    public void Without_verbose_the_sink_takes_only_lines_of_words_and_every_line_is_still_kept()
    {
        var engine = new Engine();
        var c = engine.Create("c").AddComponent<Logger>();
        var lines = new List<string>();
        engine.Log.Sink = lines.Add;
        c.Log(12);
        c.Log(2.5f);
        c.Log(false);
        c.Log("rewardedVideo");
        c.Log(" padded ");
        c.Log("level 3 won after 4:40");
        c.Log("hint: gather");
        // A line passes when a space separates words inside it. Numbers, flags and a single word
        // are held back, and the spaces around "padded" do not count.
        Assert.Equal(new[] { "level 3 won after 4:40", "hint: gather" }, lines);
        Assert.Equal(7, engine.Log.Recent.Count());
        Assert.Contains("12", engine.Log.Recent);

        lines.Clear();
        engine.Log.Verbose = true;
        c.Log(12);
        c.Log("rewardedVideo");
        Assert.Equal(new[] { "12", "rewardedVideo" }, lines);
    }
}
