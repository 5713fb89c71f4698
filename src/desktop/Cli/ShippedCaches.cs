using Palisade.Desktop.Graphics;
using Palisade.Desktop.Platform;

namespace Palisade.Desktop.Cli;

/// <summary>
/// `palisade caches DIR`: the sprite atlas and the text faces, rasterised with their smaller levels, as a
/// first start makes them in the data folder. A build ships them in cache/ beside the program (the Release
/// build's own output, the package), where a first start reads them instead of spending half a second
/// rasterising. No window is needed: rasterising is all the processor's work. The files' keys hold this
/// very build and the font it finds, so another build or font passes them over.
/// </summary>
internal static class ShippedCaches
{
    public static int Make(string dir, TextWriter stdout, TextWriter stderr)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"palisade: {dir} cannot be made: {e.Message}");
            return Program.ExitFailure;
        }
        if (CacheDirectory.Problem(dir) is { } problem)
        {
            stderr.WriteLine($"palisade: the caches cannot be made in {dir}: {problem}");
            return Program.ExitFailure;
        }
        var lines = new List<string>();
        var sprites = Task.Run(() => AtlasImage.LoadOrBuild(SpriteAtlas.Recipes(GameSetup.Sprites()), dir, lines.Add, out _));
        // the face the game would find: the one the settings beside the program name, else the system's
        var settings = GameSettings.Load(GameSettings.DefaultPath, lines.Add);
        settings.TryGetValue("font", out var font);
        var faces = FontSet.Prepare(font, ShippedFiles.Folder, dir).GetAwaiter().GetResult();
        var atlas = sprites.GetAwaiter().GetResult();
        foreach (var line in faces.Lines.Concat(lines)) stderr.WriteLine($"palisade: {line}");
        var made = Directory.EnumerateFiles(dir, "*.bin").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        bool whole = atlas.CacheFile != null && File.Exists(atlas.CacheFile) && (faces.RegularPath == null || faces.Regular != null);
        stdout.WriteLine($"caches in {dir}: {string.Join(", ", made)}");
        return whole ? Program.ExitOk : Program.ExitFailure;
    }
}
