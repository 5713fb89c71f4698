using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Palisade.Runtime.Core;

/// <summary>
/// Base of every behaviour. The engine calls the hooks it overrides: load (once, when its object first
/// becomes active), start (at the next start pass), per frame, and per physics step.
/// </summary>
/// <remarks>
/// The cloner, the hook table and animation events look at a component's class at run time. The
/// annotation tells the trimmer to keep, on every class derived from this one, exactly the members
/// they read, so a trimmed build behaves as the full one.
/// </remarks>
[DynamicallyAccessedMembers(ComponentMembers.Reflected)]
public abstract class Component
{
    internal GameObject? gameObjectField;
    internal bool awoken;
    private bool startedFlag;
    internal bool started { get => startedFlag; set { startedFlag = value; Refresh(); } }
    internal bool queuedForStart;
    private bool removedFlag;
    internal bool removed { get => removedFlag; set { removedFlag = value; Refresh(); } }
    private bool objectLiveFlag;
    /// <summary>The object is active in the hierarchy and not being destroyed (kept by GameObject).</summary>
    internal bool objectLive { get => objectLiveFlag; set { objectLiveFlag = value; Refresh(); } }
    private bool enabled = true;

    /// <summary>
    /// Started, enabled, attached and on a live object: the one flag the per-frame passes read, kept
    /// current whenever one of its parts changes.
    /// </summary>
    internal bool canRun;

    private void Refresh() => canRun = startedFlag && enabled && !removedFlag && objectLiveFlag;

    /// <summary>A disabled component gets no hooks; routines it started keep running.</summary>
    public bool Enabled { get => enabled; set { enabled = value; Refresh(); } }

    public GameObject GameObject => gameObjectField ?? throw new InvalidOperationException("component is not attached");
    public Engine Engine => GameObject.Engine;
    public Time Time => GameObject.Engine.Time;

    protected internal virtual void Load() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }

    public Vector3 Position { get => GameObject.Position; set => GameObject.Position = value; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Engine.Scheduler.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>The single component of a class among active objects of the scene and the kept objects.</summary>
    public T? FindSingle<T>() where T : class => Engine.FindSingle<T>();

    public void Log(object? value) => Engine.Log.Write(value);
    // Numbers and flags go to the log without being boxed on the way.
    public void Log(int value) => Engine.Log.Write(value);
    public void Log(float value) => Engine.Log.Write(value);
    public void Log(bool value) => Engine.Log.Write(value);

    public static bool Exists(GameObject? obj) => GameObject.Exists(obj);
    public static bool Exists(Component? c) => c?.gameObjectField is { IsDestroyed: false } && !c.removed;
}

/// <summary>The members of component classes the runtime reads by reflection, one list for the trimmer.</summary>
internal static class ComponentMembers
{
    /// <summary>The cloner makes a component with its own constructor.</summary>
    public const DynamicallyAccessedMemberTypes Constructor =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    /// <summary>The cloner copies every instance field, private ones of base classes included.</summary>
    public const DynamicallyAccessedMemberTypes Fields =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFieldsWithInherited;

    /// <summary>The hook table asks whether Update and FixedUpdate are overridden (they are protected).</summary>
    public const DynamicallyAccessedMemberTypes Hooks =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Animation events call public operations by name.</summary>
    public const DynamicallyAccessedMemberTypes Events = DynamicallyAccessedMemberTypes.PublicMethods;

    public const DynamicallyAccessedMemberTypes Reflected = Constructor | Fields | Hooks | Events;
}
