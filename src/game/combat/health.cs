
namespace Palisade.Game.Combat;

/// <summary>
/// Hit points of a unit or a building: takes hits, shows the bar for a while after each one, plays the
/// death once and, when the death animation ends, takes the body out of the scene.
/// </summary>
public sealed class health : Component
{
    private const float FlashSeconds = 0.12f;

    public float healthAmount = 100;
    public colletion? colletion;
    private bool dead;
    public bool isEnemy;
    private float starttime;
    public Slider? slider;
    public GameObject? sliderObj;
    private float duration = 5;
    private bool show;
    public Animator? animator;

    // Gathered once at start so a hit can flash the unit without walking its hierarchy; arrows that
    // stick to the unit later are not part of it and must not flash.
    private readonly List<SpriteRenderer> renderers = new();

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        sliderObj?.SetActive(false);
        colletion = FindSingle<colletion>();
        renderers.Clear();
        GameObject.GetComponentsInChildren(renderers);
    }

    public void removeHealth(float i)
    {
        show = true;
        healthAmount -= i;
        sliderObj?.SetActive(true);
        if (slider != null) slider.Value = healthAmount <= 0 ? 0 : healthAmount;
        starttime = Time.GameClock;

        float until = Time.GameClock + FlashSeconds;
        for (int r = 0; r < renderers.Count; r++)
            if (Exists(renderers[r])) renderers[r].FlashUntil = until;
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
            if (!isEnemy) colletion?.removeWokers(1);
        }

        if (Time.GameClock - starttime <= duration && show)
        {
            sliderObj?.SetActive(true);
        }
        else
        {
            show = false;
            sliderObj?.SetActive(false);
        }
    }
}
