
/*
 * Records hooks and routine steps as "tag.what" lines, so that probes sharing one list show the
 * order of events between them; without a journal nothing is noted.
 */
namespace Palisade.Runtime.Tests;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string>? journal;
    public string tag = "";

    private void Note(string what) => journal?.Add($"{tag}.{what}");

    protected override void Load() => Note("load");
    protected override void Start() => Note("start");
    protected override void Update() => Note("update");
    protected override void FixedUpdate() => Note("physics");
    protected override void OnDestroy() => Note("destroy");

    /// <summary>
    /// As an iterator it runs only when advanced. With times 2 it notes routine0 and routine1, then
    /// routine.end once the second wait is over.
    /// </summary>
    public IEnumerator<Wait> Waiting(Wait w, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Note($"routine{i}");
            yield return w;
        }
        Note("routine.end");
    }
}
