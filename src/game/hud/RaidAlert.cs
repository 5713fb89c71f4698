using System.Numerics;

namespace Palisade.Game.Hud;

/// <summary>
/// The under-attack alert. Raids on the fields killed gatherers with no warning while the player
/// looked at the front: when an enemy comes within reach of a gatherer or of a building of the
/// player's, a short banner and a horn call say so, and the banner's button (or its key) takes the
/// camera there. It sounds at most once every <see cref="Quiet"/> seconds of game clock.
/// </summary>
public sealed class RaidAlert : Component
{
    /// <summary>How near an enemy must come to a gatherer or a building to count as a raid.</summary>
    public const float Reach = 4f;
    /// <summary>Seconds of game clock before another raid sounds the alert again.</summary>
    public const float Quiet = 10f;
    /// <summary>Seconds the banner stays up.</summary>
    public const float Shown = 4f;

    public EnemyBase? enemyBase;
    public GameObject?[] buildings = Array.Empty<GameObject?>();
    public GameObject? banner;
    public Text? text;
    public GameObject? Camera;
    public AudioManager? audio;

    private float lastAlert = float.NegativeInfinity;
    private float nextLook;

    /// <summary>Where the last raid was seen (world x), and whether one has been seen at all.</summary>
    public float? RaidX { get; private set; }
    public int Alerts { get; private set; }

    protected override void Start()
    {
        audio ??= FindSingle<AudioManager>();
        banner?.SetActive(false);
    }

    protected override void Update()
    {
        float now = Time.GameClock;
        if (banner != null && banner.ActiveSelf && now - lastAlert > Shown) banner.SetActive(false);
        // a scan over both armies four times a second is enough to warn, and cheap in a big fight
        if (now < nextLook || enemyBase == null) return;
        nextLook = now + 0.25f;
        if (now - lastAlert < Quiet) return;
        var at = FindRaid();
        if (at == null) return;
        lastAlert = now;
        RaidX = at.Value.X;
        Alerts++;
        if (text != null) text.Content = "Under attack!";
        banner?.SetActive(true);
        audio?.play("alarm");
    }

    // The live buildings and gatherers, gathered once per look: the scan is every enemy against each of
    // them, and finding the gatherers among all of the player's units anew for every enemy made a look
    // cost armies squared (GetComponent on every unit for every enemy).
    private readonly List<Vector3> homes = new();
    private readonly List<Vector3> gatherers = new();
    private readonly List<GameObject> livingGatherers = new();
    private readonly HashSet<GameObject> manyGatherers = new(ReferenceEqualityComparer.Instance);

    private bool IsLivingGatherer(GameObject u)
    {
        // a few are compared by reference; many are looked up
        if (livingGatherers.Count > 8) return manyGatherers.Contains(u);
        for (int k = 0; k < livingGatherers.Count; k++)
            if (ReferenceEquals(livingGatherers[k], u)) return true;
        return false;
    }

    private Vector3? FindRaid()
    {
        homes.Clear();
        gatherers.Clear();
        for (int b = 0; b < buildings.Length; b++)
        {
            var home = buildings[b];
            if (GameObject.Exists(home) && home!.ActiveInHierarchy) homes.Add(home.Position);
        }
        // The gatherers are a handful among thousands of soldiers: they are found from the gatherers'
        // side and then looked for in the list, which is read as references only (asking each unit of
        // a big army for its components reached into every one of them, four times a second).
        var people = enemyBase!.people;
        livingGatherers.Clear();
        var all = Engine.AllOf<Gatherer>();
        for (int g = 0; g < all.Count; g++)
        {
            var go = all[g].GameObject;
            if (GameObject.Exists(go) && go.ActiveInHierarchy && !livingGatherers.Contains(go))
                livingGatherers.Add(go);
        }
        manyGatherers.Clear();
        if (livingGatherers.Count > 8) manyGatherers.UnionWith(livingGatherers);
        if (livingGatherers.Count > 0)
            for (int i = 0; i < people.Count; i++)
            {
                var u = people[i];
                if (u is not null && IsLivingGatherer(u)) gatherers.Add(u.Position);
            }
        // the first enemy in the list that is near something wins; for it, a building before a gatherer
        var enemies = enemyBase.enemyObjects;
        for (int e = 0; e < enemies.Count; e++)
        {
            var foe = enemies[e];
            if (!GameObject.Exists(foe) || !foe!.ActiveInHierarchy) continue;
            var p = foe.Position;
            for (int b = 0; b < homes.Count; b++)
                if (MathF.Abs(homes[b].X - p.X) < Reach + 2f) return homes[b];
            for (int i = 0; i < gatherers.Count; i++)
                if (Vector3.DistanceSquared(gatherers[i], p) < Reach * Reach) return gatherers[i];
        }
        return null;
    }

    /// <summary>The banner's button: the camera to the raid.</summary>
    public void look()
    {
        if (RaidX == null || !Exists(Camera)) return;
        var c = Camera!.Position;
        Camera.Position = new Vector3(Math.Clamp(RaidX.Value, -CameraPan.Bound, CameraPan.Bound), c.Y, c.Z);
        banner?.SetActive(false);
    }
}
