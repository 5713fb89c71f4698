/*
 * Builds a small scene of two canvases, a button and a world-space bar in an engine, then checks
 * how UiTree reports it. UiTree.Of must flatten the scene into an ordered list, and UiTree.Json
 * must serialise that same list with a frame number. Assertions pick elements by index, so adding
 * or reordering scene objects shifts them.
 */
using System.Numerics;
using System.Text.Json;

namespace Palisade.Runtime.Tests;

public class UiTreeTests
{
    /// <summary>
    /// X and Y are offsets from the parent's rectangle, so nested elements need their ancestors'
    /// positions added.
    /// </summary>
    private static GameObject Rect(Engine e, GameObject? parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var go = e.Create(name, parent, active);
        var r = go.AddComponent<UiRect>();
        r.X = x; r.Y = y; r.Width = w; r.Height = h;
        return go;
    }

    [Fact]
    public void Each_element_is_listed_in_drawing_order_with_its_screen_rectangle_state_and_key()
    {
        var e = new Engine();
        // Created first yet expected after "under", because the higher SortOrder draws later.
        var top = Rect(e, null, "top", 0, 0, 1280, 720);
        top.AddComponent<Canvas>().SortOrder = 5;
        var under = Rect(e, null, "under", 0, 0, 1280, 720);
        under.AddComponent<Canvas>().SortOrder = 0;
        var panel = Rect(e, under, "panel", 100, 50, 300, 200);
        panel.AddComponent<Image>();
        var buy = Rect(e, panel, "buyObject", 10, 20, 120, 40);
        var b = buy.AddComponent<Button>();
        // This name, not the object's "buyObject", is the one expected in the list.
        b.Name = "shop.buy"; b.KeyHint = "U"; b.Interactable = false;
        Rect(e, buy, "caption", 0, 0, 120, 40).AddComponent<Text>().Content = "Buy";
        var closed = Rect(e, top, "menu", 0, 0, 200, 100, active: false);
        closed.AddComponent<Text>().Content = "PAUSED";
        var cam = e.Create("camera");
        cam.AddComponent<Camera2D>().PixelsPerUnit = 10;
        cam.Position = new Vector3(5, 0, 0);
        var bar = e.Create("hp.keep");
        // Two units above the camera at 10 pixels each puts the centre at 640, 360 - 20 = 340; the
        // 40 by 10 bar therefore starts at 620, 335.
        bar.Position = new Vector3(5, 2, 0);
        var s = bar.AddComponent<Slider>();
        s.WorldSize = new Vector2(4, 1);
        s.Value = 0.25f;

        var tree = UiTree.Of(e);

        Assert.Equal(new[] { "under", "panel", "shop.buy", "caption", "top", "menu", "hp.keep" }, tree.Select(t => t.Name));
        var button = tree[2];
        // Position is panel plus button, 100 + 10 and 50 + 20; the text comes from the caption
        // child.
        Assert.Equal(new UiElement("shop.buy", "button", "Buy", 110, 70, 120, 40, true, true, "U"), button);
        // what sits in a greyed button is greyed with it; a closed menu is listed as hidden
        Assert.True(tree[3].Greyed);
        Assert.Equal(("text", "PAUSED", false), (tree[5].Kind, tree[5].Text, tree[5].Shown));
        // a bar over the battlefield is placed by the camera, centred on its object
        Assert.Equal(new UiElement("hp.keep", "bar", "25%", 620, 335, 40, 10, true, false, ""), tree[6]);

        using var doc = JsonDocument.Parse(UiTree.Json(42, tree));
        Assert.Equal(42, doc.RootElement.GetProperty("frame").GetInt64());
        var first = doc.RootElement.GetProperty("elements")[2];
        // Compares names in sequence, so reordering the JSON properties fails too.
        Assert.Equal(new[] { "name", "kind", "text", "x", "y", "w", "h", "shown", "greyed", "key" }, first.EnumerateObject().Select(p => p.Name));
        Assert.Equal("U", first.GetProperty("key").GetString());
    }
}
