namespace Palisade.Runtime.Core;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) { BuildIndex = buildIndex; }
    public int BuildIndex { get; }
    /// <summary>Goes from 0 to 0.9 while the scene is prepared, then the scene is swapped in.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal bool ready;
}

/// <summary>Scenes by build index, each built in code by a builder.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, (string name, Action<Engine> build)> scenes = new();
    private SceneLoad? pending;

    internal SceneManager(Engine engine) { this.engine = engine; }

    /// <summary>Frames an asynchronous load takes before it is ready.</summary>
    public int AsyncFrames { get; set; } = 6;
    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => scenes.TryGetValue(ActiveSceneIndex, out var s) ? s.name : "";
    public int LoadCount { get; private set; }
    public bool IsLoading => pending != null;

    public void Register(int buildIndex, string name, Action<Engine> build) => scenes[buildIndex] = (name, build);
    public bool Has(int buildIndex) => scenes.ContainsKey(buildIndex);

    /// <summary>Loads a scene at once: the current scene ends now and the new one is built.</summary>
    public void LoadNow(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        pending = null;
        Swap(buildIndex);
    }

    /// <summary>Loads a scene: it replaces the current one at the start of the next frame.</summary>
    public SceneLoad Load(int buildIndex)
    {
        var op = LoadAsync(buildIndex);
        op.Progress = 0.9f;
        op.ready = true;
        return op;
    }

    /// <summary>Loads a scene in the background; it is swapped in once ready.</summary>
    public SceneLoad LoadAsync(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        pending = new SceneLoad(buildIndex);
        return pending;
    }

    internal void SwapIfReady()
    {
        if (pending is not { ready: true } op) return;
        pending = null;
        Swap(op.BuildIndex);
        op.Progress = 1f;
        op.IsDone = true;
    }

    internal void Advance()
    {
        if (pending is not { ready: false } op) return;
        // The frame after progress first reads 0.9 is still drawn by the old scene, so a loading bar
        // gets to show itself full before the new scene is swapped in.
        if (op.Progress >= 0.9f - 1e-6f) { op.ready = true; return; }
        op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, AsyncFrames));
        if (op.Progress >= 0.9f - 1e-6f) op.Progress = 0.9f;
    }

    private void Swap(int buildIndex)
    {
        engine.ClearScene();
        ActiveSceneIndex = buildIndex;
        LoadCount++;
        engine.BeginBatch();
        try { scenes[buildIndex].build(engine); }
        finally { engine.EndBatch(); }
    }
}
