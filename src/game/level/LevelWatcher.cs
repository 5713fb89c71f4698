
namespace Palisade.Game.Level;

/// <summary>
/// The level watcher: scales the enemy base and the unit offer by the level number at start, and
/// every frame looks at the four buildings to open the win or the defeat menu, once.
/// </summary>
public sealed class LevelWatcher : Component
{
    public int level;
    public GameObject?[] enemyHome = Array.Empty<GameObject?>();
    public GameObject?[] playerHome = Array.Empty<GameObject?>();
    public MainMenu? mainMenu;
    private bool win;
    private bool defete;
    /// <summary>The enemy's rules by level; the stock ones unless the builder gives others.</summary>
    public EnemyWaves? waves;
    /// <summary>The produced kinds whose bought stats the enemy answers; the stock ones unless the builder gives others.</summary>
    public UnitsDef? units;
    public EnemyBase? enemyBase;
    private bool isset;
    /// <summary>The levels the archer and spear cards open at: their rows' unlock levels.</summary>
    public int archerLevel = 1;
    public int spearLevel = 1;
    public GameObject? archer;
    public GameObject? spear;
    public GameObject? archer1;
    public GameObject? spear1;

    /// <summary>The outcome this watcher handled: null while the battle goes on, then "win" or "defeat".</summary>
    public string? Outcome { get; private set; }

    /// <summary>
    /// The stored level number. A stored value below 1 cannot be a level the player reached (a damaged or
    /// hand-edited store); it reads as the first level.
    /// </summary>
    public static int StoredLevel(Engine engine) => Math.Max(1, Keys.Level.Read(engine.Preferences));

    protected override void Start()
    {
        int L = StoredLevel(Engine);
        level = L;
        var rules = waves ?? GameRules.Stock.Waves;
        // the enemy grows with the soldiers the player has raised, not with the points earned
        if (enemyBase != null) enemyBase.health = rules.Health(L, ArmyStrength.Of(units ?? GameRules.Stock.Units, Engine.Preferences, L));
        bool archers = L >= archerLevel;
        archer?.SetActive(archers);
        archer1?.SetActive(!archers);
        if (enemyBase != null) enemyBase.makesArchers = rules.Archers(L);
        bool spears = L >= spearLevel;
        spear?.SetActive(spears);
        spear1?.SetActive(!spears);
        if (enemyBase != null) enemyBase.wait = rules.ReleaseInterval(L);
        startedAt = Engine.Time.GameClock;
        Log($"level {L} started");
    }

    // when the level began on the game clock, for the log's line about its end
    private double startedAt;

    private void LogEnd(string how)
    {
        Log($"level {level} {how} after {LevelStats.Clock(Engine.Time.GameClock - startedAt)} of play");
    }

    protected override void Update()
    {
        win = !AnyActive(enemyHome);
        defete = !AnyActive(playerHome);
        if (defete && !isset)
        {
            isset = true;
            Outcome = "defeat";
            LogEnd("lost");
            mainMenu?.lostGame();
            return;
        }
        if (win && !isset)
        {
            isset = true;
            Outcome = "win";
            LogEnd("won");
            mainMenu?.winGame();
        }
    }

    private static bool AnyActive(GameObject?[] homes)
    {
        int n = Math.Min(2, homes.Length);
        for (int i = 0; i < n; i++)
            if (Exists(homes[i]) && homes[i]!.ActiveInHierarchy) return true;
        return false;
    }
}
