using Palisade.Desktop.Platform;

namespace Palisade.Desktop.Cli;

/// <summary>Writes --ui: the UI of the last frame as JSON.</summary>
internal static class UiTreeFile
{
    public static bool Write(string path, Engine engine, TextWriter stderr)
    {
        var json = UiTree.Json(engine.Time.FrameCount, UiTree.Of(engine, notice.UiScale(engine)));
        if (OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(json)) is not { } problem) return true;
        stderr.WriteLine($"palisade: the UI tree could not be written to {path}: {problem}");
        return false;
    }
}
