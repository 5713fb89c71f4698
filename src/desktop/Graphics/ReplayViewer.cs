using System.Globalization;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Plays a recorded game in the window: play and pause, 1x to 8x, a progress bar, and a word where
/// the game stops following the recording (it then plays on as far as it can). While it shows, the
/// game beneath takes neither mouse nor keys: a press of the player's would be a game of its own.
/// </summary>
internal sealed class ReplayViewer
{
    public static readonly int[] Speeds = { 1, 2, 4, 8 };
    /// <summary>Not presses of the game played: the requests to watch it, which the replay cannot make again.</summary>
    public const string WatchAgainButtons = "menu.watchAgain";

    private static readonly Rectangle Bar = new(190, 120, 900, 58);
    private readonly HashSet<(long frame, string button)> refusedThen;
    private readonly List<string> problems;
    private readonly string[] speedLabels = Speeds.Select(s => s.ToString(CultureInfo.InvariantCulture) + "x").ToArray();
    private string clock = "";
    private string finding = "Finding the start of the level... 0%";
    private int findingPercent;
    private readonly List<UiElement> drawn = new();

    /// <summary>The viewer's controls as the last frame drew them, for the UI tree.</summary>
    public IReadOnlyList<UiElement> Elements => drawn;
    private long clockFor = -1;

    public ReplayViewer(int speed, long startFrame, long endFrame, HashSet<(long, string)> refusedThen, IEnumerable<string> problems, bool canClose)
    {
        Speed = speed;
        StartFrame = startFrame;
        EndFrame = Math.Max(startFrame + 1, endFrame);
        this.refusedThen = refusedThen;
        this.problems = problems.ToList();
        CanClose = canClose;
    }

    public int Speed { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>The frame the progress bar starts at (a watched level starts where it was loaded).</summary>
    public long StartFrame { get; set; }
    public long EndFrame { get; }
    /// <summary>Back pressed: the window returns to the game that asked for the replay.</summary>
    public bool Closed { get; private set; }
    public bool CanClose { get; }
    /// <summary>While it says so, the game is played on unseen to the frame the viewer starts at.</summary>
    public Func<bool>? CatchingUp { get; set; }
    /// <summary>About the frame the catching up ends at, for the word on how far it has come.</summary>
    public long CatchUpTo { get; set; }
    /// <summary>What has gone wrong, first thing first: lines the recording could not give, then where the game left it.</summary>
    public IReadOnlyList<string> Problems => problems;
    public Action<string>? Said { get; set; }

    public bool Finished(Engine engine) => engine.Time.FrameCount >= EndFrame;

    /// <summary>Watches the game's presses against the recording's: a press refused now that went through then, or the reverse.</summary>
    public void Follow(Engine engine)
    {
        foreach (var p in problems) Said?.Invoke(p);
        engine.PressRefused += r =>
        {
            if (r.Button.StartsWith(WatchAgainButtons, StringComparison.Ordinal) || refusedThen.Contains((r.Frame, r.Button))) return;
            Mismatch(engine, $"{r.Button} was not pressed ({r.Reason})");
        };
        engine.Pressed += b =>
        {
            if (refusedThen.Contains((engine.Time.FrameCount, b.Name))) Mismatch(engine, $"{b.Name} was pressed, where the recorded game refused it");
        };
    }

    private bool mismatched;

    private void Mismatch(Engine engine, string what)
    {
        if (mismatched) return;
        mismatched = true;
        var line = $"The game stops following the recording at {Clock(engine.Time.FrameCount)}: {what}. It plays on as far as it can.";
        problems.Add(line);
        Said?.Invoke(line);
    }

    /// <summary>Game frames to run for this window frame.</summary>
    public int Steps(Engine engine, int paced)
    {
        if (Paused || Finished(engine)) return 0;
        return (int)Math.Min((long)paced * Speed, EndFrame - engine.Time.FrameCount);
    }

    public void TogglePause() => Paused = !Paused;

    public void SetSpeed(int speed) { if (Array.IndexOf(Speeds, speed) >= 0) Speed = speed; }

    public void Close() { if (CanClose) Closed = true; }

    private static string Clock(long frame)
    {
        long s = Math.Max(0, frame) / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    public void Draw(Engine engine, UiTargets targets, UiState state, TextPainter text)
    {
        drawn.Clear();
        // the game beneath is seen, not played
        targets.BeginModal();
        targets.Add(new UiTarget(0, 0, Letterboxed.Width, Letterboxed.Height, null, null, null, null));
        Paint.Item(this);
        Draw2D.Panel(new Rectangle(Bar.X, Bar.Y + 4, Bar.Width, Bar.Height), new Color4(0, 0, 0, 90), 14, Color4.Clear);
        Draw2D.Panel(Bar, new Color4(28, 22, 16, 238), 14, new Color4(214, 170, 100), 2);
        var tag = new Rectangle(Bar.X + Bar.Width / 2 - 38, Bar.Y - 12, 76, 20);
        Draw2D.Panel(tag, new Color4(178, 52, 40), 6, new Color4(255, 226, 150), 1);
        text.Draw("REPLAY", tag, 14, new Color4(255, 244, 214), TextAlign.Center, false);

        if (CatchingUp != null)
        {
            int percent = CatchUpTo > 0 ? (int)Math.Clamp(100 * engine.Time.FrameCount / CatchUpTo, 0, 99) : 0;
            if (percent != findingPercent)
            {
                findingPercent = percent;
                finding = string.Create(CultureInfo.InvariantCulture, $"Finding the start of the level... {percent}%");
            }
            text.Draw(finding, new Rectangle(Bar.X + 20, Bar.Y, Bar.Width - 40, Bar.Height), 24, new Color4(255, 226, 150), TextAlign.Left, false);
            Element("replay.progress", "text", finding, Bar, "");
            return;
        }

        float x = Bar.X + 12, y = Bar.Y + 8, h = Bar.Height - 16;
        Control("replay.play", state, targets, text, new Rectangle(x, y, 92, h), Paused || Finished(engine) ? "Play" : "Pause", "Space", TogglePause, false);
        x += 100;
        for (int i = 0; i < Speeds.Length; i++)
        {
            int speed = Speeds[i];
            Control("replay.speed." + speedLabels[i][..^1], state, targets, text, new Rectangle(x, y, 52, h), speedLabels[i], speedLabels[i][..^1], () => SetSpeed(speed), Speed == speed);
            x += 58;
        }
        x += 6;
        float right = Bar.X + Bar.Width - 12 - (CanClose ? 100 : 0);
        long now = engine.Time.FrameCount;
        if (now != clockFor)
        {
            clockFor = now;
            clock = $"{Clock(now - StartFrame)} / {Clock(EndFrame - StartFrame)}";
        }
        var timeBox = new Rectangle(right - 130, Bar.Y, 124, Bar.Height);
        text.Draw(clock, timeBox, 20, new Color4(255, 244, 214), TextAlign.Right, false);
        Element("replay.progress", "slider", clock, timeBox, "");
        var track = new Rectangle(x, Bar.Y + Bar.Height / 2 - 7, timeBox.X - x - 12, 14);
        float done = Math.Clamp((float)(now - StartFrame) / (EndFrame - StartFrame), 0, 1);
        Draw2D.Panel(track, new Color4(12, 10, 8, 230), 7, new Color4(120, 92, 60), 1);
        if (done > 0) Draw2D.Panel(new Rectangle(track.X, track.Y, MathF.Max(14, track.Width * done), track.Height), new Color4(250, 206, 96), 7, Color4.Clear);
        if (CanClose) Control("replay.back", state, targets, text, new Rectangle(right + 8, y, 92, h), "Back", "Esc", Close, false);

        if (problems.Count > 0)
        {
            var say = new Rectangle(Bar.X, Bar.Y + Bar.Height + 8, Bar.Width, 34);
            Draw2D.Panel(say, new Color4(20, 15, 11, 240), 8, new Color4(214, 170, 100), 1);
            text.Draw(problems[^1], new Rectangle(say.X + 12, say.Y, say.Width - 24, say.Height), 17, new Color4(255, 178, 150), TextAlign.Center, false);
            Element("replay.problem", "text", problems[^1], say, "");
        }
    }

    private void Element(string name, string kind, string caption, Rectangle r, string key)
        => drawn.Add(new UiElement(name, kind, caption, r.X, r.Y, r.Width, r.Height, true, false, key));

    private void Control(string name, UiState state, UiTargets targets, TextPainter text, Rectangle r, string caption, string key, Action click, bool chosen)
    {
        // the chosen speed reads as pressed in the tree, where a player sees it lit
        drawn.Add(new UiElement(name, "button", caption, r.X, r.Y, r.Width, r.Height, true, chosen, key));
        bool hovered = Raylib.CheckCollisionPointRec(state.Mouse, r);
        var face = chosen ? new Color4(96, 150, 70) : hovered ? new Color4(120, 92, 60) : new Color4(84, 62, 42);
        Draw2D.Panel(r, face, 10, new Color4(214, 170, 100), chosen ? 2 : 1);
        text.Draw(caption, r, 20, new Color4(255, 244, 214), TextAlign.Center, false);
        // the key, as on every button of the game; a speed's key is its own number, written on it already
        if (!caption.StartsWith(key, StringComparison.Ordinal))
        {
            float w = 10 + key.Length * 8;
            var badge = new Rectangle(r.X + r.Width - w + 6, r.Y - 8, w, 18);
            Draw2D.Panel(badge, new Color4(28, 30, 38, 235), 6, new Color4(255, 255, 255, 150), 1);
            text.Draw(key, badge, 13, new Color4(255, 244, 214), TextAlign.Center, false);
        }
        targets.Add(new UiTarget(r.X, r.Y, r.Width, r.Height, null, null, click, key));
    }
}
