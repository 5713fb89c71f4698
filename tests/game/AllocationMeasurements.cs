namespace Palisade.Game.Tests;

/// <summary>
/// The tests that count the bytes a frame allocates. Each counts only its own thread's allocations, so
/// they run beside the others; they are one collection so that they run one after another, and it
/// starts among the first, since the battle in it plays for half a minute of game clock.
/// </summary>
[CollectionDefinition(Name)]
[LongFirst(12)]
public sealed class AllocationMeasurements
{
    public const string Name = "allocation measurements";
}
