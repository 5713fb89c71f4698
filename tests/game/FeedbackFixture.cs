using System.Numerics;

namespace Palisade.Game.Tests;

/// <summary>Small scenes for the feedback tests: a HUD canvas, a camera, and the pieces under test.</summary>
internal static class FeedbackFixture
{
    /// <summary>A camera at the given x with the usual 40 pixels per unit.</summary>
    public static GameObject Camera(Engine engine, float x = 0, float y = 0)
    {
        var cam = engine.Create("camera");
        cam.Position = new Vector3(x, y, 0);
        cam.AddComponent<Camera2D>();
        return cam;
    }

    public static GameObject Hud(Engine engine) => HudStyle.Canvas(engine, "hud", 0);

    /// <summary>The credit labels on a strip with one farmer that works a paddy two units from home.</summary>
    public static (WorkersFixture strip, FloatingCredit credits, GameObject camera, Gatherer farmer) Credits(int labels = 8, float bag = 4)
    {
        var strip = new WorkersFixture(homeX: -10);
        var e = strip.engine;
        var camera = Camera(e, -10);
        var paddy = strip.Site(Role.Farmer, new Vector3(-8, 0, 0));
        var farmer = strip.Gatherer(Role.Farmer, new Vector3(-10, 0, 0), paddy);
        // A bag of four at one a frame: a deposit every few frames instead of every few seconds.
        farmer.maxAmount = bag;
        farmer.rate = 1;
        farmer.movement!.step = 20;
        var credits = FeedbackBuilder.BuildCredits(e, Hud(e), strip.ledger, camera, labels);
        e.Step();
        return (strip, credits, camera, farmer);
    }

    /// <summary>A card as the production bar has it: a rectangle with a picture button inside.</summary>
    public static (CardFeedback fx, UiRect rect, Image image) Card(Engine engine, float x = 145, float y = 8)
    {
        var hud = Hud(engine);
        var card = HudStyle.Rect(engine, hud, "card.sword", x, y, 128, 126);
        var spawn = HudStyle.Rect(engine, card, "spawn.sword", 0, 0, 128, 126);
        var image = spawn.AddComponent<Image>();
        image.Color = HudStyle.PanelInset;
        var fx = FeedbackBuilder.AttachCard(card);
        engine.Step();
        return (fx, card.GetComponent<UiRect>()!, image);
    }

    public static void Seconds(Engine engine, double seconds)
    {
        int frames = (int)Math.Round(seconds * engine.Time.FramesPerSecond);
        for (int i = 0; i < frames; i++) engine.Step();
    }

    /// <summary>A living unit of the given kind's role at x (an enemy when asked), or a dead or inactive one.</summary>
    public static GameObject Unit(Engine engine, string role, float x, bool dead = false, bool active = true)
    {
        var go = engine.Create(role, active: false);
        go.Position = new Vector3(x, -2, 0);
        var h = go.AddComponent<Health>();
        h.healthAmount = 100;
        switch (role)
        {
            case "enemy": go.AddComponent<EnemySoldier>(); break;
            case "farmer": go.AddComponent<Farmer>().isSafe = true; break;
            default: go.AddComponent<Fighter>(); break;
        }
        go.SetActive(active);
        if (dead) h.removeHealth(1000);
        return go;
    }
}
