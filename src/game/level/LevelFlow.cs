namespace Palisade.Game.Level;

/// <summary>The objects that run the level from start to outcome.</summary>
public sealed record Flow(SceneLoader Loader, MainMenu Menus, LevelWatcher Watcher, AdButtons Ads);

/// <summary>The loader, the menu actions, the level's watcher (waves, outcome, unlocks) and the ad buttons.</summary>
public static class LevelFlow
{
    public static Flow Build(Engine engine, Field field, EnemyBase enemyBase, LevelHudParts hud, int level, GameRules rules)
    {
        var flow = engine.Create("levelFlow");
        var loader = flow.AddComponent<SceneLoader>();
        var menus = flow.AddComponent<MainMenu>();
        menus.load = loader;
        var watcher = flow.AddComponent<LevelWatcher>();
        watcher.enemyHome = new GameObject?[] { field.EnemyKeep, field.EnemyTower };
        watcher.playerHome = new GameObject?[] { field.PlayerKeep, field.PlayerTower };
        watcher.mainMenu = menus;
        watcher.waves = rules.Waves;
        watcher.units = rules.Units;
        watcher.enemyBase = enemyBase;
        var archer = hud.Archer;
        var spear = hud.Spear;
        watcher.archer = archer.Available;
        watcher.archer1 = archer.Locked;
        watcher.archerLevel = archer.Kind.UnlockLevel;
        watcher.spear = spear.Available;
        watcher.spear1 = spear.Locked;
        watcher.spearLevel = spear.Kind.UnlockLevel;
        menus.rewardCoins = rules.Economy.WinReward.Coins;
        menus.rewardCoinsPerLevel = rules.Economy.WinReward.CoinsPerLevel;
        // The watcher opens the spear and archer cards at their rows' levels (the shop can open them
        // early); any other kind opens here, by its row's level alone.
        foreach (var card in hud.Cards)
        {
            if (card.Locked == null || card == spear || card == archer) continue;
            bool open = level >= card.Kind.UnlockLevel;
            card.Available!.SetActive(open);
            card.Locked.SetActive(!open);
        }
        var ads = flow.AddComponent<AdButtons>();
        return new Flow(loader, menus, watcher, ads);
    }
}
