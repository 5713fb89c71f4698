/*
 * Lays out a running level at different UI scales and checks the rectangles that UiScaleLayout
 * reports as drawn, on a screen of 1280 by 720. Level sets the scale before the engine starts,
 * while the two growth tests change it in a running level and step once before measuring again.
 * Drawn turns the result into a lookup by game object, which the tests combine with UiReach's list
 * of reachable buttons. Comparisons allow about half a pixel, so rounding at an edge does not fail
 * a test.
 */
namespace Palisade.Game.Tests;

/// <summary>
/// The battle HUD at the UI scales above 100 %, measured where the window draws each element: the cards,
/// the top bar and the orders grow with the setting, every button stands whole on the screen and clear
/// of the others, and a grown menu keeps its buttons out from under the banner.
/// </summary>
[LongFirst(4)]
public class HudScaleTests
{
    public static TheoryData<float> Grown()
    {
        var data = new TheoryData<float>();
        // Starts one step above 100 %. Adding a float step repeatedly drifts, so the small slack
        // keeps the largest scale in the loop and the rounding gives each case a plain two-decimal
        // value.
        for (float s = 1 + SettingsPanel.UiScaleStep; s <= SettingsPanel.MaxUiScale + 1e-4f; s += SettingsPanel.UiScaleStep) data.Add(MathF.Round(s, 2));
        return data;
    }

    private static Engine Level(float scale)
    {
        var settings = new UserSettings();
        settings.SetFloat(SettingsPanel.UiScaleKey, scale);
        var engine = ExtrasFixture.LevelEngine(settings);
        // past the first hint's delay: its plate is on screen too
        AcceptanceFixture.Frames(engine, 120);
        return engine;
    }

    /// <summary>
    /// The rectangles are a snapshot: after a change of scale or menu it must be taken again.
    /// Looking up an element that was not drawn throws, which is why button lists are filtered with
    /// ContainsKey first.
    /// </summary>
    private static Dictionary<GameObject, (float x, float y, float w, float h)> Drawn(Engine engine, float scale)
        => UiScaleLayout.Drawn(engine, scale).ToDictionary(d => d.element, d => d.drawn);

    /// <summary>
    /// True only if the two share more than half a pixel on both axes. With a from 0 to 100, a
    /// neighbour starting at 99.6 counts as clear and one starting at 99 overlaps.
    /// </summary>
    private static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b)
        => a.x < b.x + b.w - 0.5f && b.x < a.x + a.w - 0.5f && a.y < b.y + b.h - 0.5f && b.y < a.y + a.h - 0.5f;

    /// <summary>
    /// Walks up the parents, and an object counts as inside itself.
    /// </summary>
    private static bool Inside(GameObject go, GameObject ancestor)
    {
        for (var p = go; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    // the two camera jumps stand on the minimap strip by design, at every scale
    private static bool OnTheStrip(GameObject a, GameObject b)
        => (a.Name == "minimap.jump" && b.Name.StartsWith("camera.")) || (b.Name == "minimap.jump" && a.Name.StartsWith("camera."));

    [Theory]
    [MemberData(nameof(Grown))]
    public void Every_button_of_the_battle_stands_whole_on_screen_and_clear_of_the_others_and_of_the_hint(float scale)
    {
        var engine = Level(scale);
        var drawn = Drawn(engine, scale);
        var buttons = UiReach.Reachable(engine).Select(b => b.GameObject).Where(drawn.ContainsKey).ToList();
        // Guards against an empty or wrong list, with which the loop below would pass without
        // checking anything.
        Assert.Contains(buttons, b => b.Name == "spawn.farmer");
        var plate = ExtrasFixture.Named(engine, "hintPlate");
        Assert.True(plate.ActiveInHierarchy);
        foreach (var b in buttons)
        {
            var r = drawn[b];
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.w <= 1280.5f && r.y + r.h <= 720.5f, $"{b.Name} runs off the screen at {scale}: {r}");
            foreach (var other in buttons)
                if (other != b && !Inside(other, b) && !Inside(b, other) && !OnTheStrip(b, other))
                    Assert.False(Overlap(r, drawn[other]), $"{b.Name} and {other.Name} overlap at {scale}");
            // The plate's own buttons lie on it by nature, so they are left out.
            if (!Inside(b, plate)) Assert.False(Overlap(r, drawn[plate]), $"the hint covers {b.Name} at {scale}");
        }
        // The panels are held to the screen's edges only; an element missing from the drawing
        // fails at the lookup.
        foreach (var panel in new[] { "topBar", "productionBar", "commandBar", "buildingsPanel", "minimap.jump", "hintPlate" })
        {
            var r = drawn[ExtrasFixture.Named(engine, panel)];
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.w <= 1280.5f && r.y + r.h <= 720.5f, $"{panel} runs off the screen at {scale}: {r}");
        }
    }

    /// <summary>
    /// Unlike Grown, this begins at the smallest scale, so sizes below 100 % are covered as well.
    /// </summary>
    public static TheoryData<float> Every()
    {
        var data = new TheoryData<float>();
        for (float s = SettingsPanel.MinUiScale; s <= SettingsPanel.MaxUiScale + 1e-4f; s += SettingsPanel.UiScaleStep) data.Add(MathF.Round(s, 2));
        return data;
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void The_hints_arrow_is_drawn_over_the_card_it_names_at_every_scale(float scale)
    {
        var engine = Level(scale);
        var hints = ExtrasFixture.Only<FirstHints>(engine);
        Assert.Equal(FirstHints.Gather, hints.Showing);
        var drawn = Drawn(engine, scale);
        var arrow = drawn[hints.arrow!];
        var card = drawn[ExtrasFixture.Named(engine, "spawn.farmer")];
        var bar = drawn[ExtrasFixture.Named(engine, "productionBar")];
        // Zero decimals: the two centres must round to the same whole pixel.
        Assert.Equal(card.x + card.w / 2, arrow.x + arrow.w / 2, 0);
        // The arrow's tip may not enter the bar, and the gap allowed above it grows with the
        // scale: 24 pixels at 1.5, but still 16 at any scale below 1.
        Assert.InRange(bar.y - (arrow.y + arrow.h), 0f, 16f * MathF.Max(1, scale));
    }

    [Fact]
    public void Each_step_of_the_setting_grows_the_cards_the_top_bar_and_the_orders_while_the_field_keeps_its_share_and_they_shrink_back()
    {
        var engine = Level(1);
        var labels = new List<Text>();
        ExtrasFixture.Named(engine, "hud").GetComponentsInChildren(labels);
        var layout = ExtrasFixture.Only<HudLayout>(engine);
        // what a player sees of each piece: the size of the words on it as drawn, and the piece itself
        float Words(Dictionary<GameObject, (float x, float y, float w, float h)> drawn, string path)
        {
            var go = labels.Select(t => t.GameObject).First(g => PathOf(g).EndsWith(path));
            // The font size times the stretch of its box: size 16 in a box 20 high that is drawn
            // 30 high gives 24.
            return go.GetComponent<Text>()!.FontSize * drawn[go].h / go.GetComponent<UiRect>()!.Height;
        }
        var attackIcon = ExtrasFixture.Named(engine, "command.attack").Find("icon")!;
        // Returns the same keys on each call, so one step's sizes can be looked up in another's.
        // The top rows are measured by the lowest bottom edge of the three panels, and the shop
        // button by its area, where a twentieth more means only about 2.5 % on each side.
        Dictionary<string, float> Measure(float scale)
        {
            var drawn = Drawn(engine, scale);
            float H(string name) => drawn[ExtrasFixture.Named(engine, name)].h;
            float W(string name) => drawn[ExtrasFixture.Named(engine, name)].w;
            return new()
            {
                ["a card's height"] = H("spawn.farmer"),
                ["a card's price"] = Words(drawn, "spawn.farmer/price0/amount"),
                ["a locked card's words"] = Words(drawn, "spear.locked/hint"),
                ["the top rows' height"] = new[] { "topBar", "minimap.jump", "buildingsPanel" }.Max(n => drawn[ExtrasFixture.Named(engine, n)] is var r ? r.y + r.h : 0),
                ["a counter's number"] = Words(drawn, "counter.food/value"),
                ["a building's hit points"] = Words(drawn, "hp.enemyKeep/value"),
                ["an order's width"] = W("command.attack"),
                ["an order's word"] = Words(drawn, "command.attack/caption"),
                ["an order's icon"] = drawn[attackIcon].h,
                ["the shop button"] = H("shop.open") * W("shop.open"),
            };
        }
        // Kept to the end for the way back to 100 %, while before moves on with each step.
        var built = Measure(1);
        var before = built;
        // the setting changes while the level runs, as the settings panel's slider changes it
        foreach (float scale in new[] { 1.25f, 1.5f })
        {
            engine.UserSettings.SetFloat(SettingsPanel.UiScaleKey, scale);
            engine.Step();
            var now = Measure(scale);
            // a step a player sees: at least a twentieth larger than the step before
            foreach (var (what, size) in now)
                Assert.True(size >= before[what] * 1.05f, $"at {scale} {what} is {size}, at the step before {before[what]}");
            // The cards may be laid out smaller than the setting asks, but never larger, and the
            // top rows must stay strictly below the cards.
            Assert.True(layout.TopScale < layout.Scale && layout.Scale <= scale, $"at {scale} the top rows are laid out at {layout.TopScale}, the cards at {layout.Scale}");
            Assert.True(layout.FieldHeight() >= HudLayout.FieldShare * HudStyle.Height - 0.5f, $"at {scale} the field keeps {layout.FieldHeight()}");
            before = now;
        }
        engine.UserSettings.SetFloat(SettingsPanel.UiScaleKey, 1);
        engine.Step();
        // Shrinking back must restore the first sizes, so nothing of the larger layouts may
        // linger.
        foreach (var (what, size) in Measure(1)) Assert.Equal(built[what], size, 1);
    }

    /// <summary>
    /// Takes each step of the setting in turn, where the test above takes two big ones. A size may
    /// stay the same from one scale to the next here, but it may not drop.
    /// </summary>
    [Fact]
    public void Every_scale_up_to_the_largest_leaves_the_field_its_share_and_draws_nothing_smaller_than_the_scale_below()
    {
        var engine = Level(1);
        var layout = ExtrasFixture.Only<HudLayout>(engine);
        var rects = new List<UiRect>();
        ExtrasFixture.Named(engine, "hud").GetComponentsInChildren(rects);
        // The objects are found once, before the scale changes, so the same ones are measured
        // throughout. Matching on the end of the path picks the card itself for "spawn.farmer", as
        // its children's paths go on further.
        var watched = new[] { "spawn.farmer", "spawn.farmer/price0/amount", "counter.food/value", "command.attack/caption" }
            .Select(path => rects.Select(r => r.GameObject).First(g => PathOf(g).EndsWith(path)))
            .ToArray();
        // Starts at zero, so the first scale passes and only sets the mark for the second.
        var last = new float[watched.Length];
        for (float step = 1; step <= SettingsPanel.MaxUiScale + 1e-4f; step += SettingsPanel.UiScaleStep)
        {
            float scale = MathF.Round(step, 2);
            engine.UserSettings.SetFloat(SettingsPanel.UiScaleKey, scale);
            engine.Step();
            var drawn = Drawn(engine, scale);
            for (int i = 0; i < watched.Length; i++)
            {
                // a card by its height, a word by its letters' height
                var go = watched[i];
                float size = go.GetComponent<Text>() is { } t ? t.FontSize * drawn[go].h / go.GetComponent<UiRect>()!.Height : drawn[go].h;
                Assert.True(size >= last[i] - 0.01f, $"at {scale} {PathOf(go)} is drawn at {size}, at the scale below at {last[i]}");
                // The mark moves up with each scale, so a size is held against the scale just
                // below and not against 100 %.
                last[i] = size;
            }
            Assert.True(layout.FieldHeight() >= HudLayout.FieldShare * HudStyle.Height - 0.5f, $"at {scale} the field keeps {layout.FieldHeight()}");
        }
    }

    /// <summary>
    /// Names from the root down, joined as "root/panel/label", so that callers can pick an element
    /// by the end of its path when its own name, such as "value", is used in several places.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var p = go; p != null; p = p.Parent) names.Insert(0, p.Name);
        return string.Join("/", names);
    }

    /// <summary>
    /// The presses that open each menu, in order, and whether a banner must come with it.
    /// </summary>
    public static TheoryData<string[], bool> Menus => new()
    {
        { new[] { "menu.pause" }, true },
        { new[] { "menu.pause", "settings.open" }, true },
        { new[] { "menu.pause", "menu.howto" }, true },
        { new[] { "shop.open" }, false },
        { new[] { "=winMenu" }, true },
        { new[] { "=defeatMenu" }, true },
    };

    [Theory]
    [MemberData(nameof(Menus))]
    public void At_150_percent_a_menu_fits_the_screen_and_no_button_of_it_sits_under_the_banner(string[] presses, bool banner)
    {
        const float scale = 1.5f;
        var engine = Level(scale);
        foreach (var p in presses)
        {
            // "=name" opens a menu as the level's end does
            if (p.StartsWith('=')) ExtrasFixture.Named(engine, p[1..]).SetActive(true);
            else Assert.True(engine.PressNow(p), p);
            // A frame after each press lets the menu open before the next button, which may stand
            // in it, is pressed.
            engine.Step();
        }
        // Waits up to 600 frames, so that the menu is measured with the banner up; a negative
        // result means it never came.
        if (banner) Assert.True(AcceptanceFixture.FramesUntil(engine, () => engine.Ads.BannerVisible, 600) >= 0, "no banner came with the menu");
        var drawn = Drawn(engine, scale);
        // The banner is 468 wide and centred, so it spans 406 to 874 along the bottom edge.
        float bannerTop = 720 - UiScaleLayout.BannerHeight, bannerLeft = (1280 - 468) / 2f, bannerRight = bannerLeft + 468;
        foreach (var b in UiReach.Reachable(engine).Select(b => b.GameObject).Where(drawn.ContainsKey))
        {
            var r = drawn[b];
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.w <= 1280.5f && r.y + r.h <= 720.5f, $"{b.Name} runs off the screen: {r}");
            // A button is under it only if it crosses both ranges: one that ends exactly at the
            // banner's top, or stands wholly to its left or right, passes.
            bool underBanner = banner && r.y + r.h > bannerTop && r.x < bannerRight && r.x + r.w > bannerLeft;
            Assert.False(underBanner, $"{b.Name} sits under the banner: {r}");
        }
    }
}
