/*
 * Drives single spawners directly instead of through the production line: paying for a request,
 * cancelling it, making the unit and draining the countdown picture. tryRequest takes the price
 * from the ledger and raises the pending count, remove gives one unit back, and spawn makes a
 * unit, adding soldiers to the fighter list on which formation places and attack orders rest. Many
 * tests call spawn with no request before it, so nothing is paid there. Where the picture is
 * tested its fields are set by hand, because a request does not touch them.
 */
using System.Numerics;
using static Palisade.Game.Tests.ProductionFixture;

namespace Palisade.Game.Tests;

public class ProductionSpawnerTests
{
    /// <summary>
    /// The cap is 50 workers on the ledger, the starting ones included, so 49 is the highest count
    /// still accepted, and holding exactly 10, 5 and 2 is enough. Each refused row lacks one thing
    /// only; 9.5 food shows that the amount held is not rounded up to meet the price.
    /// </summary>
    [Theory]
    // workers on the ledger, food, wood, stone held; price is 10 food, 5 wood, 2 stone
    [InlineData(50, 1000f, 1000f, 1000f, false)]
    [InlineData(49, 10f, 5f, 2f, true)]
    [InlineData(3, 10f, 5f, 2f, true)]
    [InlineData(3, 9.5f, 1000f, 1000f, false)]
    [InlineData(3, 1000f, 4f, 1000f, false)]
    [InlineData(3, 1000f, 1000f, 1f, false)]
    public void A_request_is_accepted_only_under_the_cap_and_with_the_whole_price_held(int workers, float food, float wood, float stone, bool accepted)
    {
        var b = ProductionBase.Build();
        var ledger = b.Ledger;
        // A new ledger already counts 3 workers, so only the difference is added: 47 for the row
        // with 50.
        ledger.addWorkers(workers - ledger.getWorkers());
        b.Fund(food, wood, stone);
        var s = b["f"];

        Assert.Equal(accepted, s.tryRequest());

        if (accepted)
        {
            Assert.Equal(food - 10, ledger.getFood());
            Assert.Equal(wood - 5, ledger.getWood());
            Assert.Equal(stone - 2, ledger.getRock());
            Assert.Equal(workers + 1, ledger.getWorkers());
            // miners follows the ledger's total, not the number of units this spawner has pending.
            Assert.Equal(workers + 1, s.miners);
            Assert.Equal(1, s.numOfWorkers);
            Assert.Equal("1", ProductionFixture.PendingText(s));
            Assert.True(s.button!.ActiveSelf);
        }
        else
        {
            Assert.Equal(food, ledger.getFood());
            Assert.Equal(wood, ledger.getWood());
            Assert.Equal(stone, ledger.getRock());
            Assert.Equal(workers, ledger.getWorkers());
            Assert.Equal(0, s.numOfWorkers);
            Assert.False(s.button!.ActiveSelf);
        }
        // a request leaves the countdown to the production line
        Assert.Equal(0f, s.Countdown);
        Assert.False(s.set);
    }

    /// <summary>
    /// A cancel that leaves units pending must not disturb the running countdown, so 0.6 stays.
    /// When the last one goes, both flags are raised and the countdown is emptied. With nothing
    /// pending the call changes nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 0, false, false)]
    public void A_cancel_refunds_one_pending_unit_in_full(int pending, int after, bool buttonShown, bool flagsSet)
    {
        var b = ProductionBase.Build();
        b.Fund(100, 100, 100);
        var s = b["s"];
        for (int i = 0; i < pending; i++) Assert.True(s.tryRequest());
        int workers = b.Ledger.getWorkers();
        s.Countdown = 0.6f;

        s.remove();

        int refunded = pending > 0 ? 1 : 0;
        Assert.Equal(after, s.numOfWorkers);
        // With three pending, 30 of the 100 food is spent and the cancel returns 10, so 80 is
        // held.
        Assert.Equal(100 - 10 * (pending - refunded), b.Ledger.getFood());
        Assert.Equal(100 - 5 * (pending - refunded), b.Ledger.getWood());
        Assert.Equal(100 - 2 * (pending - refunded), b.Ledger.getRock());
        Assert.Equal(workers - refunded, b.Ledger.getWorkers());
        Assert.Equal(buttonShown, s.button!.ActiveSelf);
        Assert.Equal(flagsSet, s.removeObj);
        Assert.Equal(flagsSet, s.removeLast);
        Assert.Equal(flagsSet ? 0f : 0.6f, s.Countdown);
        if (pending > 0) Assert.Equal(after.ToString(), ProductionFixture.PendingText(s));
    }

    [Fact]
    public void After_the_last_pending_unit_is_cancelled_the_making_call_makes_nothing()
    {
        var b = ProductionBase.Build();
        b.Fund();
        var s = b["f"];
        s.tryRequest();
        s.remove();
        // The production line ends up in the same state when a unit is cancelled in its last
        // second: spawn has to see the raised flag and return without a unit.
        s.spawn();
        b.Step();
        Assert.Empty(b.Registry.people);
        Assert.Equal(0, s.numOfWorkers);
        var log = b.Engine.Log.Recent.ToList();
        Assert.Equal(new[] { "0", "True" }, log.Skip(log.Count - 2));
    }

    [Fact]
    public void Soldiers_take_their_formation_places_in_order_after_the_free_start_unit()
    {
        var b = ProductionBase.Build((code, s) => s.makesStartUnit = code == "s");
        var s = b["s"];
        // The places form 30 columns of 7: x falls from 1.5 to -1.4 and y rises from -0.3 to 0.3,
        // both by 0.1, one column filled before the next. Despite its name, adjX holds both
        // coordinates.
        Assert.Equal(210, s.adjX.Count);
        Assert.Equal(new Vector3(1.5f, -0.3f, 0), s.adjX[0]);
        Assert.Equal(-1.4f, s.adjX[^1].X, 4);
        Assert.Equal(0.3f, s.adjX[^1].Y, 4);

        var start = Assert.Single(s.fighter);
        Assert.Equal(0.05f, start.adjY);
        Assert.Equal(1.5f, start.distanceEnemy);
        Assert.Equal(3, b.Ledger.getWorkers());

        var made = new List<Fighter>();
        for (int i = 0; i < 8; i++)
        {
            s.spawn();
            made.Add(s.fighter[^1]);
        }
        // The start unit is first in the list and uses up place 0, so the first soldier made gets
        // place 1, at y -0.2, and the eighth gets place 8, the second of the next column, at x
        // 1.4.
        Assert.Equal(1.5f, made[0].distanceEnemy, 4);
        Assert.Equal(-0.2f, made[0].adjY, 4);
        Assert.Equal(1.4f, made[7].distanceEnemy, 4);
        Assert.Equal(-0.2f, made[7].adjY, 4);
        Assert.Equal(9, b.Registry.people.Count);
        // Nine people but eight pops: the start unit appears without a sound.
        Assert.Equal(new[] { "clip.pop" }, Audio(b.Engine).Played.Distinct());
        Assert.Equal(8, Audio(b.Engine).Played.Count(c => c == "clip.pop"));
    }

    [Fact]
    public void The_formation_starts_again_at_the_first_place_after_every_210_soldiers()
    {
        var b = ProductionBase.Build();
        var s = b["sp"];
        // The place is the number of soldiers already listed plus index. The 210th gets 209 with
        // index 0; the 211th would get 210, past the end, so index drops to -210 and the place is
        // 0 again.
        for (int i = 0; i < 210; i++) s.spawn();
        Assert.Equal(0, s.index);

        s.spawn();
        Assert.Equal(-210, s.index);
        Assert.Equal(s.adjX[0].X, s.fighter[^1].distanceEnemy);
        Assert.Equal(s.adjX[0].Y, s.fighter[^1].adjY);

        // These 209 calls bring the total to 420, the last at place 419 - 210 = 209. One more
        // gives 420 - 420 = 0.
        for (int i = 211; i < 420; i++) s.spawn();
        Assert.Equal(s.adjX[209].Y, s.fighter[^1].adjY);
        s.spawn();
        Assert.Equal(-420, s.index);
        Assert.Equal(s.adjX[0].Y, s.fighter[^1].adjY);
        Assert.Equal(421, s.fighter.Count);
    }

    [Fact]
    public void An_archer_takes_its_rank_from_the_formation_but_keeps_its_shooting_distance()
    {
        var b = ProductionBase.Build();
        var s = b["a"];
        s.spawn();
        s.spawn();
        // Only the rank, y -0.2 of place 1, comes from the formation; taking x as well would pull
        // the archer from 8.5 to 1.5.
        Assert.Equal(8.5f, s.fighter[1].distanceEnemy);
        Assert.Equal(-0.2f, s.fighter[1].adjY, 4);
    }

    /// <summary>
    /// Rows without stored preferences fix the defaults. The second stat is damage for fighters and
    /// rate for gatherers; the third is a gatherer's maxAmount and is not checked for fighters,
    /// hence their 0.
    /// </summary>
    public static IEnumerable<object[]> Stats() => new[]
    {
        // code, stored preferences, expected hit points, second stat, third stat
        new object[] { "s", new[] { ("swordDamage", 30f), ("swordHealth", 120f) }, 120f, 30f, 0f },
        new object[] { "s", Array.Empty<(string, float)>(), 100f, 20f, 0f },
        new object[] { "sp", Array.Empty<(string, float)>(), 200f, 40f, 0f },
        new object[] { "a", Array.Empty<(string, float)>(), 100f, 25f, 0f },
        new object[] { "a", new[] { ("archerDamage", 31f), ("archerHealth", 140f) }, 140f, 31f, 0f },
        new object[] { "f", Array.Empty<(string, float)>(), 100f, 0.25f, 200f },
        new object[] { "m", new[] { ("minerMine", 0.333f), ("minerBag", 250f), ("minerHealth", 110f) }, 110f, 0.333f, 250f },
        new object[] { "t", new[] { ("treeMine", 0.5f), ("treeBag", 300f), ("treeHealth", 90f) }, 90f, 0.5f, 300f },
        // another kind's stats do not leak in
        new object[] { "f", new[] { ("minerBag", 999f), ("swordHealth", 999f) }, 100f, 0.25f, 200f },
    };

    [Theory]
    [MemberData(nameof(Stats))]
    public void Every_unit_a_spawner_makes_carries_the_stored_stats_of_its_kind(string code, (string key, float value)[] stored, float hp, float second, float third)
    {
        var engine = NewEngine();
        // Stored before the base is built, because a spawner reads its stats when it starts. The
        // start unit and the one from spawn must both carry them, which is why two units are
        // expected below.
        foreach (var (key, value) in stored) engine.Preferences.SetFloat(key, value);
        var b = ProductionBase.Build((c, s) => s.makesStartUnit = c == code, engine);
        b.Fund();
        b[code].spawn();
        b.Step();

        var units = b.UnitsOf(code);
        Assert.Equal(2, units.Count);
        foreach (var u in units)
        {
            Assert.Equal(hp, u.GetComponent<Health>()!.healthAmount);
            if (u.GetComponent<Fighter>() is { } f)
            {
                Assert.Equal(second, f.damage);
            }
            else
            {
                var g = u.GetComponent<Gatherer>()!;
                Assert.Equal(second, g.rate);
                Assert.Equal(third, g.maxAmount);
            }
        }
        Assert.Empty(engine.Faults);
    }

    [Fact]
    public void A_stat_bought_after_the_spawner_started_reaches_only_the_next_load()
    {
        var b = ProductionBase.Build();
        b.Engine.Preferences.SetFloat("swordDamage", 50);
        b["s"].spawn();
        Assert.Equal(20f, b["s"].fighter[0].damage);
    }

    [Fact]
    public void The_attack_command_sends_every_soldier_and_a_second_one_does_nothing()
    {
        var b = ProductionBase.Build();
        var s = b["s"];
        s.spawn();
        s.spawn();
        b.Step();

        s.fightAll();
        Assert.True(s.startFight);
        Assert.All(s.fighter, f => { Assert.True(f.fightAll); Assert.True(f.IsFighting); });

        // Lowered by hand so that a repeated order would be seen raising it again. startFight is
        // already true, so the second call leaves the soldiers alone; the stop order is checked
        // the same way below.
        s.fighter[0].fightAll = false;
        s.fightAll();
        Assert.False(s.fighter[0].fightAll);

        // a soldier made during the attack joins it at once
        s.spawn();
        Assert.True(s.fighter[^1].fightAll);
        Assert.True(s.fighter[^1].IsFighting);

        s.stopFightAll();
        Assert.False(s.startFight);
        Assert.All(s.fighter, f => Assert.False(f.fightAll));
        s.fighter[1].fightAll = true;
        s.stopFightAll();
        Assert.True(s.fighter[1].fightAll);
    }

    [Fact]
    public void A_dead_soldier_stays_in_the_list_and_the_commands_only_change_its_flags()
    {
        var b = ProductionBase.Build();
        var s = b["s"];
        s.spawn();
        s.spawn();
        b.Step();
        // An inactive object plays the dead soldier. Its entry stays, so later soldiers keep their
        // positions in the list, and both commands must cope with it without a fault.
        s.fighter[0].GameObject.SetActive(false);
        s.fightAll();
        s.stopFightAll();
        Assert.Equal(2, s.fighter.Count);
        Assert.False(s.fighter[0].fightAll);
        Assert.Empty(b.Engine.Faults);
    }

    [Theory]
    [InlineData("f")]
    [InlineData("t")]
    [InlineData("m")]
    [InlineData("s")]
    public void A_unit_made_in_safe_mode_is_marked_safe_and_walks_to_the_safe_place(string code)
    {
        var b = ProductionBase.Build();
        var s = b[code];
        s.isSafe = true;
        s.spawn();
        var unit = Assert.Single(b.UnitsOf(code));
        // Soldiers carry the flag on Fighter and gatherers on Gatherer, so the second is read only
        // when there is no Fighter.
        bool safe = unit.GetComponent<Fighter>()?.isSafe ?? unit.GetComponent<Gatherer>()!.isSafe;
        Assert.True(safe);
        var mv = unit.GetComponent<Movement>()!;
        b.Step();
        Assert.True(mv.isMoving());
        // The limit of 2400 frames, 40 seconds at 60 a second, ends the loop if the unit never
        // arrives, and the asserts below then fail.
        for (int i = 0; i < 60 * 40 && mv.isMoving(); i++) b.Step();
        Assert.True(Vector3.Distance(b.SafePlace.Position, unit.Position) <= 0.011f);
        Assert.False(mv.isMoving());
        Assert.Empty(b.Engine.Faults);
    }

    [Theory]
    [InlineData(1f, 90)]
    [InlineData(2f, 45)]
    public void The_countdown_picture_empties_over_the_countdown_on_the_game_clock(float scale, int frames)
    {
        var b = ProductionBase.Build();
        var s = b["f"];
        b.Engine.Time.TimeScale = 0;
        s.wait = 1.5f;
        s.Countdown = 1;
        s.set = true;
        Frames(b.Engine, 30);
        Assert.Equal(1f, s.Countdown);

        b.Engine.Time.TimeScale = scale;
        // A wait of 1.5 seconds is 90 frames, or 45 at double speed. One frame short of that the
        // picture must still show something; the two frames after it leave one spare for rounding.
        Frames(b.Engine, frames - 1);
        Assert.True(s.Countdown > 0);
        Assert.True(s.set);
        Frames(b.Engine, 2);
        Assert.Equal(0f, s.Countdown);
        Assert.False(s.set);
    }

    [Fact]
    public void A_zero_length_countdown_empties_its_picture_at_once_even_while_paused()
    {
        var b = ProductionBase.Build();
        var s = b["f"];
        s.wait = 0;
        s.Countdown = 1;
        s.set = true;
        b.Engine.Time.TimeScale = 0;
        // No time passes and the wait is 0, so dividing one by the other would give NaN, which
        // never counts down to zero. The zero wait therefore has to empty the picture without that
        // division.
        b.Step();
        Assert.Equal(0f, s.Countdown);
        Assert.False(s.set);
    }
}
