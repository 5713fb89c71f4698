using System.Numerics;

namespace Palisade.Game.Enemy;

/// <summary>
/// The enemy base: the registry of the player's living units, passed on to every enemy, and the wave
/// routine that releases the level's enemies one by one and orders ever larger groups to attack.
/// </summary>
public sealed class EnemyBase : Component
{
    private const float FirstWaveDelay = 3f;

    public List<GameObject?> people = new();
    public int numOfEnemy;
    public GameObject? enemy;
    public GameObject? enemyArcher;
    public float wait;
    public GameObject? parentTransform;
    public List<EnemySoldier> enemies = new();
    public List<GameObject?> enemyObjects = new();
    public int firstAttempt;
    private GameObject? firstObj;
    public bool isPeopleSafe;
    public float health;
    public List<Vector3> adjX = new();
    public int index;
    public bool makesArchers;

    // What every enemy sees of the registry: the last unit registered before the enemies were made,
    // then every unit registered since. All enemies are made together, so they would all hold the
    // same entries: one list shared by them instead of a copy each, which made the memory and every
    // removal grow with the square of the battle's size.
    private List<GameObject?>? seenByEnemies;

    /// <summary>Enemies released so far, by the wave routine and in the groups sent while the buildings stand.</summary>
    public int Released { get; private set; }

    /// <summary>The last release is past and every enemy of the level has been ordered to attack.</summary>
    public bool FinalAssaultGiven { get; private set; }

    /// <summary>The enemy's keep and tower: a first blow on either sends the first group out of turn.</summary>
    public GameObject?[] buildings = Array.Empty<GameObject?>();
    /// <summary>The level's rules for the groups sent while the buildings stand (none when unset).</summary>
    public EnemyWaves? waves;
    public int level = 1;
    /// <summary>Groups sent so far, and the enemies in them.</summary>
    public int Groups { get; private set; }
    public int Reinforced { get; private set; }
    /// <summary>Groups sent after an interval in which the walls took no blow: each makes the next group larger.</summary>
    public int Stalled { get; private set; }
    private float healthAtLastGroup;
    /// <summary>The game clock when the next group goes, NaN before the first is due.</summary>
    public double NextGroupAt { get; private set; } = double.NaN;
    /// <summary>The game clock of the first blow on the enemy's keep or tower, NaN before it.</summary>
    public double FirstWallBlowAt { get; private set; } = double.NaN;
    private float[] buildingStart = Array.Empty<float>();
    private double startedAt;

    public void addPeople(GameObject? obj)
    {
        people.Add(obj);
        if (enemies.Count == 0) firstObj = obj;
        seenByEnemies?.Add(obj);
    }

    public void removePeople(GameObject? obj)
    {
        people.Remove(obj);
        seenByEnemies?.Remove(obj);
    }

    protected override void Start()
    {
        BuildOffsets();
        CreateEnemies();
        StartRoutine(spond());
        startedAt = Time.GameClock;
        buildingStart = new float[buildings.Length];
        for (int i = 0; i < buildings.Length; i++)
            buildingStart[i] = buildings[i]?.GetComponent<Health>()?.healthAmount ?? 0;
    }

    // The groups: the first when a wall takes its first blow, when the last of the level's own enemies
    // has had its order or when the level is old enough, whichever comes first; then one every interval
    // while a building stands.
    protected override void Update()
    {
        double now = Time.GameClock;
        if (double.IsNaN(FirstWallBlowAt) && WallHit())
        {
            FirstWallBlowAt = now;
            Log($"the enemy's walls took their first blow {now - startedAt:0.0} s into the level");
        }
        if (!SortieGiven && sortieRange > 0 && now - lastSortieLook >= 0.5)
        {
            lastSortieLook = now;
            if (SoldierNearWalls()) Sortie();
        }
        if (waves?.Def.Reinforcements is not { } r || !AnyStanding()) return;
        if (double.IsNaN(NextGroupAt))
        {
            if (FinalAssaultGiven || !double.IsNaN(FirstWallBlowAt) || now - startedAt >= r.After) NextGroupAt = now;
            else return;
        }
        if (now < NextGroupAt) return;
        NextGroupAt = now + r.Every;
        // A siege the walls feel, or an army at the gate, is answered group for group; walls left alone
        // since the last group with nobody at them mean the player has stopped pressing, and each group
        // then comes larger than the last.
        float standing = StandingHealth();
        if (Groups > 0 && standing >= healthAtLastGroup && !SoldierNearWalls()) Stalled++;
        healthAtLastGroup = standing;
        SendGroup(waves.ReinforcementSize(level, Stalled));
        Groups++;
    }

    /// <summary>How near the walls a soldier of the player's may come before every enemy still inside comes out (0: never).</summary>
    public float sortieRange;
    /// <summary>The base has sent out every enemy it still held, to meet an army at its walls.</summary>
    public bool SortieGiven { get; private set; }
    private double lastSortieLook = double.NegativeInfinity;

    private bool SoldierNearWalls()
    {
        float wall = float.PositiveInfinity;
        for (int i = 0; i < buildings.Length; i++)
            if (Exists(buildings[i]) && buildings[i]!.ActiveInHierarchy) wall = MathF.Min(wall, buildings[i]!.Position.X);
        if (float.IsPositiveInfinity(wall)) return false;
        for (int i = 0; i < people.Count; i++)
        {
            var p = people[i];
            if (!Exists(p) || !p!.ActiveInHierarchy || p.GetComponent<Fighter>() == null) continue;
            if (p.Position.X >= wall - sortieRange) return true;
        }
        return false;
    }

    /// <summary>Every enemy the base still holds comes out and attacks at once.</summary>
    private void Sortie()
    {
        SortieGiven = true;
        int sent = 0;
        for (int n = 0; n < madeAtStart; n++)
        {
            if (!release(n)) continue;
            enemies[n].fight();
            sent++;
        }
        Log($"the enemy's base sends out the {sent} it still held");
    }

    private float StandingHealth()
    {
        float sum = 0;
        for (int i = 0; i < buildings.Length; i++)
            if (Exists(buildings[i]) && buildings[i]!.ActiveInHierarchy && buildings[i]!.GetComponent<Health>() is { } h) sum += MathF.Max(0, h.healthAmount);
        return sum;
    }

    private bool AnyStanding()
    {
        for (int i = 0; i < buildings.Length; i++)
            if (Exists(buildings[i]) && buildings[i]!.ActiveInHierarchy) return true;
        return false;
    }

    private bool WallHit()
    {
        for (int i = 0; i < buildings.Length && i < buildingStart.Length; i++)
        {
            var h = Exists(buildings[i]) ? buildings[i]!.GetComponent<Health>() : null;
            if (h == null || !buildings[i]!.ActiveInHierarchy || h.healthAmount < buildingStart[i]) return true;
        }
        return false;
    }

    /// <summary>Makes a group at the base, as strong as the level's own enemies, and sends it to attack at once.</summary>
    private void SendGroup(int size)
    {
        for (int n = 0; n < size; n++)
        {
            // from the level that brings archers, every other one of the group is an archer
            var template = makesArchers && n % 2 == 1 ? enemyArcher : enemy;
            int before = enemyObjects.Count;
            Create(template);
            if (enemyObjects.Count == before) continue;
            int at = enemyObjects.Count - 1;
            var obj = enemyObjects[at]!;
            obj.SetActive(true);
            var hp = obj.GetComponent<Health>();
            if (hp != null) hp.healthAmount = health;
            var offset = adjX[(Reinforced + n) % adjX.Count];
            enemies[at].adjX = offset.X;
            enemies[at].adjY = offset.Y;
            enemies[at].fight();
            Reinforced++;
            Released++;
        }
    }

    private void BuildOffsets()
    {
        adjX.Clear();
        // Accumulated in single precision on purpose: the last x step lands just above 1.5 and drops
        // out, which is what gives the formation its 30 columns.
        for (float x = -1.5f; x <= 1.5f; x += 0.1f)
            for (float y = -0.3f; y <= 0.3f; y += 0.1f)
                adjX.Add(new Vector3(x, y, 0));
    }

    private void CreateEnemies()
    {
        int level = LevelWatcher.StoredLevel(Engine); // a stored level below 1 cannot be real: it plays as 1
        makesArchers = level > 4;
        for (int n = 0; n < numOfEnemy; n++)
        {
            Create(enemy);
            if (makesArchers) Create(enemyArcher);
        }
        madeAtStart = enemyObjects.Count;
        isOut = new bool[madeAtStart];
    }

    // The level's own enemies, made at the start; the groups sent later come after them in the lists.
    private int madeAtStart;
    private bool[] isOut = Array.Empty<bool>();

    private void Create(GameObject? template)
    {
        if (!Exists(template)) return;
        var clone = Engine.Clone(template!, parentTransform);
        var role = clone.GetComponent<EnemySoldier>();
        // Both lists are read by index as one: an object without its role would shift every later pair.
        if (role == null) return;
        enemyObjects.Add(clone);
        enemies.Add(role);
        if (seenByEnemies == null)
        {
            seenByEnemies = new List<GameObject?>();
            // With nobody registered yet there is no one to hand over; an empty entry would only be skipped.
            if (Exists(firstObj)) seenByEnemies.Add(firstObj);
        }
        role.people = seenByEnemies;
    }

    private IEnumerator<Wait> spond()
    {
        int level = LevelWatcher.StoredLevel(Engine); // a stored level below 1 cannot be real: it plays as 1
        int k = 0;
        yield return Wait.Seconds(FirstWaveDelay);

        while (k < level && k < madeAtStart)
        {
            release(k);
            k++;
        }
        firstAttempt += level;

        // Enemies below this index have had the base's order to attack.
        int ordered = 0;
        bool releasedOne = false;
        for (int i = level; i < madeAtStart; i++)
        {
            // one a sortie already sent out is not released again, and costs no interval
            if (release(i))
            {
                releasedOne = true;
                yield return Wait.Seconds(wait);
            }
            if (firstAttempt == i)
            {
                for (int j = 0; j < firstAttempt; j++)
                {
                    enemies[j].fight();
                    yield return Wait.Seconds(wait / 100f);
                }
                ordered = firstAttempt;
                firstAttempt *= 3;
            }
        }

        // The final assault: whoever the growing groups did not reach comes now, so no enemy waits at
        // its base for ever and a level always ends. When the first batch already held every enemy (a
        // level above the enemy count) the release loop never ran: the first batch still gets one
        // interval to form up before it marches.
        if (!releasedOne) yield return Wait.Seconds(wait);
        for (int j = ordered; j < madeAtStart; j++)
        {
            enemies[j].fight();
            yield return Wait.Seconds(wait / 100f);
        }
        FinalAssaultGiven = true;
    }

    private bool release(int n)
    {
        if (n < isOut.Length)
        {
            if (isOut[n]) return false;
            isOut[n] = true;
        }
        if (index + n >= adjX.Count) index -= adjX.Count;
        var obj = enemyObjects[n]!;
        obj.SetActive(true);
        var hp = obj.GetComponent<Health>();
        if (hp != null) hp.healthAmount = health;
        var offset = adjX[index + n];
        enemies[n].adjX = offset.X;
        enemies[n].adjY = offset.Y;
        Released++;
        return true;
    }
}
