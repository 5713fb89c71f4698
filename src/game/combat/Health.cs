
namespace Palisade.Game.Combat;

/// <summary>
/// Hit points of a unit or a building: takes hits, shows the bar for a while after each one, plays the
/// death once and, when the death animation ends, takes the body out of the scene.
/// </summary>
public sealed class Health : Component
{
    private const float FlashSeconds = 0.12f;

    public float healthAmount = 100;
    public Ledger? ledger;
    private bool dead;
    public bool isEnemy;
    private float starttime;
    public Slider? slider;
    public GameObject? sliderObj;
    private float duration = 5;
    private bool show;
    public Animator? animator;
    /// <summary>The bar stays up while it stands, hit or not (the buildings'); a unit's shows after a hit.</summary>
    public bool barAlways;
    private bool barSized;

    /// <summary>A bar's colour by the share of hit points left: green, then amber, then red.</summary>
    public static Color4 BarColor(float share) => share > 0.5f ? new Color4(96, 210, 96) : share > 0.25f ? new Color4(236, 184, 64) : new Color4(226, 74, 58);

    // Gathered once at start so a hit can flash the unit without walking its hierarchy; arrows that
    // stick to the unit later are not part of it and must not flash.
    private readonly List<SpriteRenderer> renderers = new();

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        sliderObj?.SetActive(barAlways);
        ledger = FindSingle<Ledger>();
        renderers.Clear();
        GameObject.GetComponentsInChildren(renderers);
    }

    public void removeHealth(float i)
    {
        // The bar was sized when the template was built; the level and the upgrades set the hit points
        // since. What stands when the first hit lands is the whole bar.
        if (slider != null && !barSized && healthAmount > 0)
        {
            slider.MaxValue = healthAmount;
            barSized = true;
        }
        healthAmount -= i;
        // a fallen unit's empty bar is no news: only the living show theirs
        show = !dead && healthAmount > 0;
        sliderObj?.SetActive(show || (barAlways && !dead));
        if (slider != null)
        {
            slider.Value = healthAmount <= 0 ? 0 : healthAmount;
            slider.FillColor = BarColor(slider.Normalized);
        }
        starttime = Time.GameClock;

        float until = Time.GameClock + FlashSeconds;
        for (int r = 0; r < renderers.Count; r++)
            if (Exists(renderers[r])) renderers[r].FlashUntil = until;
    }

    /// <summary>Gives back hit points, never past <paramref name="max"/>; the fallen stay fallen.</summary>
    public void restore(float amount, float max)
    {
        if (dead || healthAmount <= 0 || amount <= 0) return;
        healthAmount = MathF.Min(max, healthAmount + amount);
        if (slider != null)
        {
            slider.Value = healthAmount;
            slider.FillColor = BarColor(slider.Normalized);
        }
    }

    public void deadBody()
    {
        GameObject.SetActive(false);
    }

    public bool isDead => dead;

    protected override void Update()
    {
        if (healthAmount <= 0 && !dead)
        {
            dead = true;
            Log(true);
            animator?.SetTrigger("dead");
            sliderObj?.SetActive(false);
            show = false;
            if (!isEnemy) ledger?.removeWorkers(1);
        }

        if (Time.GameClock - starttime <= duration && show)
        {
            sliderObj?.SetActive(true);
        }
        else
        {
            show = false;
            sliderObj?.SetActive(barAlways && !dead);
        }
    }
}
