namespace Palisade.Runtime.Core;

public sealed partial class Engine
{
    private readonly Dictionary<Type, Component> singletons = new();

    /// <summary>The one live component of its class that claimed the singleton place, if any.</summary>
    public T? Singleton<T>() where T : Component
        => singletons.TryGetValue(typeof(T), out var c) && Component.Exists(c) ? (T)c : null;

    /// <summary>
    /// Claims the singleton place of the component's class and keeps its object across scene loads.
    /// Returns false when a live one already holds it: the newcomer is the duplicate. The place belongs
    /// to this engine, so two games running side by side never see each other's managers.
    /// </summary>
    public bool ClaimSingleton<T>(T component) where T : Component
    {
        if (Singleton<T>() != null) return false;
        singletons[typeof(T)] = component;
        KeepAcrossLoads(component.GameObject);
        return true;
    }
}
