using Palisade.Desktop.Platform;

namespace Palisade.Desktop.Cli;

/// <summary>Writes --ui: the UI of the last frame as JSON.</summary>
internal static class UiTreeFile
{
    /// <param name="over">Elements the window draws over the game's own (the replay viewer's), on top.</param>
    public static bool Write(string path, Engine engine, TextWriter stderr, IReadOnlyList<UiElement>? over = null)
    {
        var elements = UiTree.Of(engine, Notice.UiScale(engine));
        if (over != null) elements.AddRange(over);
        var json = UiTree.Json(engine.Time.FrameCount, elements);
        if (OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(json)) is not { } problem) return true;
        stderr.WriteLine($"palisade: the UI tree could not be written to {path}: {problem}");
        return false;
    }
}
