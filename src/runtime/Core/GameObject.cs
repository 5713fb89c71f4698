using System.Numerics;

namespace Palisade.Runtime.Core;

/// <summary>
/// A scene object: a name, an active flag, a place in the hierarchy, a 2D transform
/// (position, scale, rotation about z) and its components.
/// </summary>
public sealed class GameObject
{
    private static readonly Vector3 One = Vector3.One;

    internal readonly List<Component> components = new();
    // The children are a chain through the children themselves, in the order they were added: arrows
    // ride on their targets as children, so a unit at the front gains dozens for a second and loses
    // them again, and a chain costs nothing to grow, where a list would have to be grown for every
    // unit a volley lands on. Read in order by index (see ChildAt), a step costs one link.
    internal GameObject? firstChild, lastChild, nextSibling, prevSibling;
    internal int childCount;
    private bool inChain;
    // where the latest read by index ended
    private GameObject? cursor;
    private int cursorIndex;
    private ChildView? childView;
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal int deactivations;
    internal bool destroying;
    internal bool destroyed;

    public GameObject(Engine engine, string name, GameObject? parent = null, bool active = true)
    {
        Engine = engine;
        Name = name;
        Id = engine.NextObjectId();
        activeSelf = active;
        engine.Register(this);
        if (parent != null) SetParent(parent, keepWorld: false);
        else activeInHierarchy = activeSelf;
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public int Id { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => childView ??= new ChildView(this);
    public IReadOnlyList<Component> Components => components;

    private Vector3 localPosition;
    private Vector3 localScale = One;
    private float localRotation;
    // The world placement is composed once after a change of this object's or an ancestor's local
    // values and then read from here: a walk step and a drawn sprite read it several times.
    private WorldPlacement worldCache;
    private bool worldValid;
    // Set when a child composes its placement from this one, cleared when this one goes stale and
    // tells its children. A headless walk step moves a unit whose parts nobody reads: with none of
    // them composed since the last step there is no child to tell, and the step stays off their memory.
    private bool childComposed;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; InvalidateWorld(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; InvalidateWorld(); }
    }

    /// <summary>Rotation about z in radians, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; InvalidateWorld(); }
    }

    /// <summary>
    /// Marks this object's world placement and its descendants' as stale. A valid placement always has
    /// a valid parent (composing one composes the parent first), so a stale object's descendants are
    /// stale already and the walk stops there.
    /// </summary>
    private void InvalidateWorld()
    {
        if (!worldValid) return;
        worldValid = false;
        Engine.placementsInvalidated++;
        if (watches != null) TellWatches();
        if (!childComposed) return;
        childComposed = false;
        for (var c = firstChild; c != null; c = c.nextSibling) c.InvalidateWorld();
    }

    /// <summary>
    /// Indexes that file this object by its place (see <see cref="ObjectsByX"/>): told when its world
    /// placement goes stale and when it becomes active or inactive. A stale placement tells no one
    /// again until it is composed anew, so an index reads a changed object before it counts on it.
    /// </summary>
    internal PlacementWatch? watches;

    internal void TellWatches()
    {
        for (var w = watches; w != null; w = w.Next) w.Index.Changed(w.Token);
    }

    /// <summary>Kept across scene loads (the two manager singletons).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public bool IsDestroyed => destroyed;
    /// <summary>Destroy was called; the object leaves the scene at the end of the frame.</summary>
    public bool IsDestroying => destroying || destroyed;

    /// <summary>True for an object that exists: not null and not destroyed.</summary>
    public static bool Exists(GameObject? obj) => obj is { destroyed: false };

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        bool parentActive = Parent == null || Parent.activeInHierarchy;
        RefreshHierarchy(parentActive);
    }

    private void RefreshHierarchy(bool parentActive)
    {
        bool now = parentActive && activeSelf;
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        RefreshLive();
        if (watches != null) TellWatches();
        if (!now) deactivations++;
        else Engine.OnBecameActive(this);
        // by index: a load hook woken here may add or move children, and the walk goes on from the
        // same place in the order as it then stands
        for (int i = 0; i < childCount; i++) ChildAt(i).RefreshHierarchy(now);
    }

    private void AddChild(GameObject child)
    {
        child.prevSibling = lastChild;
        child.nextSibling = null;
        if (lastChild != null) lastChild.nextSibling = child;
        else firstChild = child;
        lastChild = child;
        child.inChain = true;
        childCount++;
    }

    /// <summary>Takes a child out of the chain; one that is not in it (destroyed already) is left be.</summary>
    internal void RemoveChild(GameObject child)
    {
        if (!child.inChain || child.Parent != this) return;
        if (child.prevSibling != null) child.prevSibling.nextSibling = child.nextSibling;
        else firstChild = child.nextSibling;
        if (child.nextSibling != null) child.nextSibling.prevSibling = child.prevSibling;
        else lastChild = child.prevSibling;
        child.prevSibling = child.nextSibling = null;
        child.inChain = false;
        childCount--;
        cursor = null;
    }

    /// <summary>
    /// The child at an index, walked to from the nearer of the first, the last and the latest one read;
    /// so reading them in order, either way, is a step a child. An added child keeps every index; a
    /// removed one forgets the latest read.
    /// </summary>
    internal GameObject ChildAt(int index)
    {
        if ((uint)index >= (uint)childCount) throw new ArgumentOutOfRangeException(nameof(index));
        int fromLast = childCount - 1 - index;
        GameObject node;
        int at;
        if (cursor != null && Math.Abs(index - cursorIndex) <= Math.Min(index, fromLast)) { node = cursor; at = cursorIndex; }
        else if (index <= fromLast) { node = firstChild!; at = 0; }
        else { node = lastChild!; at = childCount - 1; }
        while (at < index) { node = node.nextSibling!; at++; }
        while (at > index) { node = node.prevSibling!; at--; }
        cursor = node;
        cursorIndex = index;
        return node;
    }

    private sealed class ChildView(GameObject owner) : IReadOnlyList<GameObject>
    {
        public int Count => owner.childCount;
        public GameObject this[int index] => owner.ChildAt(index);

        public IEnumerator<GameObject> GetEnumerator()
        {
            for (int i = 0; i < owner.childCount; i++) yield return owner.ChildAt(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (parent == this) return;
        var world = keepWorld ? GetWorld() : default;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChild(this);
        InvalidateWorld();
        if (keepWorld) SetWorld(world);
        RefreshHierarchy(parent == null || parent.activeInHierarchy);
    }

    /// <summary>
    /// Copies "active and not on its way out" into each component, so the per-frame passes read one
    /// flag of the component instead of reaching into its object.
    /// </summary>
    internal void RefreshLive()
    {
        bool live = activeInHierarchy && !destroying && !destroyed;
        for (int i = 0; i < components.Count; i++) components[i].objectLive = live;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var ch = firstChild; ch != null; ch = ch.nextSibling)
        {
            var c = ch.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) into.Add(t);
        for (var ch = firstChild; ch != null; ch = ch.nextSibling) ch.GetComponentsInChildren(into);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.gameObjectField = this;
        c.objectLive = activeInHierarchy && !destroying;
        components.Add(c);
        Engine.RegisterComponent(c);
        if (activeInHierarchy) Engine.Awaken(c);
    }

    /// <summary>Finds a descendant by a slash separated path of names.</summary>
    public GameObject? Find(string path)
    {
        GameObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            for (var ch = cur!.firstChild; ch != null; ch = ch.nextSibling)
                if (ch.Name == part) { next = ch; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    // ---- world transform (2D with mirroring; z carried along) ----

    internal readonly struct WorldPlacement
    {
        public readonly Vector3 Position;
        public readonly float Rotation;
        public readonly Vector3 Scale;
        public WorldPlacement(Vector3 p, float r, Vector3 s) { Position = p; Rotation = r; Scale = s; }
    }

    internal ref readonly WorldPlacement GetWorld()
    {
        if (!worldValid)
        {
            Engine.transformCompositions++;
            var parent = Parent;
            if (parent == null) worldCache = new WorldPlacement(localPosition, localRotation, localScale);
            else
            {
                worldCache = Compose(parent.GetWorld(), localPosition, localRotation, localScale);
                parent.childComposed = true;
            }
            worldValid = true;
        }
        return ref worldCache;
    }

    private static WorldPlacement Compose(in WorldPlacement p, Vector3 lp, float lr, Vector3 ls)
    {
        float sx = p.Scale.X * lp.X, sy = p.Scale.Y * lp.Y;
        // Most parents stand unturned: the cosine and sine of a zero (either sign) are exactly 1 and
        // that zero, which spares the two calls without changing a bit.
        float r = p.Rotation, c, s;
        if (r == 0) { c = 1; s = r; }
        else { c = MathF.Cos(r); s = MathF.Sin(r); }
        var pos = new Vector3(p.Position.X + c * sx - s * sy, p.Position.Y + s * sx + c * sy, p.Position.Z + p.Scale.Z * lp.Z);
        float mirror = p.Scale.X * p.Scale.Y < 0 ? -1f : 1f;
        return new WorldPlacement(pos, p.Rotation + mirror * lr, p.Scale * ls);
    }

    private void SetWorld(in WorldPlacement w)
    {
        if (Parent == null)
        {
            LocalPosition = w.Position; LocalRotation = w.Rotation; LocalScale = w.Scale;
            return;
        }
        var p = Parent.GetWorld();
        LocalPosition = InverseTransformPoint(p, w.Position);
        float mirror = p.Scale.X * p.Scale.Y < 0 ? -1f : 1f;
        LocalRotation = mirror * (w.Rotation - p.Rotation);
        LocalScale = new Vector3(Div(w.Scale.X, p.Scale.X, LocalScale.X), Div(w.Scale.Y, p.Scale.Y, LocalScale.Y), Div(w.Scale.Z, p.Scale.Z, LocalScale.Z));
    }

    private static float Div(float a, float b, float fallback) => b == 0 ? fallback : a / b;

    private static Vector3 InverseTransformPoint(in WorldPlacement p, Vector3 world)
    {
        float dx = world.X - p.Position.X, dy = world.Y - p.Position.Y;
        float r = -p.Rotation, c, s;
        if (r == 0) { c = 1; s = r; }
        else { c = MathF.Cos(r); s = MathF.Sin(r); }
        float rx = c * dx - s * dy, ry = s * dx + c * dy;
        return new Vector3(Div(rx, p.Scale.X, 0), Div(ry, p.Scale.Y, 0), Div(world.Z - p.Position.Z, p.Scale.Z, 0));
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return LocalPosition;
            return GetWorld().Position;
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            LocalPosition = InverseTransformPoint(Parent.GetWorld(), value);
        }
    }

    /// <summary>World rotation about z in radians.</summary>
    public float Rotation
    {
        get => GetWorld().Rotation;
        set
        {
            if (Parent == null) { LocalRotation = value; return; }
            var p = Parent.GetWorld();
            float mirror = p.Scale.X * p.Scale.Y < 0 ? -1f : 1f;
            LocalRotation = mirror * (value - p.Rotation);
        }
    }

    /// <summary>World scale (product of the local scales up the hierarchy).</summary>
    public Vector3 LossyScale => GetWorld().Scale;

    /// <summary>Transforms a point given in this object's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var w = GetWorld();
        return Compose(w, local, 0, One).Position;
    }

    public override string ToString() => Name;
}
