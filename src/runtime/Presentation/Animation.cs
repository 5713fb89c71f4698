using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Palisade.Runtime.Presentation;

public enum AnimProperty { PosX, PosY, Rotation, ScaleX, ScaleY, Alpha }

/// <summary>Key frames of one property of one part (a child found by its path of names).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimProperty property, float[] times, float[] values)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException($"track {path}.{property} needs as many values as times");
        Path = path; Property = property; Times = times; Values = values;
    }

    public string Path { get; }
    public AnimProperty Property { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    public float Evaluate(float t)
    {
        if (t <= Times[0]) return Values[0];
        for (int i = 1; i < Times.Length; i++)
        {
            if (t <= Times[i])
            {
                float u = (t - Times[i - 1]) / (Times[i] - Times[i - 1]);
                u = u * u * (3 - 2 * u); // ease in and out between keys
                return Values[i - 1] + (Values[i] - Values[i - 1]) * u;
            }
        }
        return Values[^1];
    }
}

/// <summary>
/// An event of a clip: at this time, call the named operation on the object's components, with no
/// argument or with one string argument.
/// </summary>
public readonly record struct AnimationEvent(float Time, string Function, string? Argument = null);

public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop)
    {
        Name = name; Length = Math.Max(1e-3f, length); Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimationTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip Track(string path, AnimProperty p, float[] times, float[] values) { Tracks.Add(new AnimationTrack(path, p, times, values)); return this; }
    public AnimationClip Event(float time, string function, string? argument = null) { Events.Add(new AnimationEvent(time, function, argument)); return this; }
}

/// <summary>
/// The shared definition of a unit's animations: clips, which trigger plays which clip, and how the
/// looping base clip follows the boolean parameters.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) { Name = name; }
    public string Name { get; }
    public Dictionary<string, AnimationClip> Clips { get; } = new();
    /// <summary>Trigger name to the clip it plays once.</summary>
    public Dictionary<string, string> Triggers { get; } = new();
    /// <summary>Clips that, once entered, are never left (the death).</summary>
    public HashSet<string> Final { get; } = new();
    /// <summary>Chooses the looping clip from the parameters (idle, walk, work...).</summary>
    public Func<Animator, string> BaseState { get; set; } = _ => "idle";
    /// <summary>
    /// <see cref="BaseState"/> reads nothing but the animator's boolean parameters: its answer is kept
    /// until one of them changes, instead of being worked out again every frame of every unit.
    /// </summary>
    public bool BaseStateReadsBoolsOnly { get; init; }

    public AnimatorController Add(AnimationClip clip) { Clips[clip.Name] = clip; return this; }
}

/// <summary>
/// Animation controller state: boolean parameters, triggers, and the playing clip, whose events call
/// named operations on the components of its object. Headless runs keep the timing and the events and
/// skip moving the parts.
/// </summary>
public sealed class Animator : Component
{
    // A unit has a handful of parameters, read several times a frame: a short list searched in order
    // costs less than hashing the name each time. Its room is made with the animator.
    private string?[] boolNames = new string?[SpareNames * 2];
    private bool[] boolValues = new bool[SpareNames * 2];
    private int boolCount;
    private Dictionary<string, int> triggerCounts = new();
    private List<string> pendingTriggers = new();
    private GameObject?[]? bound;
    private (int track, float rest)[]? rests;
    private AnimationClip? clip;
    private bool inTriggered;

    public AnimatorController? Controller { get; set; }
    public string State => clip?.Name ?? "";
    public float StateTime { get; private set; }
    /// <summary>Speed of playback (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Parameter names a unit may set besides its controller's triggers, room kept for at start.</summary>
    private const int SpareNames = 4;

    protected internal override void Start()
    {
        // The tables are sized once, as the unit comes in: grown at a unit's first blow or first walk,
        // they allocated in the middle of a battle, a little for every unit that joined the fight.
        int triggers = (Controller?.Triggers.Count ?? 0) + SpareNames;
        triggerCounts.EnsureCapacity(triggers);
        if (pendingTriggers.Capacity < triggers) pendingTriggers.Capacity = triggers;
    }

    public void SetBool(string name, bool value)
    {
        int i = BoolIndex(name);
        if (i < 0)
        {
            if (boolCount == boolNames.Length)
            {
                Array.Resize(ref boolNames, boolCount * 2);
                Array.Resize(ref boolValues, boolCount * 2);
            }
            i = boolCount++;
            boolNames[i] = name;
            boolChanges++;
        }
        if (boolValues[i] != value) boolChanges++;
        boolValues[i] = value;
    }

    // counts changes of the boolean parameters (a new one included), for the base clip kept below
    private int boolChanges;
    private int baseAt = -1;
    private string? baseKept;
    private AnimatorController? baseOf;

    private string BaseState(AnimatorController ctl)
    {
        if (!ctl.BaseStateReadsBoolsOnly) return ctl.BaseState(this);
        if (baseOf != ctl || baseAt != boolChanges)
        {
            baseKept = ctl.BaseState(this);
            baseOf = ctl;
            baseAt = boolChanges;
        }
        return baseKept!;
    }

    public bool GetBool(string name)
    {
        int i = BoolIndex(name);
        return i >= 0 && boolValues[i];
    }

    private int BoolIndex(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var names = boolNames;
        for (int i = 0; i < boolCount; i++)
            if (string.Equals(names[i], name)) return i;
        return -1;
    }

    public void SetTrigger(string name)
    {
        triggerCounts[name] = triggerCounts.TryGetValue(name, out var n) ? n + 1 : 1;
        if (!pendingTriggers.Contains(name)) pendingTriggers.Add(name);
    }

    public void ResetTrigger(string name) => pendingTriggers.Remove(name);
    public int TriggerCount(string name) => triggerCounts.TryGetValue(name, out var n) ? n : 0;

    protected internal override void Update()
    {
        var ctl = Controller;
        if (ctl == null) return;
        if (clip == null) Enter(ctl, BaseState(ctl), triggered: false);

        if (pendingTriggers.Count > 0)
        {
            if (!ctl.Final.Contains(clip!.Name))
            {
                for (int i = 0; i < pendingTriggers.Count; i++)
                {
                    if (ctl.Triggers.TryGetValue(pendingTriggers[i], out var target) && ctl.Clips.ContainsKey(target))
                    {
                        Enter(ctl, target, triggered: true);
                        if (ctl.Final.Contains(target)) break;
                    }
                }
            }
            pendingTriggers.Clear();
        }

        if (!inTriggered)
        {
            var want = BaseState(ctl);
            if (want != clip!.Name && ctl.Clips.ContainsKey(want)) Enter(ctl, want, triggered: false);
        }

        Advance(ctl, Time.DeltaTime * Speed);
        // the parts are moved when the frame is drawn, and only for a unit in view (Pose)
        if (!Engine.Headless) poseDue = true;
    }

    private bool poseDue, resetDue;

    /// <summary>The parts do not yet stand as the playing clip has them: a drawn frame showing the unit poses it.</summary>
    public bool PoseDue => poseDue || resetDue;

    /// <summary>
    /// Moves the parts as the playing clip has them now. Done by the renderer for the units it shows, on
    /// the frames it draws; a unit that changed clips unseen first has every part the controller moves
    /// put back at rest, as the change would have, so what it shows is what posing every frame gives.
    /// </summary>
    public void Pose()
    {
        if (resetDue) ResetPose();
        resetDue = false;
        poseDue = false;
        ApplyPose();
    }

    private void Enter(AnimatorController ctl, string name, bool triggered)
    {
        if (!ctl.Clips.TryGetValue(name, out var c)) { clip = new AnimationClip(name, 1, true); inTriggered = false; return; }
        clip = c;
        StateTime = 0;
        inTriggered = triggered;
        if (!Engine.Headless) resetDue = true;
        FireEvents(-1f, 0f);
    }

    private void Advance(AnimatorController ctl, float dt)
    {
        if (dt <= 0 || clip == null) return;
        float prev = StateTime;
        float now = prev + dt;
        if (clip.Loop)
        {
            if (now >= clip.Length)
            {
                FireEvents(prev, clip.Length);
                now -= clip.Length * MathF.Floor(now / clip.Length);
                FireEvents(-1f, now);
            }
            else FireEvents(prev, now);
            StateTime = now;
            return;
        }
        if (now >= clip.Length)
        {
            StateTime = clip.Length;
            var playing = clip;
            FireEvents(prev, clip.Length + 1e-4f);
            if (clip != playing) return; // an event switched the clip
            if (ctl.Final.Contains(clip.Name)) return; // the death holds its last frame
            inTriggered = false;
            Enter(ctl, BaseState(ctl), triggered: false);
            return;
        }
        StateTime = now;
        FireEvents(prev, now);
    }

    /// <summary>Fires the events with prev &lt; time ≤ now.</summary>
    private void FireEvents(float prev, float now)
    {
        var c = clip;
        if (c == null || c.Events.Count == 0) return;
        for (int i = 0; i < c.Events.Count; i++)
        {
            var e = c.Events[i];
            if (e.Time > prev && e.Time <= now) Call(e.Function, e.Argument);
            if (clip != c || !GameObject.ActiveInHierarchy) return;
        }
    }

    private readonly object?[] argument = new object?[1];

    private void Call(string function, string? arg)
    {
        var comps = GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp == this) continue;
            var m = AnimationEventMethods.Find(comp.GetType(), function, arg != null);
            if (m == null) continue;
            argument[0] = arg;
            try { m.Invoke(comp, arg != null ? argument : null); }
            catch (TargetInvocationException e) { Log($"animation event {function} failed: {e.InnerException?.Message}"); Engine.ReportFault(e.InnerException ?? e); }
        }
    }

    // ---- poses (desktop only) ----

    private readonly List<AnimationTrack> allTracks = new();
    private Dictionary<AnimationTrack, GameObject?> targetOf = new();

    private void Bind()
    {
        var ctl = Controller!;
        allTracks.Clear();
        var targets = new List<GameObject?>();
        var restList = new List<(int, float)>();
        var seen = new Dictionary<(string, AnimProperty), int>();
        targetOf = new Dictionary<AnimationTrack, GameObject?>();
        foreach (var c in ctl.Clips.Values)
            foreach (var t in c.Tracks)
            {
                var target = t.Path.Length == 0 ? GameObject : GameObject.Find(t.Path);
                targetOf[t] = target;
                if (seen.ContainsKey((t.Path, t.Property))) continue;
                seen[(t.Path, t.Property)] = allTracks.Count;
                allTracks.Add(t);
                targets.Add(target);
                restList.Add((allTracks.Count - 1, target == null ? 0 : Read(target, t.Property)));
            }
        bound = targets.ToArray();
        rests = restList.ToArray();
    }

    private void ResetPose()
    {
        if (Controller == null) return;
        if (bound == null) Bind();
        foreach (var (track, rest) in rests!)
        {
            var target = bound![track];
            if (target != null) Write(target, allTracks[track].Property, rest);
        }
    }

    private void ApplyPose()
    {
        if (clip == null || Controller == null) return;
        if (bound == null) Bind();
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (targetOf.TryGetValue(t, out var target) && target != null) Write(target, t.Property, t.Evaluate(StateTime));
        }
    }

    private static float Read(GameObject g, AnimProperty p) => p switch
    {
        AnimProperty.PosX => g.LocalPosition.X,
        AnimProperty.PosY => g.LocalPosition.Y,
        AnimProperty.Rotation => g.LocalRotation,
        AnimProperty.ScaleX => g.LocalScale.X,
        AnimProperty.ScaleY => g.LocalScale.Y,
        AnimProperty.Alpha => g.GetComponent<SpriteRenderer>()?.Color.Alpha ?? 1,
        _ => 0,
    };

    private static void Write(GameObject g, AnimProperty p, float v)
    {
        switch (p)
        {
            case AnimProperty.PosX: g.LocalPosition = g.LocalPosition with { X = v }; break;
            case AnimProperty.PosY: g.LocalPosition = g.LocalPosition with { Y = v }; break;
            case AnimProperty.Rotation: g.LocalRotation = v; break;
            case AnimProperty.ScaleX: g.LocalScale = g.LocalScale with { X = v }; break;
            case AnimProperty.ScaleY: g.LocalScale = g.LocalScale with { Y = v }; break;
            case AnimProperty.Alpha:
                foreach (var c in g.components)
                    if (c is SpriteRenderer sr) sr.Color = sr.Color with { A = (byte)Math.Clamp(v * 255, 0, 255) };
                break;
        }
    }
}

/// <summary>
/// The operation an animation event names, looked up once per class. Kept apart from the animator
/// because a component's own members are all kept for reflection, and this lookup must only ever see
/// component classes.
/// </summary>
internal static class AnimationEventMethods
{
    // Asked for every component of a unit at each of its events: read without taking a lock (two
    // threads that look up one method at once both find the same one).
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> methods = new();

    public static MethodInfo? Find([DynamicallyAccessedMembers(ComponentMembers.Events)] Type t, string name, bool withString)
    {
        if (methods.TryGetValue((t, name, withString), out var m)) return m;
        m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, withString ? new[] { typeof(string) } : Type.EmptyTypes);
        methods.TryAdd((t, name, withString), m);
        return m;
    }
}
