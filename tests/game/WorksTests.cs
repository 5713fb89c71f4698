namespace Palisade.Game.Tests;

/// <summary>
/// The works bought with materials during the fight, pressed through their buttons as a player does:
/// what they cost, what they do, and the reason a refused press gives.
/// </summary>
public class WorksTests
{
    private static readonly WorksDef Def = GameRules.Stock.Economy.Works!;

    private static (Engine engine, Ledger ledger) Level(int level = 1)
    {
        var engine = SceneFixture.LevelEngine(level);
        engine.Step();
        return (engine, SceneFixture.Single<Ledger>(engine));
    }

    private static Health Building(Engine engine, string name) => engine.Objects.Single(o => o.Name == name).GetComponent<Health>()!;

    private static string? Said(Engine engine) => Notice.Of(engine)?.Showing;

    [Fact]
    public void Each_work_has_its_button_key_and_price_on_the_bar()
    {
        var (engine, _) = Level();
        var repair = ExtrasFixture.Button(engine, "works.repair");
        var arm = ExtrasFixture.Button(engine, "works.arm");
        Assert.Equal((WorksBar.RepairKey, WorksBar.ArmKey), (repair.KeyHint, arm.KeyHint));
        Assert.Contains($"{Def.Repair.Stone} stone", repair.GameObject.Find("caption")!.GetComponent<Text>()!.Content);
        Assert.Contains($"{Def.Arm.Wood} wood", arm.GameObject.Find("caption")!.GetComponent<Text>()!.Content);
        // no card may take the keys the works answer to
        Assert.Contains(WorksBar.RepairKey, GameRules.ReservedKeys);
        Assert.Contains(WorksBar.ArmKey, GameRules.ReservedKeys);
    }

    [Theory]
    // stone held, keep's hit points lost, what the notice says, stone left
    [InlineData(500, 0, "Your walls are whole", 500)]
    [InlineData(50, 300, "Need {0} more stone", 50)]
    public void A_refused_repair_says_why_and_takes_nothing(int stone, int lost, string why, int stoneLeft)
    {
        var (engine, ledger) = Level();
        ledger.addRock(stone);
        var keep = Building(engine, "playerKeep");
        float full = keep.healthAmount;
        keep.removeHealth(lost);

        ExtrasFixture.Press(engine, "works.repair");

        Assert.Equal(string.Format(why, Def.Repair.Stone - stone), Said(engine));
        Assert.Equal(stoneLeft, ledger.getRock());
        Assert.Equal(full - lost, keep.healthAmount);
    }

    [Fact]
    public void A_repair_mends_the_most_damaged_building_by_its_share_and_never_past_full()
    {
        var (engine, ledger) = Level(10);
        ledger.addRock(3 * Def.Repair.Stone);
        var keep = Building(engine, "playerKeep");
        var tower = Building(engine, "playerTower");
        float keepFull = keep.healthAmount, towerFull = tower.healthAmount;
        keep.removeHealth(keepFull * 0.3f);
        tower.removeHealth(towerFull * 0.1f);

        // the keep stands at 70 %, the tower at 90 %: the keep is mended first
        ExtrasFixture.Press(engine, "works.repair");
        Assert.Equal(keepFull * (0.7f + Def.Repair.Share), keep.healthAmount, 0.01f);
        Assert.Equal(towerFull * 0.9f, tower.healthAmount, 0.01f);
        Assert.Equal(2f * Def.Repair.Stone, ledger.getRock());

        // now the tower is the worse off; a share of its hit points is more than it lost: it stops at full
        ExtrasFixture.Press(engine, "works.repair");
        Assert.Equal(towerFull, tower.healthAmount);
        Assert.Equal((float)Def.Repair.Stone, ledger.getRock());
    }

    [Fact]
    public void Arms_raise_every_archers_damage_rank_by_rank_each_dearer_until_fully_armed()
    {
        var (engine, ledger) = Level(5);
        var shooters = engine.AllOf<PlayerSoldier>().Cast<PlayerSoldier>().Where(s => s.arrow != null).ToList();
        // the tower's archers and the template the archer card clones
        Assert.Contains(shooters, s => s is Archer);
        Assert.Contains(shooters, s => s is Fighter { archer: true } && !s.GameObject.ActiveInHierarchy);
        var before = shooters.ToDictionary(s => s, s => s.damage);
        int total = Enumerable.Range(0, Def.Arm.Ranks).Sum(r => Def.Arm.Wood + Def.Arm.WoodPerRank * r);
        ledger.addWood(total - 1);

        for (int rank = 1; rank < Def.Arm.Ranks; rank++)
        {
            ExtrasFixture.Press(engine, "works.arm");
            foreach (var s in shooters) Assert.Equal(before[s] * (1 + Def.Arm.Share * rank), s.damage, 0.01f);
        }
        // the last rank is a single piece of wood short
        ExtrasFixture.Press(engine, "works.arm");
        Assert.Equal("Need 1 more wood", Said(engine));
        Assert.Equal(Def.Arm.Ranks - 1, SceneFixture.Single<Works>(engine).armRank);

        ledger.addWood(1);
        ExtrasFixture.Press(engine, "works.arm");
        Assert.Equal(0f, ledger.getWood());
        foreach (var s in shooters) Assert.Equal(before[s] * (1 + Def.Arm.Share * Def.Arm.Ranks), s.damage, 0.01f);

        ledger.addWood(10_000);
        ExtrasFixture.Press(engine, "works.arm");
        Assert.Equal("Your archers are fully armed", Said(engine));
        Assert.Equal(10_000f, ledger.getWood());
        Assert.StartsWith("Armed", ExtrasFixture.Button(engine, "works.arm").GameObject.Find("caption")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void An_archer_made_after_the_arms_shoots_with_them()
    {
        var (engine, ledger) = Level(5);
        ledger.addWood(Def.Arm.Wood + 1000);
        ledger.addFood(1000);
        ledger.addRock(1000);
        ExtrasFixture.Press(engine, "works.arm");
        ExtrasFixture.Press(engine, "spawn.archer");
        SceneFixture.Seconds(engine, 5);

        var made = engine.AllOf<Fighter>().Cast<Fighter>().Single(f => f.archer && f.GameObject.ActiveInHierarchy);
        var stock = GameRules.Stock.Kind("a")!.Damage!.Value;
        Assert.Equal(stock * (1 + Def.Arm.Share), made.damage, 0.01f);
    }
}
