using System.Globalization;
using System.Numerics;
using Palisade.Desktop.Graphics;
using Palisade.Desktop.Window;
using Palisade.Game.Hud;
using Palisade.Game.Level;
using Palisade.Game.Scenes;
using Palisade.Game.Sounds;
using Palisade.Game.Units;

namespace Palisade.Desktop.Tests;

/// <summary>
/// The title at every UI scale the settings offer, measured where the window draws each element: no
/// panel or button runs into another, the subtitle stays clear of the panels, and everything stays on
/// the screen, in the smallest window as in the usual one.
/// </summary>
[LongFirst(5)]
public class UiScaleLayoutTests
{
    public static TheoryData<float> Steps()
    {
        var data = new TheoryData<float>();
        for (float s = SettingsPanel.MinUiScale; s <= SettingsPanel.MaxUiScale + 1e-4f; s += SettingsPanel.UiScaleStep)
            data.Add(MathF.Round(s, 2));
        return data;
    }

    private static Engine Title(string open)
    {
        var engine = new Engine(new EngineOptions { UserSettings = new UserSettings() });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.TitleScene);
        // the native ad arrives after a moment and takes its place in the side panel
        for (int i = 0; i < 60; i++) engine.Step();
        if (open != "")
        {
            Assert.True(engine.PressNow(open), open);
            engine.Step();
        }
        return engine;
    }

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// What the player must see whole: every button a player can press now, the panels laid straight on
    /// a canvas or on an open menu's shade, and the caption and subtitle.
    /// </summary>
    private static List<(GameObject go, (float x, float y, float w, float h) r)> Pieces(Engine engine, float scale)
    {
        var pressable = UiReach.Reachable(engine).Select(b => b.GameObject).ToHashSet();
        var drawn = UiScaleLayout.Drawn(engine, scale);
        // with a menu open, what lies under its shade is dimmed and out of reach: only the menu counts
        int from = drawn.FindLastIndex(d => UiScaleLayout.CoversScreen(d.drawn.w, d.drawn.h) && d.element.GetComponent<Image>() is { Color.A: > 0 });
        var pieces = new List<(GameObject, (float, float, float, float))>();
        for (int i = Math.Max(0, from); i < drawn.Count; i++)
        {
            var (go, r) = drawn[i];
            bool panel = go.GetComponent<Image>() is { Sprite.Length: 0 } && go.GetComponent<Button>() == null
                && go.Parent?.GetComponent<UiRect>() is { } parent && UiScaleLayout.CoversScreen(parent.Width, parent.Height)
                && !UiScaleLayout.CoversScreen(r.w, r.h);
            bool words = go.Name is "caption" or "subtitle" && go.GetComponent<Text>() != null && go.Parent?.GetComponent<Canvas>() != null;
            if (pressable.Contains(go) || panel || words) pieces.Add((go, r));
        }
        return pieces;
    }

    private static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b)
        => MathF.Min(a.x + a.w, b.x + b.w) - MathF.Max(a.x, b.x) > 0.01f && MathF.Min(a.y + a.h, b.y + b.h) - MathF.Max(a.y, b.y) > 0.01f;

    [Theory]
    [MemberData(nameof(Steps))]
    public void At_every_offered_ui_scale_no_two_title_panels_or_buttons_overlap_and_all_stay_on_screen(float scale)
    {
        foreach (var open in new[] { "", "menu.open", "settings.open", "title.quit" })
        {
            var engine = Title(open);
            var pieces = Pieces(engine, scale);
            Assert.Contains(pieces, p => p.go.Name == (open == "" ? "subtitle" : open == "menu.open" ? "link.store" : open == "title.quit" ? "quit.yes" : "settings.close"));
            foreach (var (go, r) in pieces)
            {
                Assert.True(r.x >= -0.01f && r.y >= -0.01f && r.x + r.w <= 1280.01f && r.y + r.h <= 720.01f,
                    $"{open} at {scale}: {go.Name} at {r} leaves the screen");
                foreach (var (window, w, h) in new[] { ("usual", 1280, 720), ("smallest", PlayerSettings.MinWindowWidth, PlayerSettings.MinWindowHeight) })
                {
                    var box = Letterbox.Fit(w, h);
                    var corner = new Vector2(box.OffsetX + (r.x + r.w) * box.Scale, box.OffsetY + (r.y + r.h) * box.Scale);
                    Assert.True(corner.X <= w + 0.01f && corner.Y <= h + 0.01f, $"{open} at {scale}: {go.Name} leaves the {window} window");
                }
            }
            // A label's box is wider and taller than its words: the caption's reaches under the wallet and
            // the subtitle's top under the caption as laid out. Those boxes may touch what they touch at
            // 100%; nothing else may meet, so a panel grown over the subtitle is caught.
            var laidOut = Pieces(engine, 1).ToDictionary(p => p.go, p => p.r);
            for (int i = 0; i < pieces.Count; i++)
                for (int j = i + 1; j < pieces.Count; j++)
                {
                    var (a, ra) = pieces[i];
                    var (b, rb) = pieces[j];
                    if (IsUnder(a, b) || IsUnder(b, a) || !Overlap(ra, rb)) continue;
                    bool words = a.GetComponent<Text>() != null || b.GetComponent<Text>() != null;
                    Assert.False(!words || !Overlap(laidOut[a], laidOut[b]),
                        string.Create(CultureInfo.InvariantCulture, $"{open} at {scale}: {a.Name} {ra} and {b.Name} {rb} overlap"));
                }
        }
    }
}
