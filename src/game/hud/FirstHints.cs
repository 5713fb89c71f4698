namespace Palisade.Game.Hud;

/// <summary>
/// Short hints for a new player on the first level, one at a time, each pointing at the next useful
/// thing to do: the gatherers work on their own, a sword defends the fields, what Hold and Attack do,
/// and a warning when the enemy's first attack sets off. A hint goes for good once the player has done
/// what it asks (or hid it, or read a warning for its time): which ones went is kept in the settings
/// file, so a later game on level 1 shows only what is left. One setting turns them all off.
/// </summary>
public sealed class FirstHints : Component
{
    public const string ShowKey = "hints.show";
    /// <summary>The hints that went for good, by id, comma-separated.</summary>
    public const string DoneKey = "hints.done";
    public const string DismissKey = "Space";
    /// <summary>Hints show on this level only: a player past it has found the controls.</summary>
    public const int Level = 1;
    /// <summary>Game seconds before the first hint, so the level is seen before anything is said about it.</summary>
    public const float FirstDelay = 1.5f;
    /// <summary>Game seconds a hint that asks for nothing (the gatherers, the warning) stays up before it counts as read.</summary>
    public const float ReadSeconds = 15f;
    /// <summary>Game seconds between one hint going and the next coming, so the second is not taken for the first.</summary>
    public const float Gap = 3f;

    public const string Gather = "gather", Sword = "sword", Army = "army", Warning = "warning";

    /// <summary>The plate and its rectangle, which each hint moves next to what it points at.</summary>
    public GameObject? plate;
    public UiRect? plateRect;
    public Text? text;
    /// <summary>Writes the keys a hint names as the player's keyboard prints them and as the player bound them.</summary>
    public Func<string, string>? keyText;
    public Button? dismissButton;
    /// <summary>Per hint id: the message and where its plate stands (its top left) in the virtual screen.</summary>
    public Dictionary<string, (string message, float x, float y)> hints = new();
    /// <summary>Spawners of the gatherers (a new one queued means the player found the cards) and of the sword.</summary>
    public Spawner[] gathererSpawners = Array.Empty<Spawner>();
    public Spawner? swordSpawner;
    /// <summary>Retreat, hold and attack: pressing any of them shows the player found the orders.</summary>
    public Button[] commands = Array.Empty<Button>();
    public EnemyBase? enemyBase;
    /// <summary>Per hint id: the button it speaks of, which the arrow points at.</summary>
    public Dictionary<string, Button?> targets = new();
    /// <summary>The arrow over the button a hint names, and its rectangle.</summary>
    public GameObject? arrow;
    public UiRect? arrowRect;
    /// <summary>Pieces the arrow must not cover (the works over the cards and the orders): one in its way steps up while it shows.</summary>
    public GameObject?[] keepClear = Array.Empty<GameObject?>();
    private readonly Dictionary<UiRect, float> lifted = new();
    /// <summary>Menus that hide the hint while they are open (the hint comes back when they close).</summary>
    public GameObject?[] covers = Array.Empty<GameObject?>();

    private static readonly string[] Order = { Warning, Gather, Sword, Army };
    private readonly HashSet<string> done = new(StringComparer.Ordinal);
    private bool active;
    private float startClock;
    private float shownSince;
    private long commandClicks;
    private float hiddenAt = float.NegativeInfinity;
    private float bob;
    private Action<string>? onChanged;

    /// <summary>The id of the hint on screen, or null.</summary>
    public string? Showing { get; private set; }

    public bool IsDone(string id) => done.Contains(id);

    private UserSettings Settings => Engine.UserSettings;

    protected override void Start()
    {
        startClock = Time.GameClock;
        foreach (var id in Settings.GetString(DoneKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            done.Add(id);
        commandClicks = CommandClicks();
        onChanged = key => { if (key == ShowKey) follow(); };
        Settings.Changed += onChanged;
        follow();
    }

    protected override void OnDestroy()
    {
        if (onChanged != null) Settings.Changed -= onChanged;
    }

    /// <summary>Whether hints are on: the setting, and only on the first level.</summary>
    public static bool On(Engine engine)
        => engine.UserSettings.GetBool(ShowKey, true) && LevelWatcher.StoredLevel(engine) == Level;

    private void follow()
    {
        active = On(Engine);
        if (!active) Hide();
    }

    protected override void Update()
    {
        if (!active) return;
        RetireWhatWasDone();
        float now = Time.GameClock;
        if (Showing is { } shown && (shown == Gather || shown == Warning) && now - shownSince >= ReadSeconds) Retire(shown);
        if (now - startClock >= FirstDelay)
        {
            string? want = null;
            foreach (var id in Order)
                if (!done.Contains(id) && Wanted(id)) { want = id; break; }
            // one hint gives way to another through a few seconds of nothing
            if (want != Showing)
            {
                if (Showing != null) Hide();
                else if (now - hiddenAt >= Gap) Show(want, now);
            }
        }
        Place();
    }

    /// <summary>Whether a menu over the level is open: the hint waits behind none of them.</summary>
    public bool Covered()
    {
        foreach (var c in covers) if (Exists(c) && c!.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>
    /// Shows the plate unless a menu covers it, and stands the arrow over the button the hint names,
    /// bobbing so that it catches the eye; no arrow where that button is not on screen.
    /// </summary>
    private void Place()
    {
        bool up = Showing != null && !Covered();
        if (plate != null && plate.ActiveSelf != up) plate.SetActive(up);
        Button? target = null;
        if (up && Showing != null) targets.TryGetValue(Showing, out target);
        // a piece that stepped out of the arrow's way goes back, and steps up again below if it is still in it
        foreach (var (r, y0) in lifted) r.Y = y0;
        lifted.Clear();
        bool pointing = target != null && Exists(target) && target.GameObject.ActiveInHierarchy && arrowRect != null;
        if (arrow != null && arrow.ActiveSelf != pointing) arrow.SetActive(pointing);
        if (!pointing) return;
        bob += Time.UnscaledDeltaTime;
        float ui = Notice.UiScale(Engine);
        var (x, _, w, _) = HudLayout.Drawn(target!.GameObject, ui);
        // over the bar the button stands in, so that the arrow covers nothing of the bar
        var bar = target.GameObject;
        while (bar.Parent != null && bar.Parent.GetComponent<Canvas>() == null) bar = bar.Parent;
        float y = HudLayout.Drawn(bar, ui).y;
        float lift = 5 * (1 + MathF.Sin(bob * 5));
        // drawn at the HUD's scale when the HUD is laid out for one, from its own corner
        float z = arrowRect!.Zoom > 0 ? arrowRect.Zoom : 1;
        arrowRect.X = x + w / 2 - arrowRect.Width * z / 2;
        arrowRect.Y = y - (arrowRect.Height + 2 + lift) * z;
        float left = arrowRect.X, right = left + arrowRect.Width * z, highest = y - (arrowRect.Height + 12) * z;
        foreach (var piece in keepClear)
        {
            if (piece is not { ActiveInHierarchy: true } || piece.GetComponent<UiRect>() is not { } r) continue;
            var (px, py, pw, ph) = HudLayout.Drawn(piece, ui);
            if (px >= right || px + pw <= left || py >= y || py + ph <= highest) continue;
            lifted[r] = r.Y;
            r.Y -= py + ph - (highest - 2);
        }
    }

    /// <summary>The HUD was laid out anew: the hint on screen moves to where its plate now docks.</summary>
    public void redock()
    {
        if (Showing != null && hints.TryGetValue(Showing, out var h) && plateRect != null) { plateRect.X = h.x; plateRect.Y = h.y; }
        // the layout has just put every piece where it belongs
        lifted.Clear();
        Place();
    }

    /// <summary>The button the arrow points at now, or null.</summary>
    public Button? Pointing => arrow is { ActiveInHierarchy: true } && Showing != null && targets.TryGetValue(Showing, out var b) ? b : null;

    private bool Wanted(string id) => id switch
    {
        // the warning waits for its moment; the others follow one another
        Warning => FirstAttackOrdered(),
        Gather => true,
        Sword => done.Contains(Gather),
        Army => SwordMade(),
        _ => false,
    };

    private void RetireWhatWasDone()
    {
        if (!done.Contains(Gather))
            foreach (var s in gathererSpawners)
                if (Exists(s) && s.numOfWorkers > 0) { Retire(Gather); break; }
        if (!done.Contains(Sword) && SwordMade()) Retire(Sword);
        if (!done.Contains(Army) && CommandClicks() > commandClicks) Retire(Army);
    }

    private bool SwordMade() => Exists(swordSpawner) && (swordSpawner!.fighter.Count > 0 || swordSpawner.numOfWorkers > 0);

    private long CommandClicks()
    {
        long n = 0;
        foreach (var b in commands) if (Exists(b)) n += b.Clicks;
        return n;
    }

    private bool FirstAttackOrdered()
    {
        if (enemyBase == null) return false;
        var list = enemyBase.enemies;
        for (int i = 0; i < list.Count; i++)
            if (Exists(list[i]) && list[i].IsFighting) return true;
        return false;
    }

    private void Show(string? id, float now)
    {
        Showing = id;
        shownSince = now;
        if (id == null || !hints.TryGetValue(id, out var h)) { Hide(); return; }
        if (text != null) text.Content = keyText?.Invoke(h.message) ?? h.message;
        if (plateRect != null) { plateRect.X = h.x; plateRect.Y = h.y; }
        Place();
        Log($"hint: {id}");
    }

    private void Hide()
    {
        if (Showing != null) hiddenAt = Time.GameClock;
        Showing = null;
        plate?.SetActive(false);
        arrow?.SetActive(false);
    }

    private void Retire(string id)
    {
        if (!done.Add(id)) return;
        Settings.Set(DoneKey, string.Join(",", Order.Where(done.Contains)));
        if (Showing == id) Hide();
    }

    /// <summary>The plate's button and key: the hint on screen goes for good.</summary>
    public void dismiss()
    {
        if (Showing is { } id) Retire(id);
    }
}
