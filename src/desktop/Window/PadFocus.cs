namespace Palisade.Desktop.Window;

/// <summary>The gamepad's buttons as the game reads them, named as a script writes them (pad:a, pad:dpleft).</summary>
internal enum PadButton { A, B, X, Y, Start, Back, DpUp, DpDown, DpLeft, DpRight, Lb, Rb, Lt, Rt }

/// <summary>
/// The focus ring a gamepad moves: over the buttons a player could press now (an open menu's, else the
/// cards, the army bar, the shop and the top bar), stepped through by direction on the screen. A presses
/// the focused button; B goes back (the open panel's close or resume, or on a card its cancel); Start
/// pauses and resumes; Back shows the counts; the triggers look at the base and the front.
/// </summary>
internal sealed class PadFocus
{
    public const string PauseButton = "menu.pause", ResumeButton = "menu.resume", CountsButton = "counts.toggle";
    public const string HomeButton = "camera.home", FrontButton = "camera.front", FirstCard = "spawn.farmer";
    private const string BackKey = "Esc";

    public static readonly IReadOnlyDictionary<string, PadButton> Names = new Dictionary<string, PadButton>(StringComparer.OrdinalIgnoreCase)
    {
        ["a"] = PadButton.A,
        ["b"] = PadButton.B,
        ["x"] = PadButton.X,
        ["y"] = PadButton.Y,
        ["start"] = PadButton.Start,
        ["back"] = PadButton.Back,
        ["dpup"] = PadButton.DpUp,
        ["dpdown"] = PadButton.DpDown,
        ["dpleft"] = PadButton.DpLeft,
        ["dpright"] = PadButton.DpRight,
        ["lb"] = PadButton.Lb,
        ["rb"] = PadButton.Rb,
        ["lt"] = PadButton.Lt,
        ["rt"] = PadButton.Rt,
    };

    public static string NameOf(PadButton b) => b.ToString().ToLowerInvariant();

    /// <summary>The button the ring is on, if it is still there to be pressed.</summary>
    public Button? Focused { get; private set; }

    private readonly List<Button> candidates = new();

    /// <summary>What a pad button does when the frame handles it: the button it presses, if any (moving the ring presses none).</summary>
    public Button? Handle(Engine engine, PadButton pad)
    {
        var reachable = UiReach.Reachable(engine);
        Candidates(reachable);
        if (Focused == null || !candidates.Contains(Focused)) Focused = Default();
        switch (pad)
        {
            case PadButton.DpUp: Move(0, -1); return null;
            case PadButton.DpDown: Move(0, 1); return null;
            case PadButton.DpLeft: Move(-1, 0); return null;
            case PadButton.DpRight: Move(1, 0); return null;
            case PadButton.A: return Focused;
            case PadButton.B: return BackTarget(reachable);
            case PadButton.Start: return Topmost(reachable, b => b.Name is PauseButton or ResumeButton);
            case PadButton.Back: return Topmost(reachable, b => b.Name == CountsButton);
            case PadButton.Lt: return Topmost(reachable, b => b.Name == HomeButton);
            case PadButton.Rt: return Topmost(reachable, b => b.Name == FrontButton);
            default: return null;
        }
    }

    /// <summary>Where the ring would stand now (for the picture and the summary), without a press.</summary>
    public Button? Current(Engine engine)
    {
        Candidates(UiReach.Reachable(engine));
        if (Focused == null || !candidates.Contains(Focused)) Focused = Default();
        return Focused;
    }

    /// <summary>The pad glyph a button's badge shows while the pad is in use, or null for none.</summary>
    public static string? Glyph(Button b, Button? focused)
    {
        if (b == focused) return "A";
        return b.Name switch
        {
            PauseButton or ResumeButton => "Start",
            CountsButton => "Back",
            HomeButton => "LT",
            FrontButton => "RT",
            _ => b.KeyHint == BackKey && b.Name != "title.quit" ? "B" : null,
        };
    }

    // the cancel crosses go with their card (B), the minimap strip wants a place, not a press, and a locked
    // card's face only says how it opens, which its key and its click do: the ring steps over them
    private static bool InRing(Button b) => !b.Name.StartsWith("cancel.", StringComparison.Ordinal) && !b.Name.StartsWith("locked.", StringComparison.Ordinal)
        && b.Name != "minimap.jump";

    private void Candidates(List<Button> reachable)
    {
        candidates.Clear();
        foreach (var b in reachable) if (InRing(b)) candidates.Add(b);
    }

    /// <summary>Where the ring starts on a screen that has one of these: the way on (the first card, play, the next level, resume).</summary>
    private static readonly string[] Preferred = { FirstCard, "title.play", "menu.next", ResumeButton, "menu.restart.defeat" };

    private Button? Default()
    {
        if (candidates.Count == 0) return null;
        // on the topmost screen (an open menu's, else the level's or the title's own): the way on, else its first button
        var top = CanvasOf(candidates[^1]);
        Button? first = null;
        int rank = int.MaxValue;
        foreach (var b in candidates)
        {
            if (CanvasOf(b) != top) continue;
            int r = Array.IndexOf(Preferred, b.Name);
            if (r >= 0 && r < rank) { rank = r; first = b; continue; }
            if (rank == int.MaxValue && (first == null || Before(b, first))) first = b;
        }
        return first;
    }

    private static bool Before(Button a, Button b)
    {
        var (ax, ay) = Centre(a);
        var (bx, by) = Centre(b);
        return ay != by ? ay < by : ax < bx;
    }

    private static GameObject? CanvasOf(Button b)
    {
        for (var p = b.GameObject; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return p;
        return null;
    }

    private static (float x, float y) Centre(Button b)
    {
        var (x, y, w, h) = b.GameObject.GetComponent<UiRect>()!.ScreenRect;
        return (x + w / 2, y + h / 2);
    }

    /// <summary>To the nearest button that way, what lies across the way counting double.</summary>
    private void Move(int dx, int dy)
    {
        if (Focused == null) return;
        var (fx, fy) = Centre(Focused);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == Focused) continue;
            var (x, y) = Centre(b);
            float along = (x - fx) * dx + (y - fy) * dy;
            if (along <= 1) continue;
            float across = MathF.Abs(dx != 0 ? y - fy : x - fx);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Focused = best;
    }

    private Button? BackTarget(List<Button> reachable)
    {
        if (Focused is { } f && f.Name.StartsWith("spawn.", StringComparison.Ordinal))
        {
            string cancel = "cancel." + f.Name["spawn.".Length..];
            if (Topmost(reachable, b => b.Name == cancel) is { } c) return c;
        }
        // the open panel's way back; on the level's own screen B pauses nothing (Start does)
        return Topmost(reachable, b => b.KeyHint == BackKey && b.Name is not PauseButton and not "title.quit");
    }

    private static Button? Topmost(List<Button> reachable, Func<Button, bool> which)
    {
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (which(reachable[i])) return reachable[i];
        return null;
    }
}
