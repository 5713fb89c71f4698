using Palisade.Runtime;

namespace Palisade.Game.scenes;

/// <summary>The title scene (build index 0).</summary>
public static class TitleScene
{
    public static void Build(Engine engine)
    {
        var canvas = engine.Create("canvas");
        canvas.AddComponent<Canvas>();
        var caption = engine.Create("caption", canvas);
        var r = caption.AddComponent<UiRect>(); r.X = 340; r.Y = 120; r.Width = 600; r.Height = 120;
        caption.AddComponent<Text>().Content = "PALISADE";
        var play = engine.Create("play", canvas);
        var pr = play.AddComponent<UiRect>(); pr.X = 540; pr.Y = 400; pr.Width = 200; pr.Height = 70;
        play.AddComponent<Image>().Color = new Color4(60, 130, 60);
        var b = play.AddComponent<Button>(); b.Name = "title.play"; b.OnClick = () => engine.Scenes.Load(GameSetup.LevelScene);
    }
}
