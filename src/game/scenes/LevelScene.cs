using Palisade.Runtime;

namespace Palisade.Game.scenes;

/// <summary>The level scene (build index 1).</summary>
public static class LevelScene
{
    public static void Build(Engine engine)
    {
        var cam = engine.Create("camera");
        cam.AddComponent<Camera2D>();
        var ground = engine.Create("ground");
        var sr = ground.AddComponent<SpriteRenderer>(); sr.Sprite = "ground"; sr.Size = new(200, 6); sr.Layer = -1;
    }
}
