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
        object boxedTen = 10;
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
        for (int i = 0; i < 300; i++)
            foreach (var (write, _) in cases) write();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            foreach (var (write, _) in cases) write();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2000, engine.Log.Recent.Count());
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
