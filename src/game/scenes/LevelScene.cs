namespace Palisade.Game.Scenes;

/// <summary>
/// The level scene (build index 1): the battlefield with both bases, the unit templates, the
/// production line, the level flow, and the HUD with its menus. Each concern has its builder in
/// scenes/level; this is the order they run in, and what each hands the next. Every tuned number
/// and every produced kind comes from the rules (<see cref="GameRules"/>).
/// </summary>
public static class LevelScene
{
    public static void Build(Engine engine) => Build(engine, GameRules.Stock);

    /// <summary>The level played by the given rules.</summary>
    public static void Build(Engine engine, GameRules rules) => Build(engine, UnitKinds.Of(rules), rules);

    /// <summary>The level with the given produced kinds, in card order.</summary>
    public static void Build(Engine engine, IReadOnlyList<UnitKindInfo> kinds) => Build(engine, kinds, GameRules.Stock);

    private static void Build(Engine engine, IReadOnlyList<UnitKindInfo> kinds, GameRules rules)
    {
        KeyBindings.Install(engine, kinds);
        int level = LevelWatcher.StoredLevel(engine);
        var palette = SettingsPanel.StoredPalette(engine);

        // The two singletons come first so everything that registers with them at start finds them.
        SceneSingletons.Audio(engine);
        SceneSingletons.Ads(engine, rules);

        var ledger = engine.Create("ledger").AddComponent<Ledger>();
        ledger.storeCap = rules.Economy.StoreCap ?? float.PositiveInfinity;

        var field = Battlefield.Build(engine, level, palette, rules);
        var sites = SiteBuilder.Build(engine, field.World);
        var slots = Battlefield.BuildSlots(field, level, kinds, rules.Waves);
        var units = new UnitFactory(engine, palette, field);

        var army = Army.BuildCommand(engine, field);
        // The enemy base starts before the spawners: their free start units then reach every
        // enemy's target list instead of only the last one of them.
        var enemyBase = EnemyBaseBuilder.Build(engine, field);
        army.enemyBase = enemyBase;
        EnemyBaseBuilder.BuildTemplates(enemyBase, units, field, slots, army, level, rules);
        Army.BuildDefenders(army, units, field, slots, enemyBase, rules.Units, level);
        // Crowds are spread in the drawing only: see CrowdSpread.
        var crowd = engine.Create("crowd").AddComponent<CrowdSpread>();
        crowd.enemyBase = enemyBase;
        crowd.army = army;

        var hud = LevelHud.Build(engine, ledger, level, kinds, rules.Economy.Shop.UnlockGems);
        var line = Spawners.Build(engine, units, field, sites, slots, enemyBase, army, ledger, hud.Cards, rules);
        var flow = LevelFlow.Build(engine, field, enemyBase, hud, level, rules);
        var flag = HoldFlag.Build(engine, field, slots, line, kinds);
        CommandBar.Build(engine, hud.Hud, army, line, flag);
        var works = WorksBar.Build(engine, hud.Hud, ledger, rules.Economy.Works, new GameObject?[] { field.PlayerKeep, field.PlayerTower });
        var shop = LevelShop.Build(engine, hud, ledger, flow.Ads, rules.Economy);
        var menus = LevelMenus.Build(engine, hud, flow.Menus, flow.Ads);
        LevelMenus.BuildLoadingScreen(engine, flow.Loader);
        LevelMenus.BuildHowToPlay(engine, menus.PauseRows, kinds);
        // Last, once everything the extras point at exists.
        Extras.BuildLevelExtras(engine, hud.Hud, menus.PauseRows, menus.Win, menus.Defeat, field.Camera, flow.Watcher, ledger,
            line.Queue.OtherSoldiers.Select(GameSummary.KindName).ToArray());
        // after the extras, which give the pause menu one more row: the line goes under the last of them
        SpeedBadge.Build(engine, hud, shop, menus);
        FeedbackBuilder.BuildCredits(engine, hud.Hud, ledger, field.Camera);
        FeedbackBuilder.BuildNotice(engine);
        FeedbackBuilder.BuildCameraJumps(engine, hud.Hud, field.Camera, Layout.CameraStart.X, field.Middle,
            Extras.MinimapX, Extras.MinimapY, Extras.MinimapWidth, Extras.MinimapHeight);
        BattleReadout.Build(engine, hud.Hud, hud.TopBar, field, enemyBase, army);
        RaidBanner(engine, hud.Hud, field, enemyBase);
        StallNotice.Build(engine, hud.Hud, line.Spawners);
        var hints = Hints.Build(engine, hud.Hud, line, enemyBase, kinds, menus, hud.Overlay.Find("shopMenu"));
        LevelHud.BuildLayout(engine, hud.Hud, hints);
        // the player's own keys over the stock ones, once every button exists
        KeyBindings.Apply(engine, report: true);
    }

    /// <summary>The under-attack banner under the top bar: a word of warning and a button to look.</summary>
    private static void RaidBanner(Engine engine, GameObject hudRoot, Field field, EnemyBase enemyBase)
    {
        var alert = engine.Create("raidAlert").AddComponent<RaidAlert>();
        alert.enemyBase = enemyBase;
        alert.buildings = new GameObject?[] { field.PlayerKeep, field.PlayerTower };
        alert.Camera = field.Camera;
        var banner = HudStyle.Panel(engine, hudRoot, "raidBanner", 440, 122, 400, 60, fill: HudStyle.ButtonRed);
        alert.text = HudStyle.Label(engine, banner, "text", "Under attack!", 12, 0, 220, 60, 28, HudStyle.Cream, TextAlign.Left);
        HudStyle.Button(engine, banner, "alert.look", "Look", 250, 8, 140, 44, "J", "Take the view to the raid.", alert.look, HudStyle.ButtonWood, fontSize: 22);
        alert.banner = banner;
    }
}
