/*
 * Follows gatherers through their round: take a place at a site, fill the bag, walk home, credit
 * the ledger, walk back. The tests build their units with WorkersFixture, step the engine frame by
 * frame and read the state, the load, the site's stock and the ledger between steps. Many expected
 * numbers rest on the stock figures of 0.25 taken a frame, a bag of 200 and a site of 10000.
 * Changes of state fall on exact frames, so the single steps between assertions matter. The last
 * test compares the title's speed figures with what is really gathered.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class WorkersGathererTests
{
    /// <summary>
    /// The site lies to the right of the fixture's default home at 0, so a falling X means walking
    /// home.
    /// </summary>
    private static readonly Vector3 siteAt = new(10, 0, 0);

    /// <summary>One gatherer standing on its place at a fresh site, so gathering begins on the first frame.</summary>
    private static (WorkersFixture f, Site s, Gatherer g) AtSite(Role role, float step = 10)
    {
        // Standing exactly on the first place removes the walk out, so frame counts begin with the
        // first take. The large step shortens the walks that follow.
        var f = new WorkersFixture();
        var s = f.Site(role, siteAt);
        var g = f.Gatherer(role, siteAt + WorkersFixture.PlaceFor(role, 1), s);
        g.movement!.step = step;
        return (f, s, g);
    }

    [Theory]
    [InlineData(Role.TreeCutter)]
    [InlineData(Role.Miner)]
    [InlineData(Role.Farmer)]
    public void A_bag_fills_in_eight_hundred_takes_and_is_credited_once_at_home(Role role)
    {
        var (f, s, g) = AtSite(role);
        var standing = g.GameObject.Position;

        // 800 takes of 0.25 make 200, a full bag. The state is still work, since the turn home
        // belongs to the next frame.
        f.Steps(800);
        Assert.Equal(200f, g.amount);
        Assert.Equal(9800f, s.Amount);
        Assert.Equal("work", g.state);
        Assert.Equal(standing, g.GameObject.Position);

        // This frame takes nothing more, changes the state and already moves the unit.
        f.engine.Step();
        Assert.Equal("home", g.state);
        Assert.Equal(9800f, s.Amount);
        Assert.True(g.GameObject.Position.X < standing.X);

        // Arrival and credit are separate frames: the unit stops within 0.01 of home with the
        // ledger still at zero, and the next step hands over the load.
        Assert.True(f.StepUntil(() => !g.movement!.isMoving(), 600) > 0);
        Assert.True(Vector3.Distance(f.home.Position, g.GameObject.Position) <= 0.01f);
        Assert.Equal(0f, WorkersFixture.Credited(f.ledger, role));
        f.engine.Step();
        Assert.Equal(200f, WorkersFixture.Credited(f.ledger, role));
        Assert.Equal(0f, g.amount);
        Assert.Equal("work", g.state);

        // Back at the site the ledger must still show 200, so the load was not credited a second
        // time on the way.
        Assert.True(f.StepUntil(() => !g.movement!.isMoving(), 600) > 0);
        Assert.True(Vector3.Distance(standing, g.GameObject.Position) <= 0.01f);
        f.Steps(10);
        Assert.Equal(200f, WorkersFixture.Credited(f.ledger, role));
        Assert.True(g.amount > 0);
    }

    [Theory]
    [InlineData(Role.TreeCutter)]
    [InlineData(Role.Miner)]
    [InlineData(Role.Farmer)]
    public void A_full_store_takes_what_fits_and_the_gatherer_waits_at_home_with_the_rest_until_a_purchase_makes_room(Role role)
    {
        // With room for 300, the first bag of 200 goes in whole and leaves room for 100. The
        // second bag then fills the store and leaves 100 in the gatherer's hands, which it must
        // hold without moving for as long as the store is full.
        var (f, _, g) = AtSite(role);
        f.ledger.storeCap = 300;
        Assert.True(f.StepUntil(() => WorkersFixture.Credited(f.ledger, role) > 0, 3000) > 0);
        Assert.Equal(200f, WorkersFixture.Credited(f.ledger, role));
        Assert.Equal("work", g.state);

        // the second bag meets a store with room for 100 of its 200
        Assert.True(f.StepUntil(() => WorkersFixture.Credited(f.ledger, role) > 200, 3000) > 0);
        Assert.Equal(300f, WorkersFixture.Credited(f.ledger, role));
        Assert.Equal(100f, g.amount);
        Assert.Equal("home", g.state);
        Assert.True(g.WaitingForRoom);
        var waitingAt = g.GameObject.Position;
        f.Steps(300);
        Assert.Equal(waitingAt, g.GameObject.Position);
        Assert.Equal(300f, WorkersFixture.Credited(f.ledger, role));
        Assert.Equal(100f, g.amount);

        // spending 150 makes room: the rest goes in on the next frame and the gatherer walks back
        Spend(f.ledger, role, 150);
        f.engine.Step();
        Assert.Equal(250f, WorkersFixture.Credited(f.ledger, role));
        Assert.Equal(0f, g.amount);
        Assert.Equal("work", g.state);
        Assert.False(g.WaitingForRoom);
        // The state turns to work in the frame of the credit, but the walk shows one frame later.
        f.engine.Step();
        Assert.NotEqual(waitingAt, g.GameObject.Position);
    }

    [Fact]
    public void In_the_stock_level_a_load_goes_in_whole_however_much_is_held_and_its_gatherer_goes_back_to_work()
    {
        var engine = SceneFixture.LevelEngine();
        engine.Step();
        var ledger = SceneFixture.Single<Ledger>(engine);
        // a shop pack: before, this held the farmers at home with their bags
        ledger.addFood(1000);
        // Single also requires that the level starts with exactly one active farmer.
        var farmer = engine.AllOf<Farmer>().Cast<Farmer>().Single(f => f.GameObject.ActiveInHierarchy);
        float bag = farmer.maxAmount;
        var deposits = new List<float>();
        // The handler is added after the 1000 food, so that pack is not among the deposits. The
        // final sum, 1000 plus a full bag for each deposit, then shows that no food came or went
        // otherwise.
        ledger.Credited += (what, amount) => { if (what == "food") deposits.Add(amount); };
        SceneFixture.Seconds(engine, 90);
        Assert.True(deposits.Count >= 2, $"{deposits.Count} deposits in 90 s");
        Assert.All(deposits, d => Assert.Equal(bag, d));
        Assert.Equal(1000f + deposits.Count * bag, ledger.getFood());
        Assert.False(farmer.WaitingForRoom);
    }

    [Fact]
    public void Shop_packs_and_refunds_come_in_whole_over_a_full_store()
    {
        var f = new WorkersFixture();
        f.ledger.storeCap = 300;
        // Adding straight to the ledger ignores the cap; the cap limits what room reports. Food at
        // 1000 against a cap of 300 gives room 0, not -700, and wood keeps its full 300.
        f.ledger.addFood(1000);
        Assert.Equal(1000f, f.ledger.getFood());
        Assert.Equal(0f, f.ledger.room("food"));
        Assert.Equal(300f, f.ledger.room("wood"));
    }

    /// <summary>
    /// The counterpart of Credited: it takes from the store that the role fills.
    /// </summary>
    private static void Spend(Ledger l, Role role, float amount)
    {
        switch (role)
        {
            case Role.TreeCutter: l.removeWood(amount); break;
            case Role.Miner: l.removeRock(amount); break;
            default: l.removeFood(amount); break;
        }
    }

    [Fact]
    public void The_last_take_may_overshoot_the_bag_and_the_excess_is_lost()
    {
        var (f, s, g) = AtSite(Role.Miner);
        // Takes of 0.3 give 0.3, 0.6, 0.9 and 1.2, so the fourth passes the bag's limit of 1. The
        // fifth frame cuts the load to 1 without another take, and the site does not get the extra
        // 0.2 back.
        g.rate = 0.3f;
        g.maxAmount = 1;

        f.Steps(4);
        Assert.True(g.amount > 1);
        float taken = 10000 - s.Amount;
        f.engine.Step();
        Assert.Equal(1f, g.amount);
        Assert.Equal(taken, 10000 - s.Amount);

        Assert.True(f.StepUntil(() => f.ledger.getRock() > 0, 600) > 0);
        Assert.Equal(1f, f.ledger.getRock());
    }

    [Theory]
    [InlineData(Role.TreeCutter)]
    [InlineData(Role.Miner)]
    [InlineData(Role.Farmer)]
    public void The_first_gatherer_stands_right_of_its_site_the_second_left_and_a_third_goes_on(Role role)
    {
        // All three start at the same spot with the same list, so the order of creation decides.
        // The first two fill site a through obje and obje1, and the third becomes the first at
        // site b, with the right-hand place again.
        var f = new WorkersFixture();
        var a = f.Site(role, siteAt);
        var b = f.Site(role, new Vector3(30, 0, 0));
        var g1 = f.Gatherer(role, Vector3.Zero, a, b);
        var g2 = f.Gatherer(role, Vector3.Zero, a, b);
        var g3 = f.Gatherer(role, Vector3.Zero, a, b);
        f.engine.Step();

        Assert.Equal(WorkersFixture.PlaceFor(role, 1), g1.adj);
        Assert.Equal(WorkersFixture.PlaceFor(role, 2), g2.adj);
        Assert.Equal(WorkersFixture.PlaceFor(role, 1), g3.adj);
        Assert.Same(g1.GameObject, a.obje);
        Assert.Same(g2.GameObject, a.obje1);
        Assert.Same(g3.GameObject, b.obje);

        Assert.True(f.StepUntil(() => !g2.movement!.isMoving(), 2000) > 0);
        Assert.True(Vector3.Distance(siteAt + WorkersFixture.PlaceFor(role, 2), g2.GameObject.Position) <= 0.01f);
    }

    [Fact]
    public void A_gatherer_finding_every_site_taken_waits_and_takes_a_freed_place_by_the_next_frame()
    {
        var f = new WorkersFixture();
        var s = f.Site(Role.TreeCutter, siteAt);
        var g1 = f.Gatherer(Role.TreeCutter, Vector3.Zero, s);
        // This one is here to fill the second place, so that the late gatherer finds none free.
        f.Gatherer(Role.TreeCutter, Vector3.Zero, s);
        var late = f.Gatherer(Role.TreeCutter, new Vector3(-3, 0, 0), s);
        f.Steps(30);
        Assert.Equal(new Vector3(-3, 0, 0), late.GameObject.Position);
        Assert.False(late.movement!.isMoving());

        g1.GameObject.SetActive(false);
        // Either the place is seen free or the late gatherer has already taken it, depending on
        // the order of updates within the frame. One more step settles both cases.
        Assert.True(f.StepUntil(() => s.available || s.obje == late.GameObject, 120) > 0);
        f.engine.Step();
        Assert.Same(late.GameObject, s.obje);
        Assert.Equal(2, s.activeWorkers);
        Assert.True(late.movement.isMoving());
    }

    [Fact]
    public void A_vanished_site_is_never_chosen_even_if_it_was_available()
    {
        var f = new WorkersFixture();
        var gone = f.Site(Role.Farmer, new Vector3(2, 0, 0));
        var next = f.Site(Role.Farmer, siteAt);
        // The first site gets a frame of life before it is destroyed, and stays first in the
        // gatherer's list. Skipping it must not raise a fault either.
        f.engine.Step();
        f.engine.Destroy(gone.GameObject);
        var g = f.Gatherer(Role.Farmer, Vector3.Zero, gone, next);
        f.Steps(2);

        Assert.Same(g.GameObject, next.obje);
        Assert.Empty(f.engine.Faults);
    }

    [Fact]
    public void A_site_used_up_while_worked_sends_the_gatherer_on_with_its_partial_load()
    {
        var f = new WorkersFixture();
        var a = f.Site(Role.TreeCutter, siteAt);
        var b = f.Site(Role.TreeCutter, new Vector3(20, 0, 0));
        var g = f.Gatherer(Role.TreeCutter, siteAt + WorkersFixture.PlaceFor(Role.TreeCutter, 1), a, b);
        g.movement!.step = 10;
        f.engine.Step();
        // The first frame took 0.25, so this leaves exactly 1 in the tree. Four more takes empty
        // it, giving a load of 0.25 + 1 = 1.25.
        WorkersFixture.Take(a, 10000 - 1 - 0.25f);

        f.Steps(5);
        Assert.False(Component.Exists(a));
        Assert.Equal(1.25f, g.amount);
        f.engine.Step();
        // The next site is taken with the load still in the bag and no trip home, so the ledger
        // stays at zero while gathering goes on at b.
        Assert.Same(g.GameObject, b.obje);
        Assert.Equal("work", g.state);
        Assert.Equal(1.25f, g.amount);
        Assert.True(f.StepUntil(() => b.Amount < 10000, 600) > 0);
        Assert.Equal(0f, f.ledger.getWood());
    }

    [Fact]
    public void A_site_used_up_while_walked_to_is_given_up_for_the_next_one()
    {
        var f = new WorkersFixture();
        var a = f.Site(Role.Miner, siteAt);
        // The second site lies on the other side of home, so the change of target shows as a
        // change of direction.
        var b = f.Site(Role.Miner, new Vector3(-10, 0, 0));
        var g = f.Gatherer(Role.Miner, Vector3.Zero, a, b);
        f.Steps(10);
        Assert.True(g.GameObject.Position.X > 0);

        f.engine.Destroy(a.GameObject);
        f.Steps(3);
        Assert.Same(g.GameObject, b.obje);
        float x = g.GameObject.Position.X;
        f.Steps(10);
        Assert.True(g.GameObject.Position.X < x);
    }

    [Fact]
    public void A_full_tree_yields_fifty_bags_and_then_leaves_the_game()
    {
        // Home is close to the tree, which keeps fifty round trips within the frame limit.
        var f = new WorkersFixture(homeX: 8);
        var a = f.Site(Role.TreeCutter, siteAt);
        var b = f.Site(Role.TreeCutter, new Vector3(14, 0, 0));
        var g = f.Gatherer(Role.TreeCutter, siteAt + WorkersFixture.PlaceFor(Role.TreeCutter, 1), a, b);
        g.movement!.step = 20;

        Assert.True(f.StepUntil(() => !Component.Exists(a), 60000) > 0);
        // 10000 / 200 is 50 bags. The tree vanishes with the last take, when 49 bags, 9800, are
        // stored and the fiftieth is still carried.
        Assert.Equal(10000f, f.ledger.getWood() + g.amount);
        Assert.Equal(200f, g.amount);

        Assert.True(f.StepUntil(() => f.ledger.getWood() == 10000, 2000) > 0);
        // The second tree is untouched, so the last full bag went home before any new work.
        Assert.Equal(10000f, b.Amount);
    }

    /// <summary>
    /// 100 frames at 0.25 give 25 at normal speed, 50 at double speed and nothing at a time scale
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 25f)]
    [InlineData(2f, 50f)]
    public void A_gatherer_at_its_site_fills_its_bag_by_the_game_clock(float timeScale, float gained)
    {
        var f = new WorkersFixture();
        var s = f.Site(Role.Farmer, siteAt);
        var working = f.Gatherer(Role.Farmer, siteAt + WorkersFixture.PlaceFor(Role.Farmer, 1), s);
        var walking = f.Gatherer(Role.Farmer, Vector3.Zero, s);
        // These two frames run at normal speed, so one gatherer is working and the other walking
        // before the clock changes.
        f.Steps(2);
        f.engine.Time.TimeScale = timeScale;
        float before = working.amount, stock = s.Amount;
        var held = walking.GameObject.Position;

        f.Steps(100);

        Assert.Equal(before + gained, working.amount, 3);
        Assert.Equal(stock - gained, s.Amount, 3);
        // Only the stopped clock holds the walker in place, and even then it still counts as
        // moving.
        Assert.Equal(timeScale == 0, held == walking.GameObject.Position);
        Assert.True(walking.movement!.isMoving());
    }

    [Fact]
    public void In_safe_mode_the_walk_home_stops_and_the_return_credits_the_load_where_the_unit_stands()
    {
        var (f, s, g) = AtSite(Role.TreeCutter, step: 2);
        g.maxAmount = 1;
        // Four takes fill the bag of 1, and the fifth frame turns the gatherer home.
        f.Steps(5);
        Assert.Equal("home", g.state);
        f.Steps(30);

        // Going safe halts the walk but gives up neither the load nor the place at the site.
        g.isSafe = true;
        f.engine.Step();
        var stopped = g.GameObject.Position;
        f.Steps(60);
        Assert.Equal(stopped, g.GameObject.Position);
        Assert.Equal(1f, g.amount);
        Assert.Same(g.GameObject, s.obje);

        // What the return command does to a gatherer.
        g.isSafe = false;
        g.state = "home";
        // The unit is made its own target with no offset, so it has arrived where it stands. With
        // the state at home, the next frame credits the load there.
        g.movement!.setWorkPlace(g.GameObject, Vector3.Zero);
        Assert.Equal(stopped, g.GameObject.Position);
        f.engine.Step();

        Assert.Equal(1f, f.ledger.getWood());
        Assert.Equal(0f, g.amount);
        Assert.Equal("work", g.state);
        Assert.True(f.StepUntil(() => g.amount > 0, 600) > 0);
        Assert.True(Vector3.Distance(siteAt + g.adj, g.GameObject.Position) <= 0.01f);
        Assert.Equal(1f, f.ledger.getWood());
    }

    [Fact]
    public void A_unit_made_safe_picks_no_site_until_it_is_returned_to_work()
    {
        var f = new WorkersFixture();
        var s = f.Site(Role.Miner, siteAt);
        var g = f.Gatherer(Role.Miner, Vector3.Zero, s);
        g.movement!.step = 10;
        // Set before the first frame, so the miner never gets to pick a site; its place count
        // stays 0.
        g.isSafe = true;
        f.Steps(60);
        Assert.Equal(0, s.activeWorkers);
        Assert.Equal(Vector3.Zero, g.GameObject.Position);

        g.isSafe = false;
        g.state = "home";
        g.movement.setWorkPlace(g.GameObject, Vector3.Zero);
        // The marker text shows whether the label is written. It must end as "0": the return with
        // an empty bag leaves the stock at zero.
        var rockTxt = LedgerLabels.Attach(f.ledger).rock = f.engine.Create("rockTxt").AddComponent<Text>();
        rockTxt.Content = "untouched";
        f.engine.Step();
        Assert.Same(g.GameObject, s.obje);

        Assert.True(f.StepUntil(() => g.amount > 0, 600) > 0);
        Assert.Equal("0", rockTxt.Content);
        Assert.Equal(0f, f.ledger.getRock());
    }

    // Two gatherers share a nearly spent site; the first sets off home with a small bag and the second
    // uses the site up while the first is still on its way. The first must pick its next site at once,
    // but carry its load all the way home, credit it there once, and only then walk to the new site.
    [Fact]
    public void A_gatherer_whose_site_runs_out_on_its_way_home_still_delivers_home_once_and_then_works_its_new_site()
    {
        var f = new WorkersFixture(homeX: 0);
        var a = f.Site(Role.TreeCutter, siteAt);
        var b = f.Site(Role.TreeCutter, new Vector3(30, 0, 0));
        var carrier = f.Gatherer(Role.TreeCutter, siteAt + WorkersFixture.PlaceFor(Role.TreeCutter, 1), a, b);
        var other = f.Gatherer(Role.TreeCutter, siteAt + WorkersFixture.PlaceFor(Role.TreeCutter, 2), a, b);
        // The small bag sends the carrier home after four takes, while the large one keeps the
        // other at the tree until it is spent.
        carrier.maxAmount = 1;
        other.maxAmount = 1000;
        carrier.movement!.step = 2;
        other.movement!.step = 2;
        f.engine.Step();
        // Both took 0.25 in the first frame, so 9.5 is left. Three more frames of two takes leave
        // 8, which the other alone uses up in about 32 frames, while the carrier is still walking.
        WorkersFixture.Take(a, 10000 - 10);

        Assert.True(f.StepUntil(() => carrier.state == "home", 60) > 0);
        Assert.True(f.StepUntil(() => !Component.Exists(a), 200) > 0);
        Assert.True(carrier.movement.isMoving());
        f.engine.Step();
        // Either place will do, since the other gatherer may reach for the new site first.
        Assert.True(b.obje == carrier.GameObject || b.obje1 == carrier.GameObject);

        float lastX = carrier.GameObject.Position.X;
        int credits = 0;
        float wood = 0;
        for (int i = 0; i < 600 && carrier.movement.isMoving(); i++)
        {
            f.engine.Step();
            // The new site is far to the right, so any step to the right would mean the walk had
            // been turned towards it.
            Assert.True(carrier.GameObject.Position.X <= lastX, "the walk home is pulled towards the new site");
            lastX = carrier.GameObject.Position.X;
        }
        Assert.True(Vector3.Distance(f.home.Position, carrier.GameObject.Position) <= 0.01f);

        for (int i = 0; i < 2000; i++)
        {
            f.engine.Step();
            // A credit is seen as a change in the wood total. The first of these frames empties
            // the carrier's bag, so a load above zero afterwards means it is gathering at the new
            // site. The other gatherer cannot fill its bag of 1000 within 2000 frames, so a credit
            // here is the carrier's.
            if (f.ledger.getWood() != wood) { credits++; wood = f.ledger.getWood(); }
            if (carrier.amount > 0) break;
        }
        Assert.Equal(1, credits);
        Assert.Equal(1f, f.ledger.getWood());
        Assert.True(Vector3.Distance(b.GameObject.Position + carrier.adj, carrier.GameObject.Position) <= 0.01f);
        Assert.True(carrier.amount > 0);
        Assert.Equal("work", carrier.state);
    }

    [Fact]
    public void The_animator_shows_gathering_at_the_site_and_carrying_on_the_way_home()
    {
        var (f, _, g) = AtSite(Role.Farmer);
        g.maxAmount = 1;
        var anim = g.movement!.animator!;

        f.engine.Step();
        Assert.True(anim.GetBool("gather"));
        Assert.False(anim.GetBool("carry"));

        // Four takes in all fill the bag, and the fifth frame swaps gathering for carrying. After
        // the credit both flags are off, for the empty walk back.
        f.Steps(4);
        Assert.False(anim.GetBool("gather"));
        Assert.True(anim.GetBool("carry"));

        Assert.True(f.StepUntil(() => f.ledger.getFood() > 0, 600) > 0);
        Assert.False(anim.GetBool("carry"));
        Assert.False(anim.GetBool("gather"));
    }

    /// <summary>
    /// Measures the real take over 60 frames, one game second, from a gatherer already in place.
    /// The huge bag stops a trip home from cutting the count short: a rate of 0.25 gives 15.
    /// </summary>
    private static float GatheredInOneSecond(Role role, float rate)
    {
        var (f, _, g) = AtSite(role);
        g.rate = rate;
        g.maxAmount = 10_000;
        f.Steps(60);
        return g.amount;
    }

    [Theory]
    [InlineData(Role.Farmer, "farmerMine", "Farmer speed")]
    [InlineData(Role.TreeCutter, "treeMine", "Tree cutter speed")]
    [InlineData(Role.Miner, "minerMine", "Miner speed")]
    public void The_titles_gathering_speed_is_what_a_gatherer_takes_in_a_game_second(Role role, string stat, string described)
    {
        // The stat's name is used three times: to find the key, to store the value and to name the
        // title's button.
        var key = Keys.All.OfType<StatKey>().Single(k => k.Name == stat);
        var title = ExtrasFixture.Title();
        // one point already spent, so the figure shown is not the stock one
        title.Preferences.SetFloat(stat, key.DefaultValue + key.Step);
        title.Step();
        var option = ExtrasFixture.Button(title, "upgrade.select." + stat);
        var label = option.GameObject.Find("value")!.GetComponent<Text>()!.Content;
        // The label is a word, a space and the number, so the second piece is parsed. The
        // invariant culture keeps the decimal point readable on any machine.
        float shown = float.Parse(label.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        ExtrasFixture.Press(title, "upgrade.select." + stat);
        var text = ExtrasFixture.Only<UpgradeShop>(title).GameObject.Find("description")!.GetComponent<Text>()!.Content;
        // The groups are the described name, the present speed, the gain for one point and the
        // wording in brackets, which must end in "a second".
        var m = System.Text.RegularExpressions.Regex.Match(text, @"^(.+): ([\d.]+) now, \+([\d.]+) per point \((.+)\)\.$");
        Assert.True(m.Success, text);
        Assert.Equal(described, m.Groups[1].Value);
        Assert.EndsWith("a second", m.Groups[4].Value);
        Assert.DoesNotContain("frame", option.Tooltip);

        // Two separate runs, one point apart, give the measured speed and, by their difference,
        // the gain of a point. The tolerance of 0.01 allows for rounding in the shown text.
        float now = GatheredInOneSecond(role, key.DefaultValue + key.Step), before = GatheredInOneSecond(role, key.DefaultValue);
        Assert.Equal(now, shown, 0.01f);
        Assert.Equal(now, float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0.01f);
        Assert.Equal(now - before, float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), 0.01f);
    }
}
