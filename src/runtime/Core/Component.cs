using System.Numerics;

namespace Palisade.Runtime.Core;

/// <summary>
/// Base of every behaviour. The engine calls the hooks it overrides: load (once, when its object first
/// becomes active), start (at the next start pass), per frame, and per physics step.
/// </summary>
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

    public static bool Exists(GameObject? obj) => GameObject.Exists(obj);
    public static bool Exists(Component? c) => c?.gameObjectField is { IsDestroyed: false } && !c.removed;
}
