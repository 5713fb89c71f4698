/*
 * Measures the bytes allocated on the test's thread over two stretches of 60 frames, one with
 * fifty workers gathering and one with them walking home. Each stretch must allocate nothing, so
 * the frame counts have to keep it wholly inside one phase.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

[Collection(AllocationMeasurements.Name)]
public class WorkersAllocationTests
{
    [Fact]
    public void Fifty_workers_gathering_and_walking_allocate_nothing_per_frame()
    {
        // The far home keeps the workers walking throughout the second stretch.
        var f = new WorkersFixture(homeX: -1000);
        var sites = new List<Site>();
        for (int i = 0; i < 25; i++) sites.Add(f.Site((Role)(i % 3), new Vector3(10 + i * 10, 0, 0)));
        var all = sites.ToArray();
        var workers = new List<Gatherer>();
        for (int i = 0; i < 50; i++)
        {
            var role = (Role)((i / 2) % 3);
            var own = sites[i / 2];
            var g = f.Gatherer(role, own.GameObject.Position + WorkersFixture.PlaceFor(role, i % 2 + 1), Array.FindAll(all, s => s.GetType() == own.GetType()));
            // At 0.25 a frame a bag of 20 fills in 80 frames. The first stretch ends at frame 62,
            // still gathering, and the second starts at frame 102, after the turn home.
            g.maxAmount = 20;
            workers.Add(g);
        }
        // By frame 90 every bag is full and every worker is on its long walk home; before that they gather.
        f.Steps(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Steps(60);
        long gathering = GC.GetAllocatedBytesForCurrentThread() - before;

        f.Steps(40);
        Assert.All(workers, g => Assert.Equal("home", g.state));
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Steps(60);
        long walking = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, gathering);
        Assert.Equal(0, walking);
    }
}
