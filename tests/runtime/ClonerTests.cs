/*
 * Checks that cloning a template gives an independent copy: values are carried over, references
 * inside the template's hierarchy point to the clone's counterparts, and references to the rest of
 * the scene stay as they are. The private components supply the field kinds to copy, and
 * Everything also journals its hooks so a test can see when a clone loads and starts. Templates
 * with fields to compare are created inactive, so no hook has touched them before the copy. Other
 * tests cover memory use, a refused field and where a clone is placed.
 */
using System.Numerics;

namespace Palisade.Runtime.Tests;

public class ClonerTests
{
    private sealed class Part : Component { public int value; }

    /// <summary>A component with one field of each kind the cloner must treat differently.</summary>
    private sealed class Everything : Component
    {
        public float number;
        public string label = "";
        public Vector3 offset;
        public GameObject? inside;       // a child of the template: must point to the clone's child
        public GameObject? outside;      // another scene object: must stay
        public Part? insidePart;         // a component inside: must point to the clone's copy
        public Part? outsidePart;
        public Part?[] parts = Array.Empty<Part?>();
        public List<GameObject?> list = new();
        /// <summary>
        /// Both sides of an entry need remapping: a key that is a child of the template has to
        /// become the clone's child, or lookups in the clone would miss.
        /// </summary>
        public Dictionary<GameObject, Part?> byObject = new();
        public Routine? co;
        /// <summary>
        /// Counts constructions, so a clone built by its constructor would have a serial of its
        /// own. Finding the template's serial in the clone proves that the read-only field was
        /// copied over it.
        /// </summary>
        private static int made;
        public readonly int serial = ++made;     // read-only: the clone still gets the template's
        /// <summary>
        /// Private on purpose: the cloner has to copy it without going through the property, which
        /// is here for the test to set and read it.
        /// </summary>
        private int hidden;
        public int Hidden { get => hidden; set => hidden = value; }
        public List<string> journal = new();
        protected override void Load() => journal.Add("load");
        protected override void Start() => journal.Add("start");
    }

    [Fact]
    public void A_clone_copies_values_and_remaps_references_into_its_own_hierarchy()
    {
        var engine = new Engine();
        var world = engine.Create("world");
        var outsidePart = world.AddComponent<Part>();
        var template = engine.Create("template", active: false);
        var child = engine.Create("child", template);
        var childPart = child.AddComponent<Part>();
        childPart.value = 7;
        var e = template.AddComponent<Everything>();
        e.number = 2.5f; e.label = "x"; e.offset = new Vector3(1, 2, 3); e.Hidden = 9;
        // Each kind of reference comes in a pair, one inside the template and one outside, so
        // remapping too much fails as surely as remapping too little.
        e.inside = child; e.outside = world; e.insidePart = childPart; e.outsidePart = outsidePart;
        e.parts = new Part?[] { childPart, outsidePart };
        e.list.Add(child);
        e.list.Add(world);
        e.byObject[child] = childPart;
        e.byObject[world] = outsidePart;
        e.co = e.StartRoutine(Idle());

        var clone = engine.Clone(template, parent: null);
        var c = clone.GetComponent<Everything>()!;
        var cloneChild = clone.Find("child")!;

        Assert.Equal(2.5f, c.number);
        Assert.Equal("x", c.label);
        Assert.Equal(new Vector3(1, 2, 3), c.offset);
        Assert.Equal(9, c.Hidden);
        Assert.Equal(e.serial, c.serial);
        Assert.Same(cloneChild, c.inside);
        Assert.Same(world, c.outside);
        Assert.Same(cloneChild.GetComponent<Part>(), c.insidePart);
        Assert.Equal(7, c.insidePart!.value);
        Assert.Same(outsidePart, c.outsidePart);
        Assert.NotSame(e.parts, c.parts);
        Assert.Same(cloneChild.GetComponent<Part>(), c.parts[0]);
        Assert.Same(outsidePart, c.parts[1]);
        Assert.NotSame(e.list, c.list);
        // Order is kept while the elements are remapped: the child becomes the clone's child and
        // the world object stays itself.
        Assert.Equal(new GameObject?[] { cloneChild, world }, c.list);
        // The handle belongs to a routine running on the template. A clone holding it could act on
        // the template's routine, so the field ends up null.
        Assert.Null(c.co);
        Assert.NotSame(e.byObject, c.byObject);
        Assert.Same(cloneChild.GetComponent<Part>(), c.byObject[cloneChild]);
        Assert.Same(outsidePart, c.byObject[world]);
        c.list.Add(null);
        Assert.Equal(2, e.list.Count); // the template's list is never shared
    }

#pragma warning disable CS0649 // only copied: their values do not matter, their number does
    /// <summary>
    /// Holds 20 floats, 10 Vector3 and 2 Vector2, which makes 32 fields and 216 bytes of plain
    /// data. The read-only pair at the end makes sure that such fields are covered by the
    /// measurement too.
    /// </summary>
    private sealed class Values : Component
    {
        public float a0, a1, a2, a3, a4, a5, a6, a7, a8, a9, b0, b1, b2, b3, b4, b5, b6, b7, b8, b9;
        public Vector3 c0, c1, c2, c3, c4, c5, c6, c7, c8, c9;
        public readonly Vector2 d0 = new(1, 2), d1 = new(3, 4);
    }
#pragma warning restore CS0649

    [Fact]
    public void Copying_value_fields_boxes_none_of_them()
    {
        var engine = new Engine();
        var few = engine.Create("few", active: false);
        few.AddComponent<Part>();
        var many = engine.Create("many", active: false);
        var v = many.AddComponent<Values>();
        v.a9 = 4; v.c9 = new Vector3(1, 2, 3);
        // The first clone of each template is left out of the measurement, so that one-time work
        // for a type is not counted as the cost of a copy.
        engine.Clone(few, parent: null);
        engine.Clone(many, parent: null);

        // The counter covers this thread only, so tests running on other threads do not disturb
        // the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Clone(few, parent: null);
        long fewBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var copy = engine.Clone(many, parent: null).GetComponent<Values>()!;
        long manyBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Checks the last float and the last Vector3, so a copy that saved memory by skipping
        // fields would not pass.
        Assert.Equal((4f, new Vector3(1, 2, 3)), (copy.a9, copy.c9));
        // 32 value fields: a box for each would be some 800 B more than the larger object itself
        Assert.True(manyBytes - fewBytes < 400, $"{manyBytes - fewBytes} B more for 32 value fields");
    }

    private sealed class NoInitializer : Component { public List<int>? numbers; }

    /// <summary>
    /// A new NoInitializer has no list of its own to fill. Pointing it at the template's list would
    /// let a change in one show up in the other, so the clone call throws and names the class and
    /// field.
    /// </summary>
    [Fact]
    public void A_list_field_its_class_does_not_create_is_refused_by_name_rather_than_shared()
    {
        var engine = new Engine();
        var template = engine.Create("template", active: false);
        template.AddComponent<NoInitializer>().numbers = new List<int> { 1 };
        var e = Assert.Throws<InvalidOperationException>(() => engine.Clone(template, parent: null));
        Assert.Contains("NoInitializer.numbers", e.Message);
    }

    /// <summary>
    /// Never finishes, and exists only to give the template a routine handle.
    /// </summary>
    private static IEnumerator<Wait> Idle() { while (true) yield return Wait.NextFrame; }

    [Fact]
    public void A_clone_of_an_inactive_template_loads_when_activated_and_starts_at_the_next_start_pass()
    {
        var engine = new Engine();
        var template = engine.Create("template", active: false);
        template.AddComponent<Everything>();
        engine.Step();
        var clone = engine.Clone(template, parent: null);
        var c = clone.GetComponent<Everything>()!;
        Assert.Empty(c.journal);
        // Stepping alone must not load or start an inactive clone.
        engine.Step();
        Assert.Empty(c.journal);
        clone.SetActive(true);
        // The load hook has run by the time SetActive returns, while the start hook waits for the
        // next step.
        Assert.Equal(new[] { "load" }, c.journal);
        c.number = 4; // whoever activated it can still set its fields before its start
        engine.Step();
        Assert.Equal(new[] { "load", "start" }, c.journal);
    }

    [Fact]
    public void A_clone_at_a_position_and_rotation_sits_at_the_scene_root_there()
    {
        var engine = new Engine();
        var parent = engine.Create("p");
        parent.LocalPosition = new Vector3(5, 5, 0);
        var template = engine.Create("t", parent);
        var clone = engine.Clone(template, new Vector3(1, 2, 0), MathF.PI / 2);
        // The template has a parent, but a clone given a position gets none, so (1, 2, 0) is its
        // place in the world and the parent's (5, 5, 0) is not added.
        Assert.Null(clone.Parent);
        Assert.Equal(new Vector3(1, 2, 0), clone.Position);
        Assert.Equal(MathF.PI / 2, clone.Rotation, 5);
        var under = engine.Clone(template, parent);
        Assert.Same(parent, under.Parent);
        // Cloning under a parent keeps the template's local position instead of taking a new one.
        Assert.Equal(template.LocalPosition, under.LocalPosition);
    }
}
