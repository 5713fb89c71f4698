/*
 * Builds the small world that the worker tests run in, without loading a scene. The constructor
 * makes an engine with a ledger and a home; tests then add sites and gatherers, which share that
 * home, and drive them with Steps or StepUntil. The static helpers hide the differences between
 * the three roles, so one test body can serve them all.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

/// <summary>
/// The order counts: the allocation test casts the numbers 0 to 2 to a role.
/// </summary>
public enum Role { TreeCutter, Miner, Farmer }

/// <summary>A headless level strip: a ledger, a home place, sites and worker units built by hand.</summary>
public sealed class WorkersFixture
{
    public readonly Engine engine = new();
    public readonly Ledger ledger;
    public readonly GameObject home;

    public WorkersFixture(float homeX = 0)
    {
        ledger = engine.Create("ledger").AddComponent<Ledger>();
        home = engine.Create("home");
        home.Position = new Vector3(homeX, 0, 0);
    }

    /// <summary>A unit with movement and an animator, and a sprite sorted by its feet.</summary>
    public Movement Unit(string name, Vector3 at, float step = 1)
    {
        // The sprite sits on a child object, and its sorting follows the unit itself through
        // groundHit, so both must exist before the movement gets its sorting array.
        var go = engine.Create(name);
        go.Position = at;
        var m = go.AddComponent<Movement>();
        m.animator = go.AddComponent<Animator>();
        m.homePlace = home;
        m.step = step;
        var body = engine.Create("body", go);
        body.AddComponent<SpriteRenderer>();
        var order = body.AddComponent<SortingOrder>();
        order.groundHit = go;
        m.sorting = new[] { order };
        return m;
    }

    /// <summary>
    /// The site's component matches the role: a tree for a tree cutter, a rock for a miner, and a
    /// paddy otherwise.
    /// </summary>
    public Site Site(Role role, Vector3 at)
    {
        var go = engine.Create(role + " site");
        go.Position = at;
        return role switch
        {
            Role.TreeCutter => go.AddComponent<Tree>(),
            Role.Miner => go.AddComponent<Rock>(),
            _ => go.AddComponent<Paddy>(),
        };
    }

    public Slot Slot(Vector3 at)
    {
        var go = engine.Create("slot");
        go.Position = at;
        return go.AddComponent<Slot>();
    }

    /// <summary>A gatherer of the role working the given sites, in that order.</summary>
    public Gatherer Gatherer(Role role, Vector3 at, params Site[] sites)
    {
        // Each role keeps its sites in its own typed array, so the sites are cast one by one; a
        // site of another role's kind throws here, before any frame runs. The order given is the
        // order in which places are looked for.
        var m = Unit(role.ToString(), at);
        Gatherer g;
        switch (role)
        {
            case Role.TreeCutter:
                var t = m.GameObject.AddComponent<TreeCutter>();
                t.trees = Array.ConvertAll(sites, s => (Tree)s);
                g = t;
                break;
            case Role.Miner:
                var r = m.GameObject.AddComponent<Miner>();
                r.rocks = Array.ConvertAll(sites, s => (Rock)s);
                g = r;
                break;
            default:
                var p = m.GameObject.AddComponent<Farmer>();
                p.paddies = Array.ConvertAll(sites, s => (Paddy)s);
                g = p;
                break;
        }
        g.movement = m;
        return g;
    }

    /// <summary>Takes from a site by hand, as if gatherers had worked it down.</summary>
    public static void Take(Site s, float i)
    {
        switch (s)
        {
            case Tree t: t.removeTree(i); break;
            case Rock r: r.removeRock(i); break;
            case Paddy p: p.removeTree(i); break;
        }
    }

    /// <summary>
    /// Reads the one store that the role fills.
    /// </summary>
    public static float Credited(Ledger l, Role role) => role switch
    {
        Role.TreeCutter => l.getWood(),
        Role.Miner => l.getRock(),
        _ => l.getFood(),
    };

    /// <summary>
    /// The offset from the site at which a gatherer stands. Count 1 is the right side, and other
    /// counts give the left: a miner at a rock at x = 10 stands at 12 or at 8.
    /// </summary>
    public static Vector3 PlaceFor(Role role, int count) => (role, count) switch
    {
        (Role.TreeCutter, 1) => new(1.8f, 0.5f, 0),
        (Role.TreeCutter, _) => new(-1.8f, 0.5f, 0),
        (Role.Miner, 1) => new(2, 0, 0),
        (Role.Miner, _) => new(-2, 0, 0),
        (Role.Farmer, 1) => new(1.5f, 1, 0),
        _ => new(-1.5f, 1, 0),
    };

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) engine.Step();
    }

    /// <summary>Steps until the condition holds; returns the frames it took, or -1.</summary>
    public int StepUntil(Func<bool> done, int maxFrames)
    {
        // The condition is tested after each step, so a success returns at least 1 even if it held
        // beforehand. That is why callers test for a result above zero.
        for (int i = 1; i <= maxFrames; i++)
        {
            engine.Step();
            if (done()) return i;
        }
        return -1;
    }
}
