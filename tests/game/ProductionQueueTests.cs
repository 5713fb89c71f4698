/*
 * Plays timed presses against a production line and compares what was made, and when, with an
 * expected list. Run is the shared driver: it parses the script, hands each press to the line once
 * the game clock reaches it, steps the engine and turns the recorded units into text. Tests that
 * need single frames call spond and step by themselves. A base has to be funded before units are
 * asked for, since each request is paid at once.
 */
using System.Globalization;
using System.Numerics;
using static Palisade.Game.Tests.ProductionFixture;

namespace Palisade.Game.Tests;

public class ProductionQueueTests
{
    /// <summary>
    /// Plays a script of presses ("t code" asks for a unit, "t -code" cancels one, t in seconds of game
    /// clock from the start) and returns what was made, as "code@second" in order.
    /// </summary>
    private static string Run(ProductionBase b, string script, double until = 20)
    {
        var actions = new List<(double at, string what)>();
        foreach (var part in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(' ');
            actions.Add((double.Parse(bits[0], CultureInfo.InvariantCulture), bits[1]));
        }
        double start = b.Engine.Time.GameClockExact;
        int next = 0;
        while (b.Engine.Time.GameClockExact - start < until)
        {
            // Due presses go in before the frame is stepped. The cursor only moves forward, so a
            // script must list its times in ascending order. The 1e-9 keeps a press at 3 from
            // slipping a frame when the summed clock reads 2.9999999999.
            while (next < actions.Count && actions[next].at <= b.Engine.Time.GameClockExact - start + 1e-9)
            {
                var what = actions[next++].what;
                if (what.StartsWith('-')) b.Line.removeWorkers(what[1..]);
                else b.Line.spond(what);
                b.Track();
            }
            b.Step();
        }
        var made = new List<string>();
        foreach (var (name, at) in b.Made)
        {
            string code = ProductionBase.Codes.First(c => ProductionBase.TemplateName(c) == name);
            // One decimal absorbs the length of a frame: a unit noted at 3.017 reads as 3.
            made.Add(code + "@" + Math.Round(at - start, 1).ToString(CultureInfo.InvariantCulture));
        }
        return string.Join(" ", made);
    }

    /// <summary>
    /// The line looks for a cancel at whole seconds of the countdown. In "0 f; 0 s; 1.5 -f" the
    /// farmer goes at 2 and the sword's three seconds end at 5; in "0 f; 0.5 -f; 0.6 f" the first
    /// farmer goes at 1 and the second is made at 4. Unknown codes, a capital F included, are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("0 f", "f@3")]
    [InlineData("0 f; 0 s", "f@3 s@6")]
    [InlineData("0 s; 0 s", "s@3 s@6")]
    [InlineData("0 f; 0 m; 0 t; 0 a; 0 sp", "f@3 m@6 t@9 a@12 sp@15")]
    [InlineData("0 f; 5 f", "f@3 f@8")]
    // two swords pending, the first counting down: the waiting one leaves, the first is still made
    [InlineData("0 s; 0 s; 1.5 -s", "s@3")]
    // the only farmer cancelled after a second: dropped at the two-second step
    [InlineData("0 f; 1.5 -f", "")]
    [InlineData("0 f; 0 s; 1.5 -f", "s@5")]
    [InlineData("0 s; 1 f; 1.5 -s", "f@5")]
    // cancelled in the last second: the countdown ends, the making finds the flag and makes nothing;
    // the next unit of the kind starts its countdown with the flags cleared
    [InlineData("0 f; 2.5 -f", "")]
    [InlineData("0 f; 2.5 -f; 4 f", "f@7")]
    // asked again before the cancel was noticed: the cancelled farmer is dropped, the new one counts down on its own
    [InlineData("0 f; 0.5 -f; 0.6 f", "f@4")]
    [InlineData("0 f; 2.5 -f; 2.6 f", "f@6")]
    [InlineData("0 s; 0 s; 0.5 -s; 0.6 -s", "")]
    // a cancel with nothing pending refunds nothing
    [InlineData("0 f; 4 -f", "f@3")]
    [InlineData("0 x; 0 -x; 0 F; 0 -sp", "")]
    public void The_line_makes_units_one_at_a_time_after_each_countdown_and_a_cancel_refunds_in_full(string script, string made)
    {
        var b = ProductionBase.Build();
        b.Fund();

        Assert.Equal(made, Run(b, script));

        // Splitting an empty string gives one empty entry, so the case of no units is counted
        // apart.
        int count = made.Length == 0 ? 0 : made.Split(' ').Length;
        // Only finished units may stay paid for: after two, food is 980, wood 990, stone 996 and
        // workers 5, up from 3.
        Assert.Equal(1000 - 10 * count, b.Ledger.getFood());
        Assert.Equal(1000 - 5 * count, b.Ledger.getWood());
        Assert.Equal(1000 - 2 * count, b.Ledger.getRock());
        Assert.Equal(3 + count, b.Ledger.getWorkers());
        Assert.Empty(b.Line.Queue);
        Assert.False(b.Line.Working);
        foreach (var s in b.Spawners.Values)
        {
            Assert.Equal(0, s.numOfWorkers);
            Assert.False(s.button!.ActiveSelf);
        }
        Assert.Empty(b.Engine.Faults);
    }

    /// <summary>
    /// At 1.5 the step at second 2 drops the unit without the making call, so the flags stay up. At
    /// 2.5 no step is left before the countdown ends, so the making call runs, logs True, makes
    /// nothing and clears both flags.
    /// </summary>
    [Theory]
    [InlineData(1.5, true, false)]
    [InlineData(2.5, false, true)]
    public void A_cancel_of_the_counting_unit_is_noticed_at_the_next_step_or_else_by_the_making_call(double cancelAt, bool flagsStay, bool makingCalled)
    {
        var b = ProductionBase.Build();
        b.Fund();
        Assert.Equal("", Run(b, "0 f; " + cancelAt.ToString(CultureInfo.InvariantCulture) + " -f", until: 5));
        Assert.Equal(flagsStay, b["f"].removeObj);
        Assert.Equal(flagsStay, b["f"].removeLast);
        Assert.Equal(makingCalled, b.Engine.Log.Recent.Contains("True"));
        Assert.Equal(0f, b["f"].Countdown);
    }

    /// <summary>
    /// The line counts in one-second steps, so the wait is rounded up: 2.5 takes 3 seconds and 3.2
    /// takes 4, while 0 takes none.
    /// </summary>
    [Theory]
    [InlineData(3f, "f@3")]
    [InlineData(2.5f, "f@3")]
    [InlineData(3.2f, "f@4")]
    [InlineData(1f, "f@1")]
    [InlineData(0f, "f@0")]
    public void A_countdown_lasts_the_whole_seconds_that_cover_the_spawners_wait(float wait, string made)
    {
        var b = ProductionBase.Build((code, s) => s.wait = wait);
        b.Fund();
        Assert.Equal(made, Run(b, "0 f", until: 6));
    }

    [Fact]
    public void From_an_idle_line_the_countdown_starts_in_the_same_call_and_the_next_kind_waits_untouched()
    {
        var b = ProductionBase.Build();
        b.Fund();
        var farmer = b["f"];
        var sword = b["s"];
        farmer.Countdown = 0;
        sword.Countdown = 0;

        b.Line.spond("f");
        Assert.Equal(1f, farmer.Countdown);
        Assert.True(farmer.set);
        Assert.True(b.Line.Working);
        b.Line.spond("s");
        Assert.Equal(new[] { "s" }, b.Line.Queue);

        b.Step();
        Assert.InRange(farmer.Countdown, 0.99f, 0.999f);
        // One frame has already been stepped since the request, so a sixtieth is taken off to date
        // the start from the call itself.
        double start = b.Engine.Time.GameClockExact - 1.0 / 60;
        while (b.Engine.Time.GameClockExact - start < 2.9)
        {
            b.Step();
            Assert.Equal(1, sword.numOfWorkers);
            Assert.Equal(0f, sword.Countdown);
            Assert.False(sword.set);
        }
        Assert.Empty(b.Made);
        RunToGameTime(b.Engine, start + 3.05);
        b.Track();
        Assert.Single(b.Made);
        // The sword has counted for about 0.05 of its 3 seconds, so its picture stands near 0.983,
        // which equals 1 at one decimal.
        Assert.Equal(1f, sword.Countdown, 1);
        Assert.True(sword.set);
        Assert.Empty(b.Line.Queue);
    }

    [Fact]
    public void At_double_speed_a_three_second_countdown_takes_half_the_real_time_and_a_pause_holds_it()
    {
        var b = ProductionBase.Build();
        b.Fund();
        b.Engine.Time.TimeScale = 2;
        double frameStart = b.Engine.Time.FrameClockExact;
        b.Line.spond("f");
        // At double speed a frame adds 1/30 of a game second: 89 frames give 2.967, just short,
        // and the 90th reaches 3.
        for (int i = 0; i < 89; i++) b.Step();
        Assert.Empty(b.Made);
        b.Step();
        Assert.Single(b.Made);
        Assert.Equal(1.5, b.Engine.Time.FrameClockExact - frameStart, 3);

        b.Engine.Time.TimeScale = 0;
        b.Line.spond("s");
        Frames(b.Engine, 600);
        b.Track();
        Assert.Single(b.Made);
        Assert.Equal(1f, b["s"].Countdown);
        b.Engine.Time.TimeScale = 1;
        Frames(b.Engine, 181);
        b.Track();
        Assert.Equal(2, b.Made.Count);
    }

    [Fact]
    public void A_unit_made_during_the_retreat_joins_it_and_one_made_after_the_return_does_not()
    {
        var b = ProductionBase.Build();
        b.Fund();
        b.Back.backPeople();
        // The sword is made at 3 and the farmer at 6, so stopping at 6.5 leaves the sword 3.5
        // seconds of walking, enough to be left of 0 and still on its way.
        Run(b, "0 s; 0 f", until: 6.5);
        var sword = b.UnitsOf("s").Single();
        var farmer = b.UnitsOf("f").Single();
        Assert.True(sword.GetComponent<Fighter>()!.isSafe);
        Assert.True(farmer.GetComponent<Farmer>()!.isSafe);
        Assert.True(b["s"].isSafe);
        Assert.Same(b.SafePlace, b["s"].safePlace);
        Assert.True(sword.GetComponent<Movement>()!.isMoving());
        Assert.True(sword.Position.X < 0);

        b.Back.normalPeople();
        b.Made.Clear();
        Run(b, "0 t", until: 3.5);
        var cutter = b.UnitsOf("t").Single();
        Assert.False(cutter.GetComponent<TreeCutter>()!.isSafe);
        Assert.False(b["t"].isSafe);
        Assert.False(cutter.GetComponent<Movement>()!.isMoving());
    }

    /// <summary>
    /// The flag is raised on the spawners while the base is built, yet the sword comes out unsafe
    /// and does not move: starting the level has to overwrite it.
    /// </summary>
    [Fact]
    public void A_level_starts_outside_the_retreat()
    {
        var b = ProductionBase.Build((code, s) => s.isSafe = true);
        b.Fund();
        Assert.False(b.Back.isBack);
        Run(b, "0 s", until: 3.5);
        Assert.False(b.UnitsOf("s").Single().GetComponent<Fighter>()!.isSafe);
        Assert.Equal(Vector3.Zero, b.UnitsOf("s").Single().Position);
    }

    [Fact]
    public void The_lines_own_attack_commands_do_nothing()
    {
        var b = ProductionBase.Build((code, s) => s.makesStartUnit = code == "s");
        b.Line.fightAll();
        Assert.False(b["s"].startFight);
        Assert.False(b["s"].fighter[0].fightAll);
        // Raised by hand, because fightAll left it down and a stopFightAll that worked could not
        // be told from one that does nothing.
        b["s"].startFight = true;
        b.Line.stopFightAll();
        Assert.True(b["s"].startFight);
    }
}
