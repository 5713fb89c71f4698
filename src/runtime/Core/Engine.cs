using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Palisade.Runtime.Core;

public sealed class EngineOptions
{
    public int FramesPerSecond { get; init; } = 60;
    public long Seed { get; init; } = 1;
    public bool Headless { get; init; } = true;
    public Preferences? Preferences { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IBrowser? Browser { get; init; }
    public IAdNetwork? Ads { get; init; }
    public INativeAdNetwork? NativeAds { get; init; }
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
    public UserSettings? UserSettings { get; init; }
}

/// <summary>
/// One running game: its clocks, scene, routines, preferences, log and platform seams. Nothing here is
/// process-wide, so two engines (two tests) never share time or state.
/// </summary>
public sealed partial class Engine
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startLater = new();
    private readonly List<Component> deferredAwake = new();
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject obj, double at)> delayedDestroy = new();
    private readonly List<(string name, Button? button, bool pointer, Func<Button?>? find)> pendingPresses = new();
    private readonly List<RefusedPress> refusedPresses = new();
    private int deferAwake;
    private int nextObjectId;
    private double physicsAccumulator;
    private bool componentsRemoved;
    private int dispatching;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new Time(options.FramesPerSecond);
        Scheduler = new Scheduler(this);
        Random = new GameRandom(options.Seed);
        Headless = options.Headless;
        Preferences = options.Preferences ?? new Preferences(new MemoryPreferenceFile(), Log);
        Preferences.AttachLog(Log);
        Input = options.Input ?? NoInput.Instance;
        Audio = options.Audio ?? new RecordingAudioOutput();
        Browser = options.Browser ?? new RecordingBrowser();
        Ads = options.Ads ?? new HeadlessAdNetwork(this);
        NativeAds = options.NativeAds ?? new HeadlessNativeAdNetwork();
        Settings = options.Settings ?? new Dictionary<string, string>();
        UserSettings = options.UserSettings ?? new UserSettings();
        Scenes = new SceneManager(this);
    }

    public Time Time { get; }
    public Scheduler Scheduler { get; }
    public GameRandom Random { get; }
    public RuntimeLog Log { get; } = new();
    public Preferences Preferences { get; }
    public IInputSource Input { get; set; }
    /// <summary>How the player's keyboard prints each key (badges, hints, the key settings).</summary>
    public IKeyNames KeyNames { get; set; } = PlainKeyNames.Instance;
    /// <summary>
    /// While set, the next key the player presses comes here (by its US-place name, "Shift+Q") instead of
    /// pressing a button: the key settings wait for the key to bind. It is cleared before it is called.
    /// </summary>
    public Action<string>? KeyCapture { get; set; }
    public IAudioOutput Audio { get; }
    public IBrowser Browser { get; }
    public IAdNetwork Ads { get; }
    public INativeAdNetwork NativeAds { get; }
    public IReadOnlyDictionary<string, string> Settings { get; }
    /// <summary>The player's own settings (volumes, fullscreen, palette, UI scale).</summary>
    public UserSettings UserSettings { get; }
    public SceneManager Scenes { get; }
    /// <summary>No window: drawing and animation poses are skipped; events still fire.</summary>
    public bool Headless { get; }
    /// <summary>Called at the drawing step of every frame (the desktop draws here).</summary>
    public Action? Draw { get; set; }
    /// <summary>
    /// The host draws the frame being stepped. Work that only serves the picture (spreading a crowd's
    /// pictures apart) runs on such frames alone: a headless run, or a frame the window steps without
    /// showing it, skips it.
    /// </summary>
    public bool DrawsThisFrame { get; set; }
    /// <summary>
    /// Where every unit is drawn is worked out on every frame, drawn or not: for a summary that reports
    /// it, or a study of the picture without a window.
    /// </summary>
    public bool KeepDrawnPlaces { get; set; }
    /// <summary>Whether this frame's picture is wanted: drawn, or its drawn places kept.</summary>
    public bool PictureWanted => DrawsThisFrame || KeepDrawnPlaces;
    /// <summary>Exceptions that escaped a hook or routine; the frame goes on.</summary>
    public List<Exception> Faults { get; } = new();

    public IReadOnlyList<GameObject> Objects => objects;

    internal long transformCompositions;
    internal long placementsInvalidated;

    /// <summary>
    /// How many composed world placements a change made stale (the changed object's and its
    /// descendants'). Compositions never exceed these plus the objects made: a placement is composed
    /// once per change, not on every read.
    /// </summary>
    public long PlacementsInvalidated => placementsInvalidated;

    /// <summary>How many times a world placement was composed from local values (each follows a change).</summary>
    public long TransformCompositions => transformCompositions;

    internal int NextObjectId() => ++nextObjectId;
    internal void Register(GameObject go) => objects.Add(go);

    internal void ReportFault(Exception e)
    {
        if (Faults.Count < 100) Faults.Add(e);
    }

    // ---------------- components ----------------

    internal void RegisterComponent(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            if (!byType.TryGetValue(t, out var list)) byType[t] = list = new List<Component>();
            list.Add(c);
        }
    }

    internal void Awaken(Component c)
    {
        if (c.awoken || c.removed) return;
        if (deferAwake > 0) { deferredAwake.Add(c); return; }
        c.awoken = true;
        var hooks = HookTable.For(c.GetType());
        if (hooks.update) updateList.Add(c);
        if (hooks.fixedUpdate) fixedList.Add(c);
        try { c.Load(); }
        catch (Exception e) { Fault(c, "load", e); }
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.started || c.queuedForStart || c.removed) return;
        c.queuedForStart = true;
        startQueue.Add(c);
    }

    internal void OnBecameActive(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.awoken) Awaken(c);
            else QueueStart(c);
        }
    }

    /// <summary>Creates objects without running load hooks until the whole batch is built.</summary>
    public void BeginBatch() => deferAwake++;

    public void EndBatch()
    {
        if (--deferAwake > 0) return;
        // Load hooks of everything built in the batch, in creation order.
        for (int i = 0; i < deferredAwake.Count; i++)
        {
            var c = deferredAwake[i];
            if (!c.removed && c.gameObjectField is { ActiveInHierarchy: true }) Awaken(c);
        }
        deferredAwake.Clear();
    }

    private void Fault(Component c, string hook, Exception e)
    {
        Log.Write($"{hook} of {c.GetType().Name} on {c.gameObjectField?.Name} failed: {e.Message}");
        ReportFault(e);
    }

    public T? FindSingle<T>() where T : class
    {
        if (!byType.TryGetValue(typeof(T), out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.removed && c.gameObjectField is { ActiveInHierarchy: true, IsDestroying: false }) return c as T;
        }
        return null;
    }

    /// <summary>Every live component of a class, active or not (for drawing and tests).</summary>
    public IReadOnlyList<Component> AllOf<T>() where T : Component
        => byType.TryGetValue(typeof(T), out var list) ? list : Array.Empty<Component>();

    // ---------------- objects ----------------

    public GameObject Create(string name, GameObject? parent = null, bool active = true) => new(this, name, parent, active);

    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroying) return;
        MarkDestroying(obj);
        destroyQueue.Add(obj);
    }

    public void Destroy(GameObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroying) return;
        if (delaySeconds <= 0) { Destroy(obj); return; }
        delayedDestroy.Add((obj, Time.GameClockExact + delaySeconds));
    }

    private static void MarkDestroying(GameObject obj)
    {
        obj.destroying = true;
        obj.RefreshLive();
        for (var c = obj.firstChild; c != null; c = c.nextSibling) MarkDestroying(c);
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        obj.destroying = true;
        // by index: a destroy hook may move or destroy other children meanwhile
        for (int i = obj.childCount - 1; i >= 0; i--) DestroyNow(obj.ChildAt(i));
        foreach (var c in obj.components)
        {
            if (c.awoken)
            {
                try { c.OnDestroy(); } catch (Exception e) { Fault(c, "destroy", e); }
            }
            c.removed = true;
        }
        componentsRemoved = true;
        obj.destroyed = true;
        obj.activeInHierarchy = false;
        obj.RefreshLive();
        if (obj.watches != null) obj.TellWatches();
        obj.deactivations++;
        obj.Parent?.RemoveChild(obj);
    }

    public void KeepAcrossLoads(GameObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.KeepAcrossLoads = true;
    }

    /// <summary>Clones a template under a parent, keeping the template's local placement.</summary>
    public GameObject Clone(GameObject template, GameObject? parent) => Cloner.Clone(this, template, parent, null, null);

    /// <summary>Clones a template at a world position and rotation (radians about z), at the scene root.</summary>
    public GameObject Clone(GameObject template, System.Numerics.Vector3 position, float rotation)
        => Cloner.Clone(this, template, null, position, rotation);

    // ---------------- buttons ----------------

    /// <summary>
    /// Queues a press of the named button (a script, a test, a key); it is handled at the per-frame
    /// step, as a click is, and only if a player could press that button then.
    /// </summary>
    public void Press(string buttonName) => pendingPresses.Add((buttonName, null, false, null));

    /// <summary>
    /// Queues a press of this very button. A press by the pointer was already found on top where it
    /// landed, so only whether the button is still shown and pressable is asked again.
    /// </summary>
    public void Press(Button button, bool byPointer) => pendingPresses.Add((button.Name, button, byPointer, null));

    /// <summary>
    /// Queues a press whose button is found when the frame handles it, after every press queued before
    /// it has run (a key: the button it presses depends on what the key before it opened). Finding none
    /// presses nothing.
    /// </summary>
    public void Press(Func<Button?> find) => pendingPresses.Add(("", null, false, find));

    /// <summary>Presses the named button now, if a player could press it; false (and a refusal noted) otherwise.</summary>
    public bool PressNow(string buttonName) => Handle(buttonName, null, false);

    /// <summary>Set when the game asks to close (the title's quit): the window closes, a headless run ends.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Set by a host that can show the game just played again (the window, which keeps it recorded in
    /// memory); the game offers "Watch again" only where it is set. It is asked during a frame and acts after it.
    /// </summary>
    public Action? WatchAgain { get; set; }

    /// <summary>Every press that did not reach its button, oldest first (the first thousand).</summary>
    public IReadOnlyList<RefusedPress> RefusedPresses => refusedPresses;

    /// <summary>Called with each refused press, after it is noted.</summary>
    public Action<RefusedPress>? PressRefused { get; set; }

    /// <summary>Called with each button a press reached, just before its click runs (a recording of the game listens).</summary>
    public Action<Button>? Pressed { get; set; }

    /// <summary>Called with each button a press reached, just after its click ran, so a host can see what the click changed.</summary>
    public Action<Button>? Clicked { get; set; }

    private bool Handle(string name, Button? given, bool pointer)
    {
        Button? target = given;
        PressRefusal why;
        if (given != null)
        {
            why = pointer ? UiReach.Shown(given) : UiReach.Check(this, given);
            if (why == PressRefusal.None && pointer && Ads.Showing != null) why = PressRefusal.Covered;
        }
        else
        {
            // of the buttons with this name, the one a player could press; else the nearest miss
            why = PressRefusal.NoSuchButton;
            var list = AllOf<Button>();
            for (int i = 0; i < list.Count && why != PressRefusal.None; i++)
            {
                var b = (Button)list[i];
                if (b.removed || b.Name != name) continue;
                var r = UiReach.Check(this, b);
                if (r == PressRefusal.None || Rank(r) > Rank(why)) { why = r; target = b; }
            }
        }
        if (why != PressRefusal.None || target == null)
        {
            var refused = new RefusedPress(name, Time.FrameClockExact, Time.FrameCount, why);
            if (refusedPresses.Count < 1000) refusedPresses.Add(refused);
            Log.Write($"press of {name} refused: {refused.Reason}");
            PressRefused?.Invoke(refused);
            return false;
        }
        Pressed?.Invoke(target);
        target.Click();
        Clicked?.Invoke(target);
        return true;
    }

    // the refusal that says most about a button that is there: covered beats greyed beats hidden
    private static int Rank(PressRefusal r) => r switch
    {
        PressRefusal.Covered => 3,
        PressRefusal.NotInteractable => 2,
        PressRefusal.Hidden => 1,
        _ => 0,
    };

    public Button? FindButton(string name)
    {
        var list = AllOf<Button>();
        for (int i = 0; i < list.Count; i++)
        {
            var b = (Button)list[i];
            if (!b.removed && b.Name == name && b.Enabled && b.Interactable && b.gameObjectField is { ActiveInHierarchy: true }) return b;
        }
        return null;
    }

    /// <summary>Names of every button of the loaded scene, active or not, in creation order.</summary>
    public List<string> ButtonNames()
    {
        var names = new List<string>();
        foreach (Button b in AllOf<Button>())
            if (!b.removed && !names.Contains(b.Name)) names.Add(b.Name);
        return names;
    }

    // ---------------- the frame ----------------

    /// <summary>Runs one fixed frame in the order the game relies on.</summary>
    public void Step()
    {
        Time.frameCount++;
        double realDt = 1.0 / Time.FramesPerSecond;
        double scale = Time.timeScale;
        Time.frameClock += realDt;
        Time.gameClock += realDt * scale;
        Time.frameDelta = (float)(realDt * scale);
        Scheduler.BeginFrame();

        // 1. a completed scene load is swapped in
        Scenes.SwapIfReady();

        // 2. start hooks of what became active
        RunStartPass();

        // 3. physics steps for the game time covered
        physicsAccumulator += realDt * scale;
        while (physicsAccumulator >= Time.FixedDeltaTime - 1e-9)
        {
            physicsAccumulator -= Time.FixedDeltaTime;
            Dispatch(fixedList, fixedStep: true);
        }

        // 4. seams that count frames, clicks, then per-frame hooks
        (Ads as IFrameTick)?.Tick(this);
        (NativeAds as IFrameTick)?.Tick(this);
        if (pendingPresses.Count > 0)
        {
            for (int i = 0; i < pendingPresses.Count; i++)
            {
                var (name, button, pointer, find) = pendingPresses[i];
                if (find != null && (button = find()) == null) continue;
                Handle(button?.Name ?? name, button, pointer);
            }
            pendingPresses.Clear();
        }
        Dispatch(updateList, fixedStep: false);

        // 5. routines due this frame
        Scheduler.RunFrameRoutines();

        // 6. drawing
        Draw?.Invoke();

        // 7. end of frame routines, then destroyed objects leave
        Scheduler.RunEndOfFrame();
        FlushDestroyed();
        Scenes.Advance();
    }

    public void RunStartPass()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.queuedForStart = false;
            if (c.removed || c.started) continue;
            var go = c.gameObjectField!;
            if (go.IsDestroying) continue;
            if (!go.ActiveInHierarchy) continue; // queued again when it becomes active
            if (!c.Enabled) { startLater.Add(c); continue; }
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { Fault(c, "start", e); }
        }
        startQueue.Clear();
        if (startLater.Count > 0)
        {
            foreach (var c in startLater) { c.queuedForStart = true; startQueue.Add(c); }
            startLater.Clear();
        }
    }

    private void Dispatch(List<Component> list, bool fixedStep)
    {
        int n = list.Count;
        int i = 0;
        dispatching++;
        try
        {
            while (i < n)
            {
                // One protected region for the whole pass, not one per component (that alone cost
                // more than the hook of an empty component): a hook that throws is reported and the
                // pass goes on with the next component.
                try
                {
                    if (fixedStep) RunFixed(list, ref i, n); else RunUpdate(list, ref i, n);
                }
                catch (Exception e)
                {
                    Fault(list[i], fixedStep ? "physics step" : "frame", e);
                    i++;
                }
            }
        }
        finally
        {
            dispatching--;
        }
    }

    private static bool Runnable(Component c) => c.canRun;

    // Components a hook adds join from the next pass, and the hook lists are not compacted while a
    // pass runs (see Compact), so the first n entries keep their places even if the list grows.
    private static void RunUpdate(List<Component> list, ref int index, int n)
    {
        var items = CollectionsMarshal.AsSpan(list)[..n];
        for (int i = index; i < items.Length; i++)
        {
            index = i;
            var c = items[i];
            if (Runnable(c)) c.Update();
        }
        index = n;
    }

    private static void RunFixed(List<Component> list, ref int index, int n)
    {
        var items = CollectionsMarshal.AsSpan(list)[..n];
        for (int i = index; i < items.Length; i++)
        {
            index = i;
            var c = items[i];
            if (Runnable(c)) c.FixedUpdate();
        }
        index = n;
    }

    private void FlushDestroyed()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Time.GameClockExact + 1e-7;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, at) = delayedDestroy[i];
                if (at <= now || obj.destroyed)
                {
                    delayedDestroy.RemoveAt(i);
                    if (!obj.destroyed) Destroy(obj);
                }
            }
        }
        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        if (componentsRemoved) Compact();
    }

    private static readonly Predicate<Component> IsRemoved = c => c.removed;
    private static readonly Predicate<GameObject> IsGone = o => o.destroyed;

    private void Compact()
    {
        componentsRemoved = false;
        if (dispatching == 0)
        {
            updateList.RemoveAll(IsRemoved);
            fixedList.RemoveAll(IsRemoved);
        }
        else
        {
            // A hook loaded a scene at once: the pass over a hook list is still running, so that list
            // keeps its removed entries (skipped) until the end of the frame.
            componentsRemoved = true;
        }
        foreach (var list in byType.Values) list.RemoveAll(IsRemoved);
        objects.RemoveAll(IsGone);
    }

    /// <summary>Destroys at once every root object that is not kept across loads (a scene swap).</summary>
    internal void ClearScene()
    {
        var roots = new List<GameObject>();
        foreach (var o in objects)
            if (o.Parent == null && !o.KeepAcrossLoads && !o.destroyed) roots.Add(o);
        foreach (var r in roots) DestroyNow(r);
        destroyQueue.Clear();
        delayedDestroy.RemoveAll(d => d.obj.destroyed || !IsKept(d.obj));
        pendingPresses.Clear();
        ForgetIndexesAtHand();
        Compact();
        Scheduler.DropEnded();
    }

    private static bool IsKept(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o.KeepAcrossLoads;
    }

    /// <summary>Runs frames until the predicate holds or the frame budget is spent.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Runs frames covering the given seconds of frame clock.</summary>
    public void RunSeconds(double seconds)
    {
        long frames = (long)Math.Round(seconds * Time.FramesPerSecond);
        for (long i = 0; i < frames; i++) Step();
    }
}

internal static class HookTable
{
    // Read without a lock: every component of thousands of enemies let out in one frame asks as it
    // wakes. Two threads that meet a new type at once both work out the same answer.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool fixedUpdate)> cache = new();

    public static (bool update, bool fixedUpdate) For([DynamicallyAccessedMembers(ComponentMembers.Hooks)] Type t)
    {
        if (cache.TryGetValue(t, out var v)) return v;
        v = (Overrides(t, "Update"), Overrides(t, "FixedUpdate"));
        cache.TryAdd(t, v);
        return v;
    }

    private static bool Overrides([DynamicallyAccessedMembers(ComponentMembers.Hooks)] Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A press that did not reach its button: which, when (frame clock seconds and frame), and why.</summary>
public readonly record struct RefusedPress(string Button, double Time, long Frame, PressRefusal Why)
{
    public string Reason => Why switch
    {
        PressRefusal.NoSuchButton => "no such button here",
        PressRefusal.Hidden => "hidden",
        PressRefusal.NotInteractable => "not interactable",
        PressRefusal.Covered => "covered",
        _ => "pressed",
    };
}
