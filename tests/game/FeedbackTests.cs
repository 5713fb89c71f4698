/*
 * Checks the game's small visual answers: credit labels that rise over a deposit, cards that
 * shake, flash or hop, and the buttons that jump the camera. FeedbackFixture builds each scene
 * with only the pieces needed, and the tests step it frame by frame, reading positions, colours
 * and flags. Screen y grows downward throughout, so something that rises has a falling y. Effects
 * must also end where they began, which is why the tests record a position or colour first and
 * compare it after the effect has run out.
 */
using System.Numerics;

namespace Palisade.Game.Tests;

/// <summary>
/// Labels come from a fixed pool in fc.labels. Some tests let a real farmer make the deposit, while
/// others set isSafe to keep him away and call show directly, which gives them control of amount,
/// place and moment.
/// </summary>
public class FeedbackCreditTests
{
    private static Vector2 Centre(Text label)
    {
        var r = label.GetComponent<UiRect>()!;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Steps until the ledger's food changes, and returns the frame's food.</summary>
    private static void UntilDeposit(Engine engine, Ledger ledger)
    {
        float before = ledger.getFood();
        // The guard ends the wait after 2000 frames, so a farmer who never delivers fails the
        // assertion below instead of hanging the run.
        for (int guard = 0; guard < 2000 && ledger.getFood() == before; guard++) engine.Step();
        Assert.NotEqual(before, ledger.getFood());
    }

    [Fact]
    public void A_deposit_shows_its_amount_in_the_food_colour_above_the_gatherer_then_rises_fades_and_frees_its_label()
    {
        var (strip, fc, camera, farmer) = FeedbackFixture.Credits();
        var e = strip.engine;
        UntilDeposit(e, strip.ledger);
        // One deposit is enough to watch; the farmer goes to safety and makes no more.
        farmer.isSafe = true;

        Assert.Equal(1, fc.Showing);
        var label = fc.labels[0]!;
        Assert.True(label.Enabled);
        Assert.Equal("+4", label.Content);
        // Alpha is set to 255 before comparing because the label may already have begun to fade;
        // only the hue is checked here.
        Assert.Equal(fc.foodColor, label.Color with { A = 255 });
        // The farmer turned back to the paddy in the frame it paid; the label stays where it stood.
        var start = FloatingCredit.ToScreen(strip.home.Position + new Vector3(0, fc.lift, 0), camera.Position, 40);
        Assert.Equal(start.X, Centre(label).X, 2);
        // It may have had its first frame of rising already.
        Assert.InRange(Centre(label).Y, start.Y - 2, start.Y);

        // Halfway: higher on screen, and fading.
        FeedbackFixture.Seconds(e, 0.8);
        Assert.True(Centre(label).Y < start.Y - 20, $"label at {Centre(label).Y}, started at {start.Y}");
        Assert.InRange(label.Color.A, 1, 254);

        // Gone by the end, and a full rise is about one unit (40 pixels).
        float highest = Centre(label).Y;
        FeedbackFixture.Seconds(e, 0.5);
        Assert.False(label.Enabled);
        Assert.False(fc.IsShowing(0));
        Assert.InRange(start.Y - highest, 30, 41);
    }

    [Theory]
    [InlineData("wood")]
    [InlineData("rock")]
    [InlineData("food")]
    public void Credits_that_are_no_deposit_show_nothing(string what)
    {
        // A shop pack or a refund: nobody stands at home with that load.
        var (strip, fc, _, _) = FeedbackFixture.Credits();
        var ledger = strip.ledger;
        // The fixture's farmer carries a bag of four, so a credit of 1000 cannot be his load, even
        // in the food row where the material matches his.
        if (what == "wood") ledger.addWood(1000);
        else if (what == "rock") ledger.addRock(1000);
        else ledger.addFood(1000);
        Assert.Equal(0, fc.Showing);
    }

    [Fact]
    public void Loads_of_one_material_brought_to_one_door_together_add_up_on_one_label()
    {
        var (strip, fc, _, farmer) = FeedbackFixture.Credits(labels: 4);
        var e = strip.engine;
        farmer.isSafe = true;
        var door = new Vector3(-20, 0, 0);
        fc.show("food", 80, door);
        FeedbackFixture.Seconds(e, 0.1);
        // Half a unit to the side and a tenth of a second later still counts as the same door and
        // moment, so 80 + 100 + 110 gives +290 on the first label.
        fc.show("food", 100, door + new Vector3(0.5f, 0, 0));
        fc.show("food", 110, door);
        Assert.Equal(1, fc.Showing);
        Assert.Equal("+290", fc.labels[0]!.Content);

        // another material keeps a label of its own colour, and a load long after starts a new label
        fc.show("wood", 50, door);
        Assert.Equal(2, fc.Showing);
        // After this wait the first food label is about 0.7 seconds old and still up. It no longer
        // takes in new loads, so the 20 gets a label of its own and +290 stays as it was.
        FeedbackFixture.Seconds(e, 0.6);
        fc.show("food", 20, door);
        Assert.Equal("+290", fc.labels[0]!.Content);
        Assert.Contains(fc.labels, l => l!.Enabled && l.Content == "+20");
    }

    [Fact]
    public void Deposits_beyond_the_pool_take_the_oldest_label_and_make_no_objects()
    {
        var (strip, fc, camera, farmer) = FeedbackFixture.Credits(labels: 3);
        var e = strip.engine;
        farmer.isSafe = true;
        int objects = e.Objects.Count;
        for (int n = 0; n < 3; n++)
        {
            // The places are 8 units apart so that three loads of one material fill three labels
            // instead of adding up on one.
            fc.show("wood", 100 + n, new Vector3(-20 + 8 * n, 0, 0));
            FeedbackFixture.Seconds(e, 0.1);
        }
        Assert.Equal(3, fc.Showing);

        for (int n = 0; n < 4; n++)
        {
            // Shown in slot order, so the one up longest comes round in turn.
            int oldest = n % 3;
            var others = new List<(Text label, string content)>();
            for (int i = 0; i < 3; i++) if (i != oldest) others.Add((fc.labels[i]!, fc.labels[i]!.Content));

            // apart from each other: loads of one material at one door add up on one label
            fc.show("rock", 7 + n, new Vector3(-4 + 3 * n, 0, 0));
            Assert.Equal("+" + (7 + n), fc.labels[oldest]!.Content);
            Assert.Equal(fc.rockColor, fc.labels[oldest]!.Color);
            foreach (var (label, content) in others) Assert.Equal(content, label.Content);
            Assert.Equal(3, fc.Showing);
            FeedbackFixture.Seconds(e, 0.1);
        }
        // The same object count as before the first load shows that labels are reused and not
        // created on demand.
        Assert.Equal(objects, e.Objects.Count);
    }

    [Fact]
    public void A_label_stays_over_its_place_on_the_ground_while_the_view_pans()
    {
        var (strip, fc, camera, _) = FeedbackFixture.Credits();
        var e = strip.engine;
        UntilDeposit(e, strip.ledger);
        var label = fc.labels[0]!;
        float x = Centre(label).X;
        camera.Position += new Vector3(3, 0, 0);
        e.Step();
        // Three units to the right at 40 pixels each shift the label 120 pixels left. Its rise
        // changes only y, so x can be compared directly.
        Assert.Equal(x - 3 * 40, Centre(label).X, 2);
    }

    /// <summary>
    /// The camera's point lies at (640, 360) and a unit is 40 pixels, with y turned over. For the
    /// third row, x is 640 + (-30 + 33) × 40 = 760 and y is 360 - (-2 - 0) × 40 = 440.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 640f, 360f)]
    [InlineData(-33f, 0f, -33f, 0f, 640f, 360f)]
    [InlineData(-30f, -2f, -33f, 0f, 760f, 440f)]
    [InlineData(10f, 3f, 0f, 1f, 1040f, 280f)]
    public void World_points_map_to_the_virtual_screen_around_the_camera(float wx, float wy, float cx, float cy, float sx, float sy)
    {
        var s = FloatingCredit.ToScreen(new Vector3(wx, wy, 0), new Vector3(cx, cy, 0), 40);
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
    }
}

public class FeedbackCardTests
{
    [Theory]
    // Gaps off the shake's zero crossings (every 0.05 s), so a later refusal lands mid-swing.
    [InlineData(1, 0.0)]
    [InlineData(2, 0.12)]
    [InlineData(4, 0.07)]
    public void A_refused_card_shakes_red_and_comes_to_rest_where_it_was_with_its_colour(int refusals, double between)
    {
        var e = new Engine();
        var (fx, rect, image) = FeedbackFixture.Card(e, x: 145);
        var colour = image.Color;
        var xs = new List<float>();
        // At 60 frames a second, 0.12 rounds to 7 frames and 0.07 to 4, each one frame past a zero
        // crossing. A new refusal thus meets a card that is displaced and red, and must not take
        // that place or colour for its resting one.
        for (int n = 0; n < refusals; n++)
        {
            fx.refuse();
            Assert.Equal(fx.refuseColor, image.Color);
            int frames = (int)Math.Round(between * 60);
            for (int f = 0; f < frames; f++) { e.Step(); xs.Add(rect.X); }
        }
        for (int f = 0; f < 40; f++) { e.Step(); xs.Add(rect.X); }

        Assert.Equal(145f, rect.X);
        Assert.Equal(colour, image.Color);
        Assert.False(fx.Shaking);
        Assert.Contains(xs, x => x > 145 + 2);
        Assert.Contains(xs, x => x < 145 - 2);
        // The swing reaches at most 6 pixels to either side, with 0.01 for rounding. Repeated
        // refusals must restart the shake and not add up to a wider one.
        Assert.All(xs, x => Assert.InRange(x, 145 - 6.01f, 145 + 6.01f));
    }

    [Fact]
    public void The_shake_runs_to_its_end_while_a_menu_holds_the_game()
    {
        var e = new Engine();
        var (fx, rect, _) = FeedbackFixture.Card(e, x: 10);
        // With the scale at zero the game clock stands still, so the shake can only finish if it
        // runs on time that the scale does not affect.
        e.Time.TimeScale = 0;
        fx.refuse();
        FeedbackFixture.Seconds(e, 0.5);
        Assert.False(fx.Shaking);
        Assert.Equal(10f, rect.X);
    }

    [Fact]
    public void An_accepted_card_flashes_and_returns_to_its_colour_without_moving()
    {
        var e = new Engine();
        var (fx, rect, image) = FeedbackFixture.Card(e, x: 280);
        var colour = image.Color;
        fx.accept();
        Assert.Equal(fx.acceptColor, image.Color);
        e.Step();
        Assert.Equal(280f, rect.X);
        FeedbackFixture.Seconds(e, 0.5);
        Assert.Equal(colour, image.Color);
        Assert.Equal(280f, rect.X);
    }

    /// <summary>
    /// Joins a card to a real production line by setting its spawner, then steps once before the
    /// test starts pressing.
    /// </summary>
    private static (ProductionBase b, CardFeedback fx, UiRect rect) Line(string code)
    {
        var b = ProductionBase.Build();
        var (fx, rect, _) = FeedbackFixture.Card(b.Engine, x: 145, y: 8);
        fx.spawner = b[code];
        b.Step();
        return (b, fx, rect);
    }

    public static readonly TheoryData<string, bool, int> Presses = new()
    {
        // code, funded, workers already on the field (the cap is 50)
        { "s", true, 0 },
        { "s", false, 0 },
        { "f", true, 46 },
        { "f", true, 47 },
        { "a", true, 47 },
        { "sp", false, 10 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_is_answered_with_accept_or_refuse_as_the_spawner_decides(string code, bool funded, int extraWorkers)
    {
        var (b, fx, _) = Line(code);
        if (funded) b.Fund();
        if (extraWorkers > 0) b.Ledger.addWorkers(extraWorkers);
        int before = b[code].numOfWorkers;
        bool accepted = fx.press(b.Line, code);
        // A pending count that went up is the spawner's own sign of having taken the order. The
        // answer is compared with that first, and then with the rule worked out from funds and
        // cap.
        bool taken = b[code].numOfWorkers > before;
        Assert.Equal(taken, accepted);
        Assert.Equal(!taken, fx.Shaking);
        Assert.True(fx.Tinted);
        bool expected = funded && 3 + extraWorkers < Ledger.WorkerCap;
        Assert.Equal(expected, accepted);
    }

    [Fact]
    public void An_accepted_order_with_no_countdown_still_counts_as_accepted()
    {
        // With a zero wait the line releases the unit inside the press, and the pending count is back
        // where it was by the time the press returns.
        var (b, fx, _) = Line("s");
        b["s"].wait = 0;
        b.Fund();
        Assert.True(fx.press(b.Line, "s"));
        Assert.False(fx.Shaking);
    }

    [Fact]
    public void The_card_hops_when_its_unit_appears_and_lands_where_it_was_but_not_for_a_cancel()
    {
        var (b, fx, rect) = Line("s");
        b.Fund();
        fx.press(b.Line, "s");
        fx.press(b.Line, "s");
        // Cancelling one of the two orders lowers the pending count just as a finished unit would,
        // so the card has to tell the two apart and hop only for the unit.
        b.Line.removeWorkers("s");
        b.Step();
        Assert.False(fx.Hopping);

        var ys = new List<float>();
        for (int guard = 0; guard < 400 && b.UnitsOf("s").Count == 0; guard++) { b.Step(); ys.Add(rect.Y); }
        Assert.Single(b.UnitsOf("s"));
        // The extra step gives the card a frame to notice the unit, which may have appeared after
        // the card's own update.
        b.Step();
        Assert.True(fx.Hopping);
        for (int f = 0; f < 30; f++) { b.Step(); ys.Add(rect.Y); }
        Assert.False(fx.Hopping);
        Assert.Equal(8f, rect.Y);
        Assert.Contains(ys, y => y < 8 - 2);
    }
}

public class FeedbackCameraTests
{
    /// <summary>
    /// The camera starts at y 0.5 so that a jump which wrongly set the height would show. The
    /// middle marker at x 2 is where the front button goes when no player unit counts.
    /// </summary>
    private static (Engine e, CameraJump jump, GameObject camera) Scene(float camX = 0)
    {
        var e = new Engine();
        var camera = FeedbackFixture.Camera(e, camX, 0.5f);
        var middle = e.Create("middle");
        middle.Position = new Vector3(2, -2, 0);
        var jump = FeedbackBuilder.BuildCameraJumps(e, FeedbackFixture.Hud(e), camera, -33f, middle);
        e.Step();
        return (e, jump, camera);
    }

    [Theory]
    [InlineData(-33f, -33f)]
    [InlineData(-55f, -40f)]
    [InlineData(60f, 40f)]
    public void Home_brings_the_view_to_the_base_within_the_bounds(float homeX, float expected)
    {
        var (e, jump, camera) = Scene(camX: 12);
        // Replaces the -33 given when the buttons were built, so the press must read the field at
        // that moment. Results are held between -40 and 40, which turns -55 into -40.
        jump.homeX = homeX;
        Assert.True(e.PressNow("camera.home"));
        Assert.Equal(expected, camera.Position.X);
        Assert.Equal(0.5f, camera.Position.Y);
    }

    /// <summary>
    /// The view stops 4 units ahead of the foremost unit: -20 gives -16 and -5 gives -1. A fighter
    /// at 38 would give 42 and is held to 40. Enemies, the dead and the inactive are passed over,
    /// and with nobody left the middle at 2 is used.
    /// </summary>
    public static readonly TheoryData<string, float> Fronts = new()
    {
        // units as role@x, with "!" for dead and "-" for inactive; the expected camera x
        { "", 2f },
        { "fighter@-20 farmer@-25", -16f },
        { "fighter@-20 farmer@-5", -1f },
        { "fighter@-20 enemy@30", -16f },
        { "fighter@-20 fighter@10!", -16f },
        { "fighter@-20 fighter@10-", -16f },
        { "fighter@38", 40f },
        { "enemy@10", 2f },
    };

    [Theory]
    [MemberData(nameof(Fronts))]
    public void End_brings_the_view_to_the_foremost_living_player_unit_or_the_middle(string units, float expected)
    {
        var (e, jump, camera) = Scene(camX: -33);
        foreach (var entry in units.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = entry.IndexOf('@');
            string role = entry[..at];
            string rest = entry[(at + 1)..];
            // Only a trailing minus marks an inactive unit, while a leading one is the sign: 10-
            // is an inactive unit at 10, and -20 an active one at -20. The trimming below works
            // from the end for the same reason.
            bool dead = rest.EndsWith('!'), inactive = rest.EndsWith('-') && rest.Length > 1 && !char.IsDigit(rest[^1]);
            float x = float.Parse(rest.TrimEnd('!').TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            FeedbackFixture.Unit(e, role, x, dead, active: !inactive);
        }
        e.Step();
        Assert.True(e.PressNow("camera.front"));
        Assert.Equal(expected, camera.Position.X);
    }

    [Fact]
    public void The_jump_buttons_are_bound_to_home_and_end()
    {
        var (e, _, _) = Scene();
        var keys = new Dictionary<string, string>();
        foreach (Button b in e.AllOf<Button>()) keys[b.Name] = b.KeyHint;
        Assert.Equal("Home", keys["camera.home"]);
        Assert.Equal("End", keys["camera.front"]);
    }
}

[Collection(AllocationMeasurements.Name)]
public class FeedbackAllocationTests
{
    [Fact]
    public void Rising_labels_and_a_shaking_card_allocate_nothing_per_frame()
    {
        var (strip, fc, _, farmer) = FeedbackFixture.Credits(labels: 4);
        var e = strip.engine;
        farmer.isSafe = true;
        var hud = FeedbackFixture.Hud(e);
        var card = HudStyle.Rect(e, hud, "card", 10, 8, 128, 126);
        HudStyle.Rect(e, card, "spawn", 0, 0, 128, 126).AddComponent<Image>();
        var fx = FeedbackBuilder.AttachCard(card);
        // The loads are 6 units apart, so the four take four labels and the whole pool is moving.
        // Their texts are made here, before the measurement.
        for (int i = 0; i < 4; i++) fc.show("food", 200, new Vector3(-30 + 6 * i, 0, 0));
        e.Step();
        e.Step();

        // Both effects are started before the counter is read, so what is measured is the cost of
        // running them each frame, not of starting them.
        fx.refuse();
        fx.appear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        FeedbackFixture.Seconds(e, 0.5);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        // Four labels still up after the half second prove that they were rising throughout, so
        // the zero below was not reached by labels that had already gone.
        Assert.Equal(4, fc.Showing);
        Assert.Equal(0, used);
    }
}
