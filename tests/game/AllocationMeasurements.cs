namespace Palisade.Game.Tests;

/// <summary>
/// The tests that count the bytes a frame allocates run on their own, after the others: with other
/// tests running beside them the count picked up allocations that were not the frame's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
    public const string Name = "allocation measurements";
}
