/*
 * Draws whatever ad the engine's network reports and registers the areas of it that take the
 * mouse. Each call to Draw reads the ad state afresh and picks one path: the full-screen ad if one
 * is showing, else the banner if it is visible, else nothing. Both paths paint in letterboxed
 * screen coordinates and add their targets to the caller's UiTargets in the same pass, so picture
 * and click area come from the same rectangles. The press and hover looks come from the UiState
 * handed in; the overlay itself keeps only ready-made strings.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// The test ad network's pictures: the full-screen test ad with its countdown and skip control, and the
/// banner strip. Drawn over everything; while the full ad shows, nothing beneath takes the mouse or keys.
/// </summary>
internal sealed class AdOverlay
{
    /// <summary>
    /// On the 1280-wide screen this spans x 1084 to 1252, leaving 28 at the right, the same as
    /// above it. Drawing, hover test, press test and click target all start from this one
    /// rectangle.
    /// </summary>
    public static readonly Rectangle SkipRect = new(Letterboxed.Width - 196, 28, 168, 58);
    public const float BannerWidth = 468, BannerHeight = 60;

    private readonly TextPainter text;
    private readonly Dictionary<string, string> titles = new(StringComparer.Ordinal);
    /// <summary>
    /// The texts "0" to "99", each at its own index, so the countdown formats no number while
    /// drawing.
    /// </summary>
    private readonly string[] seconds = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public AdOverlay(TextPainter text) { this.text = text; }

    public void Draw(Engine engine, UiTargets targets, UiState state)
    {
        var ads = engine.Ads;
        var showing = ads.Showing;
        if (showing != null)
        {
            FullScreen(engine, showing, targets, state);
            return;
        }
        if (ads.BannerVisible) Banner(ads, targets);
    }

    private void FullScreen(Engine engine, AdShowing ad, UiTargets targets, UiState state)
    {
        // The modal layer is begun before the ad's own targets are added. The first of them covers
        // the whole screen and carries no action, so a click beside the skip control has nothing
        // to run.
        targets.BeginModal();
        targets.Add(new UiTarget(0, 0, Letterboxed.Width, Letterboxed.Height, null, null, null, null));

        Paint.Item(this);
        Paint.Gradient(0, 0, (int)Letterboxed.Width, (int)Letterboxed.Height, new Color(24, 30, 48, 250), new Color(58, 34, 70, 250));
        var card = new Rectangle(280, 150, 720, 420);
        Draw2D.Panel(new Rectangle(card.X + 6, card.Y + 10, card.Width, card.Height), new Color4(0, 0, 0, 90), 22, Color4.Clear);
        Draw2D.Panel(card, new Color4(252, 248, 236), 22, new Color4(212, 176, 96), 3);
        Draw2D.Panel(new Rectangle(card.X + 24, card.Y + 22, 60, 26), new Color4(230, 160, 40), 7, Color4.Clear);
        text.Draw("AD", new Rectangle(card.X + 24, card.Y + 22, 60, 26), 16, new Color4(40, 26, 8), TextAlign.Center, false);

        // The placement is the dictionary key, so it must not be null; one that Title does not
        // know still gets the plain "Test ad".
        if (!titles.TryGetValue(ad.Placement, out var title)) titles[ad.Placement] = title = Title(ad.Placement);
        text.Draw(title, new Rectangle(card.X + 30, card.Y + 60, card.Width - 60, 64), 40, new Color4(44, 36, 28), TextAlign.Center, false);
        text.Draw("A pretend advertisement from Palisade's own test network. The reward is paid when it closes, watched or skipped.",
            new Rectangle(card.X + 60, card.Y + 128, card.Width - 120, 56), 19, new Color4(96, 84, 70), TextAlign.Center, false);

        var centre = new Vector2(card.X + card.Width / 2, card.Y + 290);
        // The share of time left, with a zero length counted as none left. With 3 of 5 seconds
        // remaining it is 0.6, so the second ring runs from -90 to 126 over the full pale one.
        float left = (float)(ad.Length > 0 ? ad.Remaining / ad.Length : 0);
        Paint.Ring(centre, 52, 62, 0, 360, 64, new Color(226, 216, 196, 255));
        Paint.Ring(centre, 52, 62, -90, -90 + 360 * left, 64, new Color(214, 128, 36, 255));
        // Rounds up, so 4.2 shows 5; the small subtraction keeps 3.0000005 from showing 4. The
        // clamp below holds the index within the table, so 120 seconds shows 99.
        int secs = (int)Math.Ceiling(ad.Remaining - 1e-6);
        text.Draw(seconds[Math.Clamp(secs, 0, seconds.Length - 1)], new Rectangle(centre.X - 50, centre.Y - 30, 100, 60), 44, new Color4(60, 44, 28), TextAlign.Center, false);
        text.Draw("seconds left", new Rectangle(card.X, card.Y + 362, card.Width, 30), 18, new Color4(120, 104, 88), TextAlign.Center, false);

        bool hovered = Raylib.CheckCollisionPointRec(state.Mouse, SkipRect);
        // A new target is made on every draw, so the pressed one is recognised by its corner,
        // copied unchanged from SkipRect.
        bool pressed = state.PressedTarget is { OnClick: not null } p && p.X == SkipRect.X && p.Y == SkipRect.Y;
        var face = pressed ? new Color4(200, 200, 206) : hovered ? new Color4(255, 255, 255) : new Color4(236, 236, 242);
        // Only the face, its text and the Esc badge sink by 2; the shadow and the click area stay
        // put.
        var skip = pressed ? new Rectangle(SkipRect.X, SkipRect.Y + 2, SkipRect.Width, SkipRect.Height) : SkipRect;
        Draw2D.Panel(new Rectangle(SkipRect.X, SkipRect.Y + 3, SkipRect.Width, SkipRect.Height), new Color4(0, 0, 0, 110), 14, Color4.Clear);
        Draw2D.Panel(skip, face, 14, new Color4(60, 60, 70), 2);
        text.Draw("Skip  \u25B6", skip, 26, new Color4(30, 30, 36), TextAlign.Center, false);
        Draw2D.Panel(new Rectangle(skip.X + skip.Width - 40, skip.Y - 8, 44, 20), new Color4(28, 30, 38, 235), 6, new Color4(255, 255, 255, 150), 1);
        text.Draw("Esc", new Rectangle(skip.X + skip.Width - 40, skip.Y - 8, 44, 20), 14, new Color4(255, 244, 214), TextAlign.Center, false);

        var network = engine.Ads as TestAdNetwork;
        targets.Add(new UiTarget(SkipRect.X, SkipRect.Y, SkipRect.Width, SkipRect.Height, null, null, network == null ? null : network.Skip, "Esc"));
    }

    /// <summary>What the full ad is called on screen: the reward it pays, in the player's words, not the placement's name.</summary>
    public static string Title(string placement) => placement switch
    {
        "doublecoin" => "Test ad \u2014 double your coins",
        "rewardedVideo" => "Test ad \u2014 500 coins",
        "getGems" => "Test ad \u2014 15 gems",
        "upgrade" => "Test ad \u2014 an upgrade point",
        _ => "Test ad",
    };

    private void Banner(IAdNetwork ads, UiTargets targets)
    {
        // Only a test network set to TopCenter puts the strip at the top; otherwise it sits at y
        // 660 of 720. No modal layer is begun here, unlike for the full ad.
        bool top = ads is TestAdNetwork { BannerPosition: BannerPosition.TopCenter };
        var r = new Rectangle((Letterboxed.Width - BannerWidth) / 2, top ? 0 : Letterboxed.Height - BannerHeight, BannerWidth, BannerHeight);
        Paint.Item(this);
        Draw2D.Panel(r, new Color4(255, 251, 238, 250), 6, new Color4(196, 160, 84), 2);
        Draw2D.Panel(new Rectangle(r.X + 10, r.Y + 18, 34, 22), new Color4(230, 160, 40), 5, Color4.Clear);
        text.Draw("AD", new Rectangle(r.X + 10, r.Y + 18, 34, 22), 14, new Color4(40, 26, 8), TextAlign.Center, false);
        text.Draw("Test banner", new Rectangle(r.X + 50, r.Y, r.Width - 60, r.Height), 24, new Color4(70, 56, 40), TextAlign.Center, false);
        targets.Add(new UiTarget(r.X, r.Y, r.Width, r.Height, null, null, null, null));
    }
}
