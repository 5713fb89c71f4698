/*
 * Checks the retreat and return commands on a small hand-built base, and the marking of the
 * current command on the command bar. The army tests spawn units, step the base so they can walk
 * or work, call backPeople and then normalPeople, and compare safety flags, positions and carried
 * loads. Slots, paddies and home places are set on the templates, so that has to happen before
 * spawning. The bar tests use a separate engine holding only an audio manager, three pictures and
 * the highlight component.
 */
using System.Numerics;
using static Palisade.Game.Tests.ProductionFixture;

namespace Palisade.Game.Tests;

public class ProductionCommandTests
{
    /// <summary>
    /// Takes one step before asking whether the unit is moving, so that an order just given has a
    /// frame to take effect. It gives up silently after maxFrames, 3,600 by default, so the
    /// caller's position check is what reveals a unit that never arrived.
    /// </summary>
    private static void WalkOut(ProductionBase b, GameObject unit, int maxFrames = 60 * 60)
    {
        var mv = unit.GetComponent<Movement>()!;
        b.Step();
        for (int i = 0; i < maxFrames && mv.isMoving(); i++) b.Step();
    }

    private static bool Near(Vector3 a, Vector3 c) => Vector3.Distance(a, c) <= 0.02f;

    /// <summary>Formation slots for the soldiers, each taking one unit, at x = 5.</summary>
    private static Slot[] Slots(ProductionBase b, string code)
    {
        var slots = new Slot[3];
        for (int i = 0; i < slots.Length; i++)
        {
            var go = b.Engine.Create("slot" + i);
            go.Position = new Vector3(5, i, 0);
            slots[i] = go.AddComponent<Slot>();
        }
        // Written to the template, not to existing soldiers, so this must be called before the
        // soldiers are spawned.
        b.Templates[code].GetComponent<Fighter>()!.positions = slots;
        return slots;
    }

    /// <summary>
    /// Builds two archers and hands them straight to the army command instead of spawning them, so
    /// a test can watch their fight flags apart from the spawned soldiers.
    /// </summary>
    private static Archer[] Defenders(ProductionBase b)
    {
        var archers = new Archer[2];
        for (int i = 0; i < archers.Length; i++)
        {
            var go = b.Engine.Create("defender" + i);
            archers[i] = go.AddComponent<Archer>();
            archers[i].movement = go.AddComponent<Movement>();
        }
        b.Back.fighters = archers;
        return archers;
    }

    [Fact]
    public void Retreat_and_return_move_soldiers_between_the_safe_place_and_their_slots_and_stand_the_defenders_to()
    {
        // Only the sword spawner starts in attack mode. Its soldiers then begin with fightAll set,
        // which gives the retreat something to clear.
        var b = ProductionBase.Build((code, s) => s.startFight = code == "s");
        var slots = Slots(b, "s");
        var defenders = Defenders(b);
        b.Engine.Step();
        b["s"].spawn();
        b["s"].spawn();
        var swords = b.UnitsOf("s");
        Assert.All(swords, u => Assert.True(u.GetComponent<Fighter>()!.fightAll));
        // Waiting on the sword spawned last stands in for both; the position checks that follow
        // cover the two of them.
        WalkOut(b, swords[1]);

        b.Back.backPeople();
        Assert.True(b.Back.isBack);
        // Compares references, not contents: the command works on the registry's own list, so
        // units registered later are in it as well.
        Assert.Same(b.Registry.people, b.Back.people);
        foreach (var u in swords)
        {
            var f = u.GetComponent<Fighter>()!;
            Assert.True(f.isSafe);
            Assert.False(f.fightAll);
        }
        // The defenders do the opposite of the soldiers: the retreat makes them fight and the
        // return makes them stop.
        Assert.All(defenders, d => { Assert.True(d.fightAll); Assert.True(d.IsFighting); });
        WalkOut(b, swords[1]);
        Assert.All(swords, u => Assert.True(Near(b.SafePlace.Position, u.Position)));

        b.Back.normalPeople();
        Assert.False(b.Back.isBack);
        Assert.All(swords, u => Assert.False(u.GetComponent<Fighter>()!.isSafe));
        Assert.All(defenders, d => { Assert.False(d.fightAll); Assert.False(d.IsFighting); });
        WalkOut(b, swords[1]);
        for (int i = 0; i < swords.Count; i++)
        {
            var slot = swords[i].GetComponent<Fighter>()!.position!;
            Assert.Same(slots[i].GameObject, slot);
            // A soldier stands at an offset from its slot, not on it. Slot 0 at (5, 0, 0) gives a
            // standing place of (2, 1, 0), and slot 1 at (5, 1, 0) gives (2, 2, 0).
            Assert.True(Near(slot.Position + new Vector3(-3, 1, 0), swords[i].Position), $"{swords[i].Position} vs {slot.Position}");
        }
        // the return leaves the attack mode as it was
        Assert.True(b["s"].startFight);
        Assert.Empty(b.Engine.Faults);
    }

    [Fact]
    public void A_farmer_keeps_its_load_through_the_retreat_and_credits_it_where_it_stands_on_return()
    {
        var b = ProductionBase.Build();
        var field = b.Engine.Create("paddy");
        field.Position = new Vector3(6, 0, 0);
        var site = field.AddComponent<Paddy>();
        var home = b.Engine.Create("home");
        home.Position = new Vector3(-10, 0, 0);
        var template = b.Templates["f"];
        // The work site at x = 6 and the home at x = -10 lie far apart, so a load credited on the
        // spot can be told from one carried home.
        template.GetComponent<Farmer>()!.paddies = new[] { site };
        template.GetComponent<Movement>()!.homePlace = home;
        b.Engine.Step();
        b["f"].spawn();
        var farmer = b.UnitsOf("f").Single();
        var role = farmer.GetComponent<Farmer>()!;
        WalkOut(b, farmer);
        // Gives the farmer time to gather a load of about 100; the range below allows for frames
        // spent arriving.
        for (int i = 0; i < 400; i++) b.Step();
        float load = role.amount;
        Assert.InRange(load, 90f, 110f);

        b.Back.backPeople();
        Assert.True(role.isSafe);
        for (int i = 0; i < 120; i++) b.Step();
        // The load must neither grow nor be paid out during the 120 frames of retreat, although
        // the farmer has left the field by then.
        Assert.Equal(load, role.amount);
        Assert.True(farmer.Position.X < 6);
        // Read after the retreat and before the return, so the later difference is the credited
        // load alone.
        float food = b.Ledger.getFood();

        b.Back.normalPeople();
        Assert.False(role.isSafe);
        Assert.Equal("home", role.state);
        var spot = farmer.Position;
        b.Step();
        b.Step();
        // Two frames with almost no movement show that the load was credited where the farmer
        // stood, without a walk home first. In those frames the state goes from home back to work.
        Assert.True(Vector3.Distance(spot, farmer.Position) < 0.1f);
        Assert.Equal(food + load, b.Ledger.getFood());
        Assert.Equal(0f, role.amount);
        Assert.Equal("work", role.state);
        WalkOut(b, farmer);
        Assert.True(Vector3.Distance(field.Position, farmer.Position) < 2f);
        Assert.Empty(b.Engine.Faults);
    }

    [Fact]
    public void Dead_units_are_neither_moved_nor_changed_by_either_command()
    {
        var b = ProductionBase.Build();
        b["s"].spawn();
        b["m"].spawn();
        b.Step();
        var sword = b.UnitsOf("s").Single();
        var miner = b.UnitsOf("m").Single();
        // Deactivating the objects stands for death here; they stay in the registry, so the
        // commands still come across them.
        sword.SetActive(false);
        miner.SetActive(false);

        b.Back.backPeople();
        Assert.False(sword.GetComponent<Fighter>()!.isSafe);
        Assert.False(miner.GetComponent<Miner>()!.isSafe);
        // The flags are set by hand to the value a return would clear. If the command touched
        // these inactive units, the flags would read false afterwards.
        sword.GetComponent<Fighter>()!.isSafe = true;
        miner.GetComponent<Miner>()!.isSafe = true;

        b.Back.normalPeople();
        Assert.True(sword.GetComponent<Fighter>()!.isSafe);
        Assert.True(miner.GetComponent<Miner>()!.isSafe);
        Assert.Equal("work", miner.GetComponent<Miner>()!.state);
        Assert.Equal(Vector3.Zero, sword.Position);
        Assert.Empty(b.Engine.Faults);
    }

    [Fact]
    public void A_command_given_in_the_state_it_would_produce_changes_nothing()
    {
        var b = ProductionBase.Build();
        var defenders = Defenders(b);
        b["t"].spawn();
        b.Step();
        var cutter = b.UnitsOf("t").Single().GetComponent<TreeCutter>()!;

        // A new base is not in retreat, so this first return must leave the working cutter alone.
        b.Back.normalPeople();
        Assert.Equal("work", cutter.state);
        Assert.False(cutter.isSafe);

        b.Back.backPeople();
        // Both values are changed by hand to the opposite of what a retreat sets. A second retreat
        // that did its work again would turn them back to true.
        cutter.isSafe = false;
        defenders[0].fightAll = false;
        b.Back.backPeople();
        Assert.False(cutter.isSafe);
        Assert.False(defenders[0].fightAll);
    }

    [Fact]
    public void A_soldier_without_a_slot_is_left_where_it_is_on_return()
    {
        var b = ProductionBase.Build();
        b["sp"].spawn();
        var spear = b.UnitsOf("sp").Single();
        b.Back.backPeople();
        for (int i = 0; i < 60; i++) b.Step();
        b.Back.normalPeople();
        var at = spear.Position;
        for (int i = 0; i < 60; i++) b.Step();
        Assert.False(spear.GetComponent<Fighter>()!.isSafe);
        // The safe place lies at x = -40, so a larger x would mean the spear had walked back
        // toward the front. Standing still or finishing the walk to the left both pass.
        Assert.True(spear.Position.X <= at.X);
        Assert.Empty(b.Engine.Faults);
    }

    // ---------------- the command bar ----------------

    private static (CommandHighlight bar, Image back, Image defence, Image attack, RecordingAudioOutput audio) Bar()
    {
        var engine = NewEngine();
        // The sound has to be registered under the name button; the tests then count clip.button
        // in the recorded output.
        Add<AudioManager>(engine, "audio", a => a.sounds = new[] { new SoundClip { name = "button", clip = "clip.button", volume = 1, pitch = 1 } });
        var back = Picture(engine, "back");
        var defence = Picture(engine, "defence");
        var attack = Picture(engine, "attack");
        var bar = Add<CommandHighlight>(engine, "bar", h => { h.back = back; h.hold = defence; h.attack = attack; });
        // The first step lets the bar start and draw its default mark, which the case without a
        // press relies on.
        engine.Step();
        return (bar, back, defence, attack, Audio(engine));
    }

    /// <summary>
    /// An alpha of 140 marks the current command and 255 the other two. Names are matched by exact
    /// case, so "Attack" and the empty string mark defence, as does a bar that was never pressed.
    /// </summary>
    [Theory]
    [InlineData(null, 255, 140, 255)]
    [InlineData("attack", 255, 255, 140)]
    [InlineData("back", 140, 255, 255)]
    [InlineData("defence", 255, 140, 255)]
    [InlineData("Attack", 255, 140, 255)]
    [InlineData("", 255, 140, 255)]
    public void The_current_command_is_drawn_semi_transparent_and_every_press_sounds(string? pressed, int back, int defence, int attack)
    {
        var (bar, b, d, a, audio) = Bar();
        if (pressed != null) bar.highlight(pressed);
        Assert.Equal(new Color4(255, 255, 255, (byte)back), b.Color);
        Assert.Equal(new Color4(255, 255, 255, (byte)defence), d.Color);
        Assert.Equal(new Color4(255, 255, 255, (byte)attack), a.Color);
        // An unknown name still counts as a press: "Attack" marks defence and plays the clip once,
        // whereas null means no call and no sound.
        Assert.Equal(pressed == null ? 0 : 1, audio.Played.Count(c => c == "clip.button"));
    }

    [Fact]
    public void Attack_then_back_moves_the_mark_and_sounds_twice()
    {
        var (bar, b, d, a, audio) = Bar();
        bar.highlight("attack");
        Assert.Equal(140, a.Color.A);
        bar.highlight("back");
        Assert.Equal(140, b.Color.A);
        // The mark must leave the attack picture as it reaches back; otherwise two commands would
        // look current at once.
        Assert.Equal(255, a.Color.A);
        Assert.Equal(255, d.Color.A);
        Assert.Equal(2, audio.Played.Count(c => c == "clip.button"));
    }
}
