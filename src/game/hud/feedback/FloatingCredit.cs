using System.Globalization;
using System.Numerics;

namespace Palisade.Game.Hud.Feedback;

/// <summary>
/// A "+200" that rises and fades where a gatherer drops its load, in the colour of what it brought.
/// The labels are a fixed pool under the HUD canvas, reused oldest first, so a busy economy never
/// makes objects while the level runs.
/// </summary>
public sealed class FloatingCredit : Component
{
    public Ledger? ledger;
    public GameObject? Camera;
    public Text?[] labels = Array.Empty<Text?>();
    public float rise = 1f;
    public float duration = 1.2f;
    /// <summary>Scene units above the depositor's feet where the label starts: about its head.</summary>
    public float lift = 1.8f;
    public Color4 foodColor = new(250, 214, 120);
    public Color4 woodColor = new(226, 162, 100);
    public Color4 rockColor = new(206, 214, 228);

    public const float LabelWidth = 120, LabelHeight = 36;

    private float[] age = Array.Empty<float>();
    private Vector3[] from = Array.Empty<Vector3>();
    private Color4[] tint = Array.Empty<Color4>();
    private float[] amounts = Array.Empty<float>();
    private bool[] live = Array.Empty<bool>();
    private UiRect?[] rects = Array.Empty<UiRect?>();
    private Vector2[] origin = Array.Empty<Vector2>();
    private Camera2D? cam;
    private Action<string, float>? onCredit;
    // A bag's load is nearly always the same few amounts; their captions are made once.
    private readonly Dictionary<long, string> captions = new();

    /// <summary>How many labels are showing now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < live.Length; i++) if (live[i]) n++;
            return n;
        }
    }

    protected override void Start()
    {
        ledger ??= FindSingle<Ledger>();
        if (!Exists(Camera)) Camera = FindSingle<Camera2D>()?.GameObject;
        cam = Exists(Camera) ? Camera!.GetComponent<Camera2D>() : null;

        int n = labels.Length;
        age = new float[n];
        from = new Vector3[n];
        tint = new Color4[n];
        amounts = new float[n];
        live = new bool[n];
        rects = new UiRect?[n];
        origin = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var t = labels[i];
            if (t == null) continue;
            t.Enabled = false;
            rects[i] = t.GetComponent<UiRect>();
            origin[i] = ParentOrigin(t.GameObject);
        }

        if (ledger != null)
        {
            onCredit = credited;
            ledger.Credited += onCredit;
        }
    }

    protected override void OnDestroy()
    {
        if (ledger != null && onCredit != null) ledger.Credited -= onCredit;
    }

    // The labels are placed in screen pixels; whatever rectangle holds them shifts them by its own corner.
    private static Vector2 ParentOrigin(GameObject label)
    {
        var parent = label.Parent?.GetComponent<UiRect>();
        if (parent == null) return Vector2.Zero;
        var (x, y, _, _) = parent.ScreenRect;
        return new Vector2(x, y);
    }

    private void credited(string what, float amount)
    {
        // Shop packs and refunds of cancelled units come in too; only a deposit from the field shows.
        var by = Gatherer.Depositor(Engine, what, amount);
        if (by == null) return;
        show(what, amount, by.GameObject.Position);
    }

    /// <summary>Shows the credited amount rising from a world position (the depositor's feet).</summary>
    public void show(string what, float amount, Vector3 at)
    {
        var color = what switch { "wood" => woodColor, "rock" => rockColor, _ => foodColor };
        // Gatherers come home to the same door in a bunch: a load of the same material there a moment
        // after another adds to its label rather than piling one more above it.
        for (int i = 0; i < live.Length; i++)
        {
            if (!live[i] || age[i] > duration * 0.3f || tint[i] != color) continue;
            if (MathF.Abs(from[i].X - at.X) >= 1.5f || MathF.Abs(from[i].Y - (at.Y + lift)) >= 2f) continue;
            amounts[i] += amount;
            labels[i]!.Content = Caption(amounts[i]);
            return;
        }
        int slot = FreeSlot();
        if (slot < 0) return;
        var label = labels[slot]!;

        // Two gatherers often come home together: stack the newer label above the ones just shown.
        int near = 0;
        for (int i = 0; i < live.Length; i++)
        {
            if (!live[i] || i == slot || age[i] > duration * 0.3f) continue;
            if (MathF.Abs(from[i].X - at.X) < 1.5f && MathF.Abs(from[i].Y - (at.Y + lift)) < 2f) near++;
        }
        float stack = near * 0.5f;

        label.Content = Caption(amount);
        amounts[slot] = amount;
        tint[slot] = color;
        from[slot] = new Vector3(at.X, at.Y + lift + stack, at.Z);
        age[slot] = 0;
        live[slot] = true;
        label.Enabled = true;
        Place(slot);
    }

    // A free label, else the one that has been showing longest.
    private int FreeSlot()
    {
        int oldest = -1;
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] == null) continue;
            if (!live[i]) return i;
            if (oldest < 0 || age[i] > age[oldest]) oldest = i;
        }
        return oldest;
    }

    private string Caption(float amount)
    {
        long whole = (long)MathF.Truncate(amount);
        if (!captions.TryGetValue(whole, out var s))
        {
            s = "+" + whole.ToString(CultureInfo.InvariantCulture);
            if (captions.Count < 64) captions[whole] = s;
        }
        return s;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < live.Length; i++)
        {
            if (!live[i]) continue;
            age[i] += dt;
            if (age[i] >= duration)
            {
                live[i] = false;
                labels[i]!.Enabled = false;
                continue;
            }
            Place(i);
        }
    }

    // Placed again every frame from the world point, so the label stays with the ground as the view pans.
    private void Place(int i)
    {
        float t = duration > 0 ? Math.Clamp(age[i] / duration, 0, 1) : 1;
        float eased = 1 - (1 - t) * (1 - t);
        var world = from[i] + new Vector3(0, rise * eased, 0);
        var camPos = Exists(Camera) ? Camera!.Position : Vector3.Zero;
        float ppu = cam != null && cam.PixelsPerUnit > 0 ? cam.PixelsPerUnit : 40f;
        var screen = ToScreen(world, camPos, ppu);
        var r = rects[i];
        if (r != null)
        {
            r.X = screen.X - origin[i].X - r.Width / 2;
            r.Y = screen.Y - origin[i].Y - r.Height / 2;
        }
        // Fully there for the first part of the rise, then gone by the end of it.
        float alpha = t < 0.5f ? 1 : 1 - (t - 0.5f) / 0.5f;
        labels[i]!.Color = tint[i].WithAlpha((byte)(255 * Math.Clamp(alpha, 0, 1)));
    }

    /// <summary>Screen position (virtual pixels, top-left origin) of a world point for the given camera.</summary>
    public static Vector2 ToScreen(Vector3 world, Vector3 cam, float ppu)
        => new(HudStyle.Width / 2 + (world.X - cam.X) * ppu, HudStyle.Height / 2 - (world.Y - cam.Y) * ppu);

    /// <summary>The pool's current state of one label, for the HUD tests.</summary>
    public bool IsShowing(int slot) => slot >= 0 && slot < live.Length && live[slot];
}
