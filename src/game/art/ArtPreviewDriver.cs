
namespace Palisade.Game.Art;

/// <summary>Plays a preview unit's clips in turn (or one pinned state); the death comes last, as it never ends.</summary>
public sealed class ArtPreviewDriver : Component
{
    private static readonly string[] States = { "idle", "walk", "stance", "work", "carry", "fight", "fight2", "dead" };
    public string? pinned;
    public float offset;
    private Animator? animator;
    private int state = -1;
    private float next;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        next = Time.GameClock + offset;
        if (!string.IsNullOrEmpty(pinned)) Enter(Array.IndexOf(States, pinned));
    }

    protected override void Update()
    {
        if (!string.IsNullOrEmpty(pinned) || animator == null) return;
        if (Time.GameClock < next) return;
        Enter((state + 1) % States.Length);
        next = Time.GameClock + 2.2f;
    }

    private void Enter(int s)
    {
        if (animator == null || s < 0) return;
        state = s;
        var st = States[s];
        animator.SetBool("move", st is "walk" or "carry");
        animator.SetBool("run", st is "stance" or "fight" or "fight2");
        animator.SetBool("gather", st == "work");
        animator.SetBool("carry", st == "carry");
        if (st is "fight" or "fight2" or "dead") animator.SetTrigger(st);
    }

    /// <summary>Clip events land here so the preview logs nothing and keeps playing.</summary>
    public void deadBody() { }
    public void dechealth() { }
    public void Shoot() { }
    public void play(string s) { }
}
