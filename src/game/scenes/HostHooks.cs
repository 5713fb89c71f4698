
namespace Palisade.Game.Scenes;

/// <summary>What a host asks of the running game beyond its scenes.</summary>
public static class HostHooks
{
    /// <summary>The level's outcome so far: null, "win" or "defeat".</summary>
    public static string? Outcome(Engine engine) => engine.FindSingle<LevelWatcher>()?.Outcome;
}
