using System.Numerics;

namespace Palisade.Runtime.Tests;

/// <summary>
/// The index by x must give the answers of going through the whole list: the nearest live entry
/// (of equal distances the earliest) and the live entries in range in list order, however the
/// objects moved, changed activity or the list changed since the last question.
/// </summary>
public class ObjectsByXTests
{
    /// <summary>What the scans did before the index: the whole list, in order.</summary>
    private static GameObject? FullNearest(List<GameObject?> list, Vector3 from, float range, GameObject? current)
    {
        float best = range;
        var choice = current;
        foreach (var p in list)
        {
            if (!GameObject.Exists(p) || !p!.ActiveInHierarchy) continue;
            float d = Vector3.Distance(from, p.Position);
            if (d < best) { best = d; choice = p; }
        }
        return choice;
    }

    private static List<int> FullWithin(List<GameObject?> list, Vector3 from, float range)
    {
        var found = new List<int>();
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (GameObject.Exists(p) && p!.ActiveInHierarchy && Vector3.Distance(from, p.Position) < range) found.Add(i);
        }
        return found;
    }

    private static List<int> IndexWithin(ObjectsByX index, Vector3 from, float range)
    {
        var found = new List<int>();
        for (int i = index.NextWithin(-1, from, range); i >= 0; i = index.NextWithin(i, from, range)) found.Add(i);
        return found;
    }

    private sealed class Field
    {
        public readonly Engine Engine = new();
        public readonly List<GameObject?> List = new();
        public ObjectsByX Index => Engine.ByX(List);

        public GameObject At(string name, float x, float y = 0, GameObject? parent = null)
        {
            var go = Engine.Create(name, parent);
            go.Position = new Vector3(x, y, 0);
            List.Add(go);
            return go;
        }

        /// <summary>Asks once, so what the case does next happens to an index already built.</summary>
        public void Ask(Vector3 from) => Index.Nearest(from, 100000, null);
    }

    // Each case builds a field, may ask once and then change it, and names who must be chosen from
    // the origin within the range (null: nobody, the current target stays).
    public static readonly TheoryData<string> Cases = new()
    {
        "equal distances on either side: the earlier entry wins",
        "equal distances, the later entry listed first wins",
        "exactly at the range is out, just inside is in",
        "inactive, destroyed and empty entries do not count",
        "moved past the others since the last question, same frame",
        "the nearest walked away since the last question",
        "a parent moved: its child is where it stands now",
        "deactivated since the last question, another reactivated near",
        "an entry put in front of the list takes the tie",
        "an entry listed twice",
        "a place that is not a number never counts",
    };

    private static (Field f, float range, string? expected) Build(string name)
    {
        var f = new Field();
        var origin = Vector3.Zero;
        switch (name)
        {
            case "equal distances on either side: the earlier entry wins":
                f.At("far", 20); f.At("left", -3); f.At("right", 3);
                return (f, 100000, "left");
            case "equal distances, the later entry listed first wins":
                f.At("right", 3); f.At("left", -3); f.At("above", 0, 3);
                return (f, 100000, "right");
            case "exactly at the range is out, just inside is in":
                f.At("at range", 10); f.At("diagonal at range", 6, 8); f.At("just inside", -9.99f);
                return (f, 10, "just inside");
            case "inactive, destroyed and empty entries do not count":
                {
                    f.List.Add(null);
                    f.At("inactive", 0.5f).SetActive(false);
                    var gone = f.At("destroyed", 0.2f);
                    f.At("live", -4);
                    f.Engine.Destroy(gone);
                    f.Engine.Step();
                    return (f, 100000, "live");
                }
            case "moved past the others since the last question, same frame":
                {
                    f.At("a", 2); f.At("b", 3); var c = f.At("c", 40);
                    f.Ask(origin);
                    c.Position = new Vector3(-1, 0, 0);
                    return (f, 100000, "c");
                }
            case "the nearest walked away since the last question":
                {
                    var a = f.At("a", 1); f.At("b", 5);
                    f.Ask(origin);
                    // a step at a time, as a walk does: the index is asked in between, and a stays live
                    for (int k = 0; k < 20; k++) { a.Position += new Vector3(0.5f, 0, 0); f.Ask(origin); }
                    return (f, 100000, "b");
                }
            case "a parent moved: its child is where it stands now":
                {
                    var group = f.Engine.Create("group");
                    f.At("child", 30, 0, group); f.At("loner", 6);
                    f.Ask(origin);
                    group.LocalPosition = new Vector3(-28, 0, 0);
                    return (f, 100000, "child");
                }
            case "deactivated since the last question, another reactivated near":
                {
                    var a = f.At("a", 1); var b = f.At("b", 2); f.At("c", 3);
                    b.SetActive(false);
                    f.Ask(origin);
                    a.SetActive(false);
                    b.Position = new Vector3(-0.5f, 0, 0);
                    b.SetActive(true);
                    return (f, 100000, "b");
                }
            case "an entry put in front of the list takes the tie":
                {
                    f.At("a", 2);
                    f.Ask(origin);
                    var b = f.Engine.Create("b");
                    b.Position = new Vector3(-2, 0, 0);
                    f.List.Insert(0, b);
                    return (f, 100000, "b");
                }
            case "an entry listed twice":
                {
                    var a = f.At("a", 4); f.At("b", -4);
                    f.List.Add(a);
                    f.Ask(origin);
                    a.Position = new Vector3(-1, 0, 0);
                    return (f, 100000, "a");
                }
            case "a place that is not a number never counts":
                f.At("lost", float.NaN); f.At("far off", float.PositiveInfinity); f.At("real", 50);
                return (f, 100000, "real");
        }
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_index_chooses_as_the_whole_list_does(string name)
    {
        var (f, range, expected) = Build(name);
        var current = f.Engine.Create("current");
        var chosen = f.Index.Nearest(Vector3.Zero, range, current);
        Assert.Same(FullNearest(f.List, Vector3.Zero, range, current), chosen);
        Assert.Equal(expected ?? "current", chosen?.Name);
        Assert.Equal(FullWithin(f.List, Vector3.Zero, range), IndexWithin(f.Index, Vector3.Zero, range));
    }

    [Fact]
    public void Entries_in_range_come_in_list_order_each_found_as_it_stands_when_asked()
    {
        // What an engagement does: each unit in range gets a fight call, and the call takes a first
        // step at once, so the next unit in range is looked for after that step.
        var f = new Field();
        var self = f.Engine.Create("self");
        var a = f.At("a", 3);
        var b = f.At("b", 40);
        f.At("c", 6);
        f.At("d", -9.995f);
        var seen = new List<string>();
        for (int i = f.Index.NextWithin(-1, self.Position, 10); i >= 0; i = f.Index.NextWithin(i, self.Position, 10))
        {
            seen.Add(f.List[i]!.Name);
            if (f.List[i] == a)
            {
                // the first call moves b in next to us, steps us away from d and takes c out
                b.Position = new Vector3(1, 0, 0);
                self.Position = new Vector3(0.01f, 0, 0);
                f.List[2]!.SetActive(false);
            }
        }
        // d would be in range from where we started (9.995) but not from where the step took us
        Assert.Equal(new[] { "a", "b" }, seen);
    }

    [Fact]
    public void Answers_match_the_whole_list_through_random_walks_toggles_and_list_changes()
    {
        // Places on a half-unit grid make many exact ties; every change is followed by questions
        // with no frame in between, so an index that missed a change answers from a stale place.
        var rng = new Random(15);
        var f = new Field();
        var groups = new[] { f.Engine.Create("g0"), f.Engine.Create("g1") };
        for (int i = 0; i < 120; i++)
            f.At("u" + i, rng.Next(-40, 40) * 0.5f, rng.Next(-4, 4) * 0.5f, i % 3 == 0 ? groups[i % 2] : null);
        float Grid() => rng.Next(-60, 60) * 0.5f;
        for (int step = 0; step < 3000; step++)
        {
            var pick = f.List[rng.Next(f.List.Count)];
            switch (rng.Next(12))
            {
                case < 5 when GameObject.Exists(pick):
                    pick!.Position += new Vector3((rng.Next(3) - 1) * 0.5f, (rng.Next(3) - 1) * 0.5f, 0);
                    break;
                case 5 when GameObject.Exists(pick):
                    pick!.Position = new Vector3(Grid(), Grid() * 0.1f, 0);
                    break;
                case 6 when GameObject.Exists(pick):
                    pick!.SetActive(!pick.ActiveSelf);
                    break;
                case 7:
                    groups[rng.Next(2)].LocalPosition = new Vector3(Grid(), 0, 0);
                    break;
                case 8:
                    var made = f.Engine.Create("n" + step);
                    made.Position = new Vector3(Grid(), 0, 0);
                    f.List.Insert(rng.Next(f.List.Count + 1), rng.Next(4) == 0 ? null : made);
                    break;
                case 9 when f.List.Count > 20:
                    f.List.RemoveAt(rng.Next(f.List.Count));
                    break;
                case 10:
                    f.List[rng.Next(f.List.Count)] = f.List[rng.Next(f.List.Count)];
                    break;
                case 11:
                    if (rng.Next(8) == 0 && GameObject.Exists(pick)) f.Engine.Destroy(pick);
                    f.Engine.Step();
                    break;
            }
            var from = new Vector3(Grid(), Grid() * 0.1f, 0);
            float range = rng.Next(3) switch { 0 => 100000, 1 => 10, _ => rng.Next(1, 8) * 0.5f };
            Assert.Same(FullNearest(f.List, from, range, null), f.Index.Nearest(from, range, null));
            Assert.Equal(FullWithin(f.List, from, range), IndexWithin(f.Index, from, range));
        }
    }
}
