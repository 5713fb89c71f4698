using System.Globalization;

namespace Palisade.Game.Tests;

/// <summary>
/// A bot plays level after level through the real menus. Long: by default levels 1 to 3; with
/// PALISADE_SOAK_LEVELS=10 it plays 1 to 10 and goes on until two hours of game clock have passed
/// (PALISADE_SOAK_MINUTES sets another figure).
/// </summary>
[Trait("Category", "Long")]
[LongFirst(21)]
public sealed class ReliabilitySoakTests
{
    private readonly ITestOutputHelper output;
    public ReliabilitySoakTests(ITestOutputHelper output) { this.output = output; }

    private static int Env(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    [Fact]
    public void A_bot_playing_level_after_level_keeps_exactly_the_progress_it_was_paid_and_its_memory_stays_flat()
    {
        int levels = Env("PALISADE_SOAK_LEVELS", 3);
        // The heap figures are the whole process's. Run as the full-length command runs it (the long
        // tests alone) they are this game's; inside the whole suite the other test classes run beside it
        // and their engines come and go in the same heap, so there only the exact checks hold.
        bool alone = Environment.GetEnvironmentVariable("PALISADE_SOAK_LEVELS") != null;
        double minSeconds = 60.0 * Env("PALISADE_SOAK_MINUTES", levels >= 10 ? 120 : 1);
        // what the process held before this game existed: the soak's own share is measured from here
        long before = alone ? SoakBot.Heap() : 0;
        var file = new MemoryPreferenceFile();
        var engine = new Engine(new EngineOptions { Preferences = new Preferences(file) });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        var bot = new SoakBot(engine, measureHeap: alone);

        long coins = 0, points = 0;
        int reached = 1;
        var firstHeap = new Dictionary<(int, string), long>();
        for (int play = 0; play < 400 && (reached <= levels || engine.Time.GameClockExact < minSeconds); play++)
        {
            var p = bot.PlayOne() ?? throw new Xunit.Sdk.XunitException($"level {reached} had no outcome in half an hour of play");
            output.WriteLine($"level {p.Level}: {p.Outcome} after {p.GameSeconds:0} s" + (alone ? $", heap {p.HeapAfter / 1024} KB" : ""));
            Assert.Empty(engine.Faults);
            Assert.Equal(reached, p.Level);
            if (p.Outcome == "win")
            {
                coins += 250 + 25 * (p.Level + 1);
                points += p.Level + 1;
                reached = p.Level + 1;
            }
            // what the summary of this level reports is what the store holds
            Assert.Equal(coins, SoakBot.Pref(p.Summary, "coin"));
            Assert.Equal(reached, SoakBot.Pref(p.Summary, "level") is 0 ? 1 : SoakBot.Pref(p.Summary, "level"));
            Assert.Equal(points - bot.PointsSpentBefore(p), SoakBot.Pref(p.Summary, "upgrade"));

            // The same load again must not need more memory than before: nothing piles up per load. The
            // heap is taken just after the menu loaded the next scene, so a figure belongs to the level
            // played and the way it ended (a win loads the next level, a defeat this one again): only
            // like is compared with like.
            // Like the comparison with a new game below, this reads the whole process's heap, so it only
            // means something when the soak runs alone.
            var load = (p.Level, p.Outcome);
            if (alone && firstHeap.TryGetValue(load, out var least))
            {
                Assert.True(p.HeapAfter <= least + 1024 * 1024, $"level {p.Level} after a {p.Outcome}: heap {p.HeapAfter / 1024} KB, {least / 1024} KB the first time");
                firstHeap[load] = Math.Min(least, p.HeapAfter);
            }
            else firstHeap[load] = p.HeapAfter;
        }
        Assert.True(reached > levels, $"the bot only reached level {reached}");
        output.WriteLine($"{engine.Time.GameClockExact / 60:0} minutes of game clock, {bot.Levels.Count} levels played, {bot.PointsSpent} upgrade points spent");

        // Nothing of the levels played stays behind. Exactly: no object of the level left is reachable
        // once the next scene is in. In bytes: after each load the game needs at most twice what a new
        // game needs with that same level just loaded (later levels hold twice the objects of the first,
        // so the first level is no yardstick for them); what a long game keeps by design, the log's last
        // lines, the recording of sounds and lists grown to the largest army, is bounded (260-520 KB
        // measured), where anything kept per level played would outgrow it within the soak.
        var fresh = new Dictionary<int, long>();
        foreach (var p in bot.Levels)
        {
            int loaded = p.Outcome == "win" ? p.Level + 1 : p.Level;
            Assert.True(p.LeftReachable == 0, $"after the {p.Outcome} at level {p.Level}, {p.LeftReachable} objects of the level left are still reachable with the next scene in: {p.LeftNames}");
            if (!alone) continue;
            if (!fresh.TryGetValue(loaded, out var anew)) fresh[loaded] = anew = SoakBot.FreshLevelHeap(loaded);
            long own = p.HeapAfter - before;
            output.WriteLine($"level {loaded} loaded after level {p.Level}: {own / 1024} KB, a new game with it loaded {anew / 1024} KB");
            Assert.True(own <= 2 * anew, $"level {loaded} loaded after a {p.Outcome} at level {p.Level}: the game holds {own / 1024} KB, a new game with that level {anew / 1024} KB");
        }
        GC.KeepAlive(engine);

        var reread = new Preferences(file);
        Assert.Null(reread.LoadProblem);
        Assert.Equal(coins, reread.GetInt("coin"));
        Assert.Equal(reached, reread.GetInt("level", 1));
        Assert.Equal(points - bot.PointsSpent, reread.GetInt("upgrade"));
    }
}
