namespace Palisade.Bench;

/// <summary>The fixed-frame harness over the real level scene.</summary>
public static class Macro
{
    public static object Run(bool quick) => new { note = "level scene harness not wired yet" };
}
