namespace Palisade.Runtime.Tests;

/// <summary>
/// The routines sleeping on the game clock come out exactly as one heap ordered by wake time and then
/// by the order they went to sleep would give them, whatever lengths they slept for: a few shared by
/// thousands, more lengths than there are queues, sleepers put in out of order, and sleepers let go.
/// </summary>
public class TimedWaitsTests
{
    private sealed record Sleeper(int Id)
    {
        public bool Gone { get; set; }
    }

    [Theory]
    [InlineData(1, 3)]     // a single length, as a battle's once-a-second scans
    [InlineData(2, 4)]     // a few lengths
    [InlineData(3, 40)]    // more lengths than the queues, and zero among them
    [InlineData(4, 40)]
    public void Sleepers_come_out_as_one_heap_by_wake_time_and_then_by_turn_would_give_them(int seed, int lengths)
    {
        var random = new Random(seed);
        var waits = new TimedWaits<Sleeper>(s => s.Gone);
        var heap = new PriorityQueue<Sleeper, (double, long)>();
        var choice = Enumerable.Range(0, lengths).Select(k => k == 0 ? 0f : (float)Math.Round(random.NextDouble() * 3, 2)).ToArray();
        double clock = 0;
        long turn = 0;
        int next = 0;
        var all = new List<Sleeper>();
        for (int frame = 0; frame < 400; frame++)
        {
            // the clock stands still now and then (a menu open), and sometimes goes on by more than a frame
            clock += random.Next(8) == 0 ? 0 : 1.0 / 60 * (1 + random.Next(2));
            int put = random.Next(frame < 100 ? 60 : 12);
            for (int i = 0; i < put; i++)
            {
                var s = new Sleeper(next++);
                all.Add(s);
                float length = choice[random.Next(lengths)];
                double wake = clock + length;
                long order = turn++;
                if (random.Next(20) == 0)
                {
                    // held over: back in with an earlier wake time than sleepers already in
                    wake = clock - random.NextDouble();
                    waits.AddToHeap(s, wake, order);
                }
                else waits.Add(s, length, wake, order);
                heap.Enqueue(s, (wake, order));
            }
            // a few routines end or move on: their sleepers no longer count, and may be let go early
            for (int i = 0; i < 3 && all.Count > 0; i++) all[random.Next(all.Count)].Gone = true;
            if (frame % 97 == 96)
            {
                waits.RemoveWhere(s => s.Gone);
                var kept = heap.UnorderedItems.Where(e => !e.Element.Gone).ToList();
                heap.Clear();
                heap.EnqueueRange(kept);
            }
            // what is due now, earliest first; the gone ones are skipped on both sides
            var fromWaits = new List<int>();
            while (waits.TryPeek(out var s, out double wake, out _) && wake <= clock)
            {
                waits.RemovePeeked();
                if (!s.Gone) fromWaits.Add(s.Id);
            }
            var fromHeap = new List<int>();
            while (heap.TryPeek(out var s, out var key) && key.Item1 <= clock)
            {
                heap.Dequeue();
                if (!s.Gone) fromHeap.Add(s.Id);
            }
            Assert.Equal(fromHeap, fromWaits);
            Assert.Equal(heap.UnorderedItems.Count(e => !e.Element.Gone), waits.All().Count(e => !e.value.Gone));
        }
        Assert.True(waits.Count >= heap.UnorderedItems.Count(e => !e.Element.Gone));
    }
}
