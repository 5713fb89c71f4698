namespace Palisade.Game.Scenes.Level;

/// <summary>The objects that run the level from start to outcome.</summary>
public sealed record Flow(load Loader, mainMenu Menus, levelManage Watcher, showAds Ads);

/// <summary>The loader, the menu actions, the level's watcher (waves, outcome, unlocks) and the ad buttons.</summary>
public static class LevelFlow
{
    public static Flow Build(Engine engine, Field field, spondenemy enemyBase, LevelHudParts hud, int level)
    {
        var flow = engine.Create("levelFlow");
        var loader = flow.AddComponent<load>();
        var menus = flow.AddComponent<mainMenu>();
        menus.load = loader;
        var watcher = flow.AddComponent<levelManage>();
        watcher.enemyHome = new GameObject?[] { field.EnemyKeep, field.EnemyTower };
        watcher.playerHome = new GameObject?[] { field.PlayerKeep, field.PlayerTower };
        watcher.mainMenu = menus;
        watcher.numOfenemy = Balance.NumOfEnemy(level);
        watcher.wait = Balance.EnemyWait;
        watcher.waitDec = Balance.EnemyWaitDec;
        watcher.spondenemy = enemyBase;
        watcher.health = Balance.EnemyHealth;
        watcher.incHealth = Balance.EnemyIncHealth(level);
        var archer = hud.Archer;
        var spear = hud.Spear;
        watcher.archer = archer.Available;
        watcher.archer1 = archer.Locked;
        watcher.spear = spear.Available;
        watcher.spear1 = spear.Locked;
        // The watcher opens the spear and archer cards at their levels; any other kind that comes
        // later opens here, by level alone (the shop sells only the spear and archer unlocks).
        foreach (var card in hud.Cards)
        {
            if (card.Locked == null || card == spear || card == archer) continue;
            bool open = level >= card.Kind.UnlockLevel;
            card.Available!.SetActive(open);
            card.Locked.SetActive(!open);
        }
        var ads = flow.AddComponent<showAds>();
        return new Flow(loader, menus, watcher, ads);
    }
}
