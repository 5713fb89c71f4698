/*
 * Fills an empty engine with a still gallery lit by live animation: backdrop and camera first,
 * then two rows of units, a grid of icons, the buildings and finally the gathering sites. The
 * settings are read once while building, so a changed setting shows only after another build. Each
 * unit gets a driver component that plays its clips from then on, while buildings are sent into
 * their death clip here, and only when that state is pinned.
 */
using System.Numerics;

namespace Palisade.Game.Art;

/// <summary>
/// A hidden scene for judging the art: every unit kind in both palettes, the buildings, sites and icons.
/// Settings: "art.preview.x" moves the camera; "art.preview.state" pins one state (idle, walk, stance, work,
/// carry, fight, fight2, dead), otherwise the units cycle through them.
/// </summary>
public static class ArtPreview
{
    /// <summary>
    /// Each name serves as both the object's name and its sprite id. The order decides the place in
    /// the grid, so inserting a name shifts those after it.
    /// </summary>
    internal static readonly string[] Icons =
    {
        "icon.food", "icon.wood", "icon.stone", "icon.coin", "icon.gem", "icon.upgrade", "icon.worker", "icon.sword", "icon.pause", "icon.shop",
        "icon.music.on", "icon.music.off", "icon.lock", "icon.retreat", "icon.hold", "icon.attack", "icon.home", "icon.front",
        "portrait.farmer", "portrait.treeCutter", "portrait.miner", "portrait.sword", "portrait.spear", "portrait.archer",
        "pack.food", "pack.wood", "pack.stone", "ad.icon", "ad.choices",
    };

    /// <summary>
    /// A missing or unparsable setting gives the fallback without an error. The invariant culture
    /// makes "1.5" read the same on a machine that writes decimals with a comma.
    /// </summary>
    private static float Number(Engine engine, string key, float fallback)
        => engine.Settings.TryGetValue(key, out var v) && float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public static void Build(Engine engine)
    {
        float camX = Number(engine, "art.preview.x", 0);
        // Stays null when the setting is absent, which the drivers take as the order to cycle
        // through the states.
        engine.Settings.TryGetValue("art.preview.state", out var pinned);

        var world = engine.Create("world");
        var cam = engine.Create("camera");
        cam.LocalPosition = new Vector3(camX, Number(engine, "art.preview.y", 0), 0);
        cam.AddComponent<Camera2D>().PixelsPerUnit = Number(engine, "art.preview.ppu", 40);
        SceneryArt.BuildBackdrop(engine, world, -80, 80);

        var kinds = Enum.GetValues<UnitKind>();
        var palettes = new[] { Palette.Standard, Palette.ColourBlindSafe };
        for (int p = 0; p < palettes.Length; p++)
            for (int i = 0; i < kinds.Length; i++)
            {
                // The outer loop gives one row per palette and the inner one column per kind, so a
                // kind stands directly above itself in the other palette for comparison.
                var rig = UnitArt.Build(engine, kinds[i], world, true, palettes[p]);
                rig.Root.LocalPosition = new Vector3(-13.5f + i * 3.3f, p == 0 ? -1.3f : -3.6f, 0);
                // The lower row is nearer the viewer, so it has to draw over the feet of the upper
                // one.
                rig.Body.SortingOrder = p == 0 ? 10 : 20;
                // enemies march leftwards in the game: show them mirrored the same way
                if (UnitArt.FactionOf(kinds[i]) == Faction.Enemy) rig.Root.LocalScale = new Vector3(-1, 1, 1);
                // The driver reads both of its fields in Start, so they must be set before that
                // runs.
                var d = rig.Root.AddComponent<ArtPreviewDriver>();
                d.pinned = pinned;
                // Neighbours change state 0.37 s apart, while the two palettes of one kind share
                // an offset and stay in step.
                d.offset = i * 0.37f;
            }

        for (int i = 0; i < Icons.Length; i++)
        {
            var go = engine.Create(Icons[i], world);
            // Fourteen icons to a row: index 13 lands at x 13.6, y 6.8, and index 14 wraps to x
            // -15, y 4.7.
            go.LocalPosition = new Vector3(-15f + (i % 14) * 2.2f, 6.8f - (i / 14) * 2.1f, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Icons[i]; sr.Size = new Vector2(1.7f, 1.7f); sr.Layer = 2;
        }

        // the bases and the sites sit to the sides: art.preview.x = -45 or 45 or 25 to look at them
        var keep = BuildingArt.Build(engine, BuildingKind.PlayerKeep, world, Palette.Standard); keep.Root.LocalPosition = new Vector3(-50, -1.4f, 0);
        var tower = BuildingArt.Build(engine, BuildingKind.PlayerTower, world, Palette.Standard); tower.Root.LocalPosition = new Vector3(-42, -2.6f, 0);
        var ekeep = BuildingArt.Build(engine, BuildingKind.EnemyKeep, world, Palette.Standard); ekeep.Root.LocalPosition = new Vector3(50, -1.4f, 0);
        var etower = BuildingArt.Build(engine, BuildingKind.EnemyTower, world, Palette.Standard); etower.Root.LocalPosition = new Vector3(42, -2.6f, 0);
        var etower2 = BuildingArt.Build(engine, BuildingKind.EnemyTower, world, Palette.ColourBlindSafe); etower2.Root.LocalPosition = new Vector3(36, -2.6f, 0);
        // Units reach this state through their drivers; buildings have none, so their trigger is
        // set here.
        if (pinned == "dead")
            foreach (var b in new[] { keep, tower, ekeep, etower, etower2 }) b.Animator.SetTrigger("dead");
        for (int i = 0; i < 3; i++)
        {
            // Sizes step down with i to show the art shrinking: 108, 88 and 68 for trees and
            // rocks, 1, 0.7 and 0.4 for paddies.
            var t = engine.Create("tree" + i, world); t.LocalPosition = new Vector3(18 + i * 4.5f, -1.7f, 0); t.LocalScale = new Vector3(108 - i * 20, 108 - i * 20, 1);
            SiteArt.Build(engine, SiteKind.Tree, t, i);
            var r = engine.Create("rock" + i, world); r.LocalPosition = new Vector3(20 + i * 4.5f, -2.6f, 0); r.LocalScale = new Vector3(108 - i * 20, 108 - i * 20, 1);
            SiteArt.Build(engine, SiteKind.Rock, r, i);
            var pd = engine.Create("paddy" + i, world); pd.LocalPosition = new Vector3(18 + i * 4.5f, -3.7f, 0); pd.LocalScale = new Vector3(1 - i * 0.3f, 1 - i * 0.3f, 1);
            SiteArt.Build(engine, SiteKind.Paddy, pd, i);
        }
    }
}
