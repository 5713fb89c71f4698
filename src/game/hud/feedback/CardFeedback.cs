
namespace Palisade.Game.Hud.Feedback;

/// <summary>
/// Makes a production card answer its press: a red shake when the request is refused, a bright flash
/// when it is accepted, and a little hop with a flash when its unit walks out. It runs on the frame
/// clock: the HUD takes presses while a menu holds the game, and the answer must show then too.
/// </summary>
public sealed class CardFeedback : Component
{
    public Spawner? spawner;
    /// <summary>The button a refusal is said next to.</summary>
    public Button? button;
    /// <summary>The picture that tints; the card's own image or the first one inside it.</summary>
    public Image? image;
    public float shakeTime = 0.3f;
    public float shakeAmplitude = 6f;
    public float shakeCycles = 3f;
    public float flashTime = 0.25f;
    public float hopTime = 0.3f;
    public float hopHeight = 6f;
    public Color4 refuseColor = new(200, 52, 40);
    public Color4 acceptColor = new(255, 236, 170);
    public Color4 appearColor = new(250, 214, 120);

    private UiRect? rect;
    private float shakeAge = -1, hopAge = -1, tintAge = -1, tintTime;
    private float restX, restY;
    private Color4 restColor, tintColor;
    private int lastPending, lastUnits;

    public bool Shaking => shakeAge >= 0;
    public bool Hopping => hopAge >= 0;
    public bool Tinted => tintAge >= 0;

    protected override void Start()
    {
        rect = GetComponent<UiRect>();
        image ??= GameObject.GetComponentInChildren<Image>();
        Watch();
    }

    /// <summary>What a press of the locked card says: the level that opens the kind, and the shop's price if it sells it.</summary>
    public string lockedText = "";

    /// <summary>The spawner's answer to the last press of this card.</summary>
    public SpawnAnswer? Last { get; private set; }

    /// <summary>Presses the card: asks the line for the unit and shows the answer it gives.</summary>
    /// <param name="pressed">The face that was pressed, where it is not the card's button (the locked face).</param>
    public bool press(ProductionLine queue, string code, Button? pressed = null)
    {
        var answer = queue.spond(code);
        Last = answer;
        if (answer.Accepted)
        {
            accept();
            return true;
        }
        refuse();
        if (Say(answer) is { Length: > 0 } why) Notice.Of(Engine)?.show(why, pressed ?? button);
        return false;
    }

    /// <summary>The card's words for a refusal.</summary>
    public string? Say(SpawnAnswer answer) => answer.Result switch
    {
        SpawnResult.Accepted => null,
        SpawnResult.AtCap => $"{answer.Cap} units is the most a level holds",
        SpawnResult.Locked => lockedText,
        _ => Notice.Need(answer.FoodShort, answer.WoodShort, answer.StoneShort),
    };

    public void refuse()
    {
        if (rect != null && shakeAge < 0) restX = rect.X;
        shakeAge = 0;
        Tint(refuseColor, shakeTime);
    }

    public void accept() => Tint(acceptColor, flashTime);

    /// <summary>The card's unit has just appeared.</summary>
    public void appear()
    {
        if (rect != null && hopAge < 0) restY = rect.Y;
        hopAge = 0;
        Tint(appearColor, hopTime);
    }

    private void Tint(Color4 color, float time)
    {
        if (image == null) return;
        if (tintAge < 0) restColor = image.Color;
        tintColor = color;
        tintTime = time;
        tintAge = 0;
        image.Color = color;
    }

    protected override void Update()
    {
        if (Appeared()) appear();
        float dt = Time.UnscaledDeltaTime;
        if (shakeAge >= 0) Shake(dt);
        if (hopAge >= 0) Hop(dt);
        if (tintAge >= 0) Fade(dt);
    }

    // A unit of this card appears when the spawner's pending count drops and a clone joins the
    // units at the same moment; a cancel drops the count with no clone.
    private bool Appeared()
    {
        if (spawner == null) return false;
        int pending = lastPending, units = lastUnits;
        Watch();
        return lastPending < pending && lastUnits > units;
    }

    private void Watch()
    {
        if (spawner == null) return;
        lastPending = spawner.numOfWorkers;
        var parent = spawner.parentTransform;
        lastUnits = Exists(parent) ? parent!.Children.Count : 0;
    }

    private void Shake(float dt)
    {
        shakeAge += dt;
        if (rect == null) { shakeAge = -1; return; }
        if (shakeAge >= shakeTime || shakeTime <= 0)
        {
            rect.X = restX;
            shakeAge = -1;
            return;
        }
        float t = shakeAge / shakeTime;
        rect.X = restX + shakeAmplitude * MathF.Sin(MathF.Tau * shakeCycles * t) * (1 - t);
    }

    private void Hop(float dt)
    {
        hopAge += dt;
        if (rect == null) { hopAge = -1; return; }
        if (hopAge >= hopTime || hopTime <= 0)
        {
            rect.Y = restY;
            hopAge = -1;
            return;
        }
        rect.Y = restY - hopHeight * MathF.Sin(MathF.PI * hopAge / hopTime);
    }

    private void Fade(float dt)
    {
        tintAge += dt;
        if (image == null) { tintAge = -1; return; }
        if (tintAge >= tintTime || tintTime <= 0)
        {
            image.Color = restColor;
            tintAge = -1;
            return;
        }
        // Full colour at once, easing back so the eye catches the change and then lets go.
        float t = tintAge / tintTime;
        image.Color = tintColor.Lerp(restColor, t * t);
    }
}
