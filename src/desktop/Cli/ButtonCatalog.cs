
using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>The button names a scene offers, found by building it in a scratch engine.</summary>
internal static class ButtonCatalog
{
    public static List<string> Of(string scene, IEnumerable<(string key, string value)> presets, IReadOnlyDictionary<string, string> settings, GameRules? rules = null)
    {
        var prefs = new Preferences(new MemoryPreferenceFile());
        CommandLine.Apply(prefs, presets);
        var engine = new Engine(new EngineOptions { Headless = true, Preferences = prefs, Settings = settings });
        GameSetup.RegisterScenes(engine, rules);
        engine.Scenes.LoadNow(CommandLine.SceneIndex(scene));
        // start hooks may still add buttons
        engine.Step();
        return engine.ButtonNames();
    }

    /// <summary>A script may go from the title to the level, so it may name buttons of either.</summary>
    public static HashSet<string> AllScenes(IEnumerable<(string key, string value)> presets, IReadOnlyDictionary<string, string> settings, GameRules? rules = null)
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in new[] { "title", "level" }) all.UnionWith(Of(scene, presets, settings, rules));
        return all;
    }
}
