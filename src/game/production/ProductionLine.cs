
namespace Palisade.Game.Production;

/// <summary>
/// The base's single production line: spawn codes queue up and one routine makes the units one at a
/// time, each after its spawner's countdown, in the order they were asked for.
/// </summary>
public sealed class ProductionLine : Component
{
    private static readonly Wait OneSecond = Wait.Seconds(1);

    public Spawner? farmerSpawner;
    public Spawner? treeCutterSpawner;
    public Spawner? minerSpawner;
    public Spawner? swordSpawner;
    public Spawner? archerSpawner;
    public Spawner? spearSpawner;
    public ArmyCommand? back;
    /// <summary>Spawners of the kinds beyond the six named above, by spawn code.</summary>
    public readonly Dictionary<string, Spawner> otherKinds = new();
    /// <summary>Every spawner of the line, in card order.</summary>
    public readonly List<Spawner> spawners = new();

    /// <summary>The soldier spawners beyond the three named above, in card order: the kinds a mod adds.</summary>
    public IEnumerable<Spawner> OtherSoldiers
    {
        get
        {
            foreach (var s in spawners)
                if (s.isFighter && s != swordSpawner && s != spearSpawner && s != archerSpawner) yield return s;
        }
    }
    private readonly List<string> workers = new();
    private bool work;
    public Ledger? ledger;

    /// <summary>Codes waiting their turn; the unit counting down has already left.</summary>
    public IReadOnlyList<string> Queue => workers;
    /// <summary>The release routine is running.</summary>
    public bool Working => work;

    private Spawner? Select(string name)
    {
        if (name == "f") return farmerSpawner;
        if (name == "m") return minerSpawner;
        if (name == "t") return treeCutterSpawner;
        if (name == "s") return swordSpawner;
        if (name == "a") return archerSpawner;
        if (name == "sp") return spearSpawner;
        return otherKinds.GetValueOrDefault(name);
    }

    /// <summary>Asks the kind's spawner for one more unit and queues it if the spawner takes the order.</summary>
    public SpawnAnswer spond(string name)
    {
        var sp = Select(name);
        if (sp == null) return SpawnAnswer.Locked;
        // The cancel flags belong to the unit that was cancelled; a request here must not clear them, or a
        // unit cancelled (and refunded) moments ago would still be made. They are cleared when the next unit
        // of this kind begins its countdown.
        var answer = sp.request();
        if (!answer.Accepted) return answer;
        workers.Add(name);
        if (work) return answer;
        work = true;
        StartRoutine(release());
        return answer;
    }

    public void removeWorkers(string name)
    {
        var sp = Select(name);
        if (sp == null) return;
        sp.remove();
        workers.Remove(name);
    }

    public void fightAll() { }

    public void stopFightAll() { }

    private IEnumerator<Wait> release()
    {
        while (true)
        {
            if (workers.Count == 0)
            {
                work = false;
                yield break;
            }
            string code = workers[0];
            workers.RemoveAt(0);
            var s = Select(code);
            if (s == null) continue;

            s.removeObj = false;
            s.removeLast = false;
            s.Countdown = 1;
            s.set = true;

            int i = 0;
            while (s.wait > i && !s.removeObj)
            {
                yield return OneSecond;
                i++;
            }

            if (s.wait <= i)
            {
                s.removeObj = false;
                if (back != null)
                {
                    s.safePlace = back.safePlace;
                    s.isSafe = back.isBack;
                }
                s.spawn();
                s.removeLast = false;
            }
        }
    }
}
