namespace Palisade.Game.Hud;

/// <summary>
/// The battle at a glance in the HUD: a bar per building (keep and tower on each side, in the order
/// they stand on the field) and a gauge of the two armies' strength, blue from the left against red
/// from the right. Strength is the hit points still standing in each side's fighters (soldiers and
/// defenders against the enemies out on the field), so a fresh sword weighs more than a wounded one.
/// Refreshed five times a second of real time, like the minimap; the numbers are written only when
/// they changed.
/// </summary>
public sealed class BattleReadout : Component
{
    /// <summary>One building's bar: its health, the fill that shows what is left, and the number.</summary>
    public sealed class BuildingBar
    {
        public Health? building;
        public Image? fill;
        public Text? value;
        /// <summary>The building's word ("Keep", "Tower"), which says "fallen" after it once it is gone.</summary>
        public Text? name;
        public string word = "";
        public float max = 1;
        internal long shown = -1;
    }

    public BuildingBar[] buildings = Array.Empty<BuildingBar>();
    public EnemyBase? enemyBase;
    public ArmyCommand? army;
    /// <summary>The player's share of the strength, as a horizontal fill over the enemy's colour.</summary>
    public Image? gauge;
    public Text? playerCount;
    public Text? enemyCount;
    public float refresh = 0.2f;

    private float sinceRefresh;
    private bool counted;

    /// <summary>The player's share of the two sides' strength, 0.5 when neither side has anyone.</summary>
    public float PlayerShare { get; private set; } = 0.5f;
    public int PlayerFighters { get; private set; }
    public int EnemyFighters { get; private set; }

    protected override void Start() => show();

    protected override void Update()
    {
        sinceRefresh += Time.UnscaledDeltaTime;
        // only the picture shows it: a frame that is not drawn (a headless run's) leaves the refresh
        // to the next one that is
        if (sinceRefresh < refresh || !Engine.PictureWanted) return;
        sinceRefresh = 0;
        show();
    }

    /// <summary>Reads the buildings and both armies as they are now.</summary>
    public void show()
    {
        foreach (var b in buildings) ShowBuilding(b);

        float blue = 0, red = 0;
        int blues = 0, reds = 0;
        if (enemyBase != null)
        {
            var people = enemyBase.people;
            for (int i = 0; i < people.Count; i++)
                if (Fighting(people[i], out var hp) && people[i]!.GetComponent<Fighter>() != null) { blue += hp; blues++; }
            var enemies = enemyBase.enemyObjects;
            for (int i = 0; i < enemies.Count; i++)
                if (Fighting(enemies[i], out var hp)) { red += hp; reds++; }
        }
        if (army != null)
            foreach (var d in army.fighters)
                if (Exists(d) && Fighting(d.GameObject, out var hp)) { blue += hp; blues++; }
        PlayerShare = blue + red > 0 ? blue / (blue + red) : 0.5f;
        if (gauge != null) gauge.FillAmount = PlayerShare;
        if (blues != PlayerFighters || !counted) playerCount?.SetNumber(blues);
        if (reds != EnemyFighters || !counted) enemyCount?.SetNumber(reds);
        PlayerFighters = blues;
        EnemyFighters = reds;
        counted = true;
    }

    private static bool Fighting(GameObject? unit, out float hp)
    {
        hp = 0;
        if (!GameObject.Exists(unit) || !unit!.ActiveInHierarchy) return false;
        var h = unit.GetComponent<Health>();
        if (h == null || h.isDead || h.healthAmount <= 0) return false;
        hp = h.healthAmount;
        return true;
    }

    private static void ShowBuilding(BuildingBar b)
    {
        float left = 0;
        if (Exists(b.building) && b.building!.GameObject.ActiveInHierarchy && !b.building.isDead)
            left = MathF.Max(0, b.building.healthAmount);
        // a building given more hit points after the bar was made (a stress battle's) fills it whole
        if (left > b.max) b.max = left;
        if (b.fill != null) b.fill.FillAmount = b.max > 0 ? Math.Clamp(left / b.max, 0, 1) : 0;
        long whole = (long)MathF.Ceiling(left);
        if (whole == b.shown || b.value == null) return;
        b.shown = whole;
        b.value.Content = whole > 0 ? Short(whole) : "";
        if (b.name != null) b.name.Content = whole > 0 ? b.word : b.word + " fallen";
    }

    /// <summary>A number as it fits a small bar beside its word: 1500, 729k, 7.3M, 22M.</summary>
    public static string Short(long n)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (n < 10_000) return n.ToString(inv);
        if (n < 1_000_000) return (n / 1000).ToString(inv) + "k";
        double m = n / 1_000_000.0;
        return (m < 10 ? (Math.Floor(m * 10) / 10).ToString("0.#", inv) : Math.Floor(m).ToString("0", inv)) + "M";
    }

    /// <summary>What a building's bar reads now: its word and its hit points, or that it fell.</summary>
    public static string Reading(BuildingBar b) => ((b.name?.Content ?? "") + " " + (b.value?.Content ?? "")).Trim();
}
