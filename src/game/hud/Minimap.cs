using System.Numerics;

namespace Palisade.Game.Hud;

/// <summary>
/// The strip along the top of the battlefield: a dot for every living unit and building, the
/// camera's view as a frame, refreshed five times a second of real time (the view can pan while the
/// game is paused). A click on the strip moves the camera there, within the camera's bounds.
/// </summary>
public sealed class Minimap : Component
{
    public Dots? dots;
    public Button? button;
    public GameObject? Camera;
    public GameObject?[] playerBuildings = Array.Empty<GameObject?>();
    public GameObject?[] enemyBuildings = Array.Empty<GameObject?>();
    public float minX = -70f;
    public float maxX = 70f;
    /// <summary>The world heights the strip spans, top to bottom.</summary>
    public float topY = 2f;
    public float bottomY = -5f;
    /// <summary>Where a key press (no click position) sends the view: the player's base.</summary>
    public Vector3 home = new(-33f, 0, 0);
    public float refresh = 0.2f;
    public Color4 playerColor = Palette.Standard.Player;
    public Color4 enemyColor = Palette.Standard.Enemy;

    public const float UnitDot = 4f;
    public const float BuildingDot = 9f;
    /// <summary>Units of one side closer than this along the strip (a share of its width) count as one group.</summary>
    public const float GroupGap = 0.03f;

    /// <summary>Labels the strip writes a group's head count into: the player's over the dots, the enemy's under them.</summary>
    public Text[] playerCounts = Array.Empty<Text>();
    public Text[] enemyCounts = Array.Empty<Text>();

    private float sinceRefresh;
    private readonly List<float> playerAt = new(), enemyAt = new();

    protected override void Start() => draw();

    protected override void Update()
    {
        sinceRefresh += Time.UnscaledDeltaTime;
        // only the picture shows it: a frame that is not drawn (a headless run's) leaves the refresh
        // to the next one that is
        if (sinceRefresh < refresh || !Engine.PictureWanted) return;
        sinceRefresh = 0;
        draw();
    }

    /// <summary>
    /// The click's place on the strip becomes the camera's x. A press without a click inside the strip
    /// (a key, a script) brings the view home.
    /// </summary>
    public void jump()
    {
        if (!Exists(Camera)) return;
        var p = Camera!.Position;
        float x = home.X;
        var rect = GetComponent<UiRect>();
        if (button != null && rect != null)
        {
            var at = button.ClickPosition;
            if (rect.Contains(at.X, at.Y))
            {
                var (rx, _, rw, _) = rect.ScreenRect;
                x = minX + (at.X - rx) / rw * (maxX - minX);
            }
            // A key press leaves the last click's position behind; it must not jump there again.
            button.ClickPosition = Vector2.Zero;
        }
        x = Math.Clamp(x, -CameraPan.Bound, CameraPan.Bound);
        Camera.Position = new Vector3(x, p.Y, p.Z);
        draw();
    }

    /// <summary>Rewrites the dots and the frame from the scene as it is now.</summary>
    public void draw()
    {
        if (dots == null) return;
        var points = dots.Points;
        points.Clear();
        Buildings(points, playerBuildings, playerColor);
        Buildings(points, enemyBuildings, enemyColor);
        playerAt.Clear();
        enemyAt.Clear();
        var all = Engine.AllOf<Health>();
        for (int i = 0; i < all.Count; i++)
        {
            var h = (Health)all[i];
            if (!Exists(h) || h.isDead) continue;
            var go = h.GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (UnitCensus.KindOf(go) is not { } k) continue;
            bool enemy = UnitCensus.IsEnemy(k);
            var at = Place(go.Position);
            points.Add((at, enemy ? enemyColor : playerColor, UnitDot));
            (enemy ? enemyAt : playerAt).Add(at.X);
        }
        Groups(playerAt, playerCounts);
        Groups(enemyAt, enemyCounts);
        if (Exists(Camera))
        {
            float cx = Camera!.Position.X;
            float half = HalfViewWidth(Camera);
            dots.Frame = (U(cx - half), 0f, U(cx + half), 1f);
        }
    }

    /// <summary>
    /// Writes each group's head count over its middle, left to right, as far as there are labels; the
    /// labels left over hide. Dots closer than <see cref="GroupGap"/> along the strip are one group.
    /// </summary>
    private void Groups(List<float> at, Text[] labels)
    {
        at.Sort();
        var rect = GetComponent<UiRect>();
        float width = rect?.Width ?? 0;
        int used = 0;
        for (int start = 0; start < at.Count && used < labels.Length;)
        {
            int end = start;
            while (end + 1 < at.Count && at[end + 1] - at[end] <= GroupGap) end++;
            var label = labels[used++];
            label.SetNumber(end - start + 1);
            label.Enabled = true;
            if (label.GetComponent<UiRect>() is { } r) r.X = (at[start] + at[end]) / 2 * width - r.Width / 2;
            start = end + 1;
        }
        for (int i = used; i < labels.Length; i++) labels[i].Enabled = false;
    }

    /// <summary>The groups' counts as the strip shows them, left to right (for the tests and the UI tree).</summary>
    public static IEnumerable<string> Shown(Text[] labels) => labels.Where(l => l.Enabled).Select(l => l.Content);

    private void Buildings(List<(Vector2 at, Color4 color, float size)> points, GameObject?[] list, Color4 color)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if (Exists(b) && b!.ActiveInHierarchy) points.Add((Place(b.Position), color, BuildingDot));
        }
    }

    /// <summary>Half the visible width in scene units: the virtual screen over the camera's scale.</summary>
    public static float HalfViewWidth(GameObject camera)
    {
        var cam = camera.GetComponent<Camera2D>();
        float ppu = cam != null && cam.PixelsPerUnit > 0 ? cam.PixelsPerUnit : 40f;
        return HudStyle.Width / 2f / ppu;
    }

    private float U(float x) => Math.Clamp((x - minX) / (maxX - minX), 0f, 1f);

    private Vector2 Place(Vector3 world)
    {
        float v = Math.Clamp((topY - world.Y) / (topY - bottomY), 0f, 1f);
        return new Vector2(U(world.X), v);
    }
}
