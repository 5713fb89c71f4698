
namespace Palisade.Game.Economy;

/// <summary>
/// The special shop's pack animation for the HUD: each "add" trigger makes the pack picture that the
/// shop just showed float up and fade, then tucks it away again. Presentation only.
/// </summary>
public sealed class PackShow : Component
{
    public Animator? animator;
    public UiRect?[] pictures = Array.Empty<UiRect?>();
    public float duration = 1.2f;
    public float rise = 60f;

    private int seen;
    private float t = -1;
    private float[] homeY = Array.Empty<float>();

    protected override void Start()
    {
        homeY = new float[pictures.Length];
        for (int i = 0; i < pictures.Length; i++)
        {
            var p = pictures[i];
            if (p == null) continue;
            homeY[i] = p.Y;
            p.GameObject.SetActive(false);
        }
        seen = animator?.TriggerCount("add") ?? 0;
    }

    protected override void Update()
    {
        int n = animator?.TriggerCount("add") ?? 0;
        if (n != seen) { seen = n; t = 0; }
        if (t < 0) return;
        // The pause menu stops the game clock, not this little flourish.
        t += Time.UnscaledDeltaTime;
        float u = Math.Clamp(t / duration, 0, 1);
        for (int i = 0; i < pictures.Length; i++)
        {
            var p = pictures[i];
            if (p == null || !p.GameObject.ActiveSelf) continue;
            p.Y = homeY[i] - rise * u;
            var img = p.GetComponent<Image>();
            if (img != null) img.Color = img.Color with { A = (byte)(255 * (1 - u * u)) };
            if (u >= 1)
            {
                p.Y = homeY[i];
                if (img != null) img.Color = img.Color with { A = 255 };
                p.GameObject.SetActive(false);
            }
        }
        if (u >= 1) t = -1;
    }
}
