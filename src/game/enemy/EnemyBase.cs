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

    /// <summary>Enemies released so far by the wave routine.</summary>
    public int Released { get; private set; }

    /// <summary>The last release is past and every enemy of the level has been ordered to attack.</summary>
    public bool FinalAssaultGiven { get; private set; }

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
    }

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

        while (k < level && k < enemyObjects.Count)
        {
            release(k);
            k++;
        }
        firstAttempt += level;

        // Enemies below this index have had the base's order to attack.
        int ordered = 0;
        bool releasedOne = false;
        for (int i = level; i < enemyObjects.Count; i++)
        {
            release(i);
            releasedOne = true;
            yield return Wait.Seconds(wait);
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
        for (int j = ordered; j < enemies.Count; j++)
        {
            enemies[j].fight();
            yield return Wait.Seconds(wait / 100f);
        }
        FinalAssaultGiven = true;
    }

    private void release(int n)
    {
        if (index + n >= adjX.Count) index -= adjX.Count;
        var obj = enemyObjects[n]!;
        obj.SetActive(true);
        var hp = obj.GetComponent<Health>();
        if (hp != null) hp.healthAmount = health;
        var offset = adjX[index + n];
        enemies[n].adjX = offset.X;
        enemies[n].adjY = offset.Y;
        Released++;
    }
}
