using Palisade.Runtime;

namespace Palisade.Game;

/// <summary>What a host (the desktop program, the headless run, a test) needs to run the game.</summary>
public static class GameSetup
{
    public const int TitleScene = 0;
    public const int LevelScene = 1;

    /// <summary>Every key of the preference store with its kind and default.</summary>
    public static readonly IReadOnlyDictionary<string, (PrefKind kind, double defaultValue)> PreferenceKeys =
        new Dictionary<string, (PrefKind, double)>
        {
            ["coin"] = (PrefKind.Int, 0),
            ["gems"] = (PrefKind.Int, 0),
            ["upgrade"] = (PrefKind.Int, 0),
            ["level"] = (PrefKind.Int, 1),
            ["farmerHealth"] = (PrefKind.Float, 100),
            ["minerHealth"] = (PrefKind.Float, 100),
            ["treeHealth"] = (PrefKind.Float, 100),
            ["archerHealth"] = (PrefKind.Float, 100),
            ["swordHealth"] = (PrefKind.Float, 100),
            ["spreaHealth"] = (PrefKind.Float, 200),
            ["farmerMine"] = (PrefKind.Float, 0.25),
            ["minerMine"] = (PrefKind.Float, 0.25),
            ["treeMine"] = (PrefKind.Float, 0.25),
            ["farmerBag"] = (PrefKind.Float, 200),
            ["minerBag"] = (PrefKind.Float, 200),
            ["treeBag"] = (PrefKind.Float, 200),
            ["archerDamage"] = (PrefKind.Float, 25),
            ["swordDamage"] = (PrefKind.Float, 20),
            ["spreaDamage"] = (PrefKind.Float, 40),
        };

    /// <summary>Registers the title scene (build index 0) and the level scene (build index 1).</summary>
    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(TitleScene, "title", scenes.TitleScene.Build);
        engine.Scenes.Register(LevelScene, "level", scenes.LevelScene.Build);
    }

    /// <summary>Every procedural sprite the scenes use.</summary>
    public static SpriteBook Sprites() => art.SpriteLibrary.Build();
}
