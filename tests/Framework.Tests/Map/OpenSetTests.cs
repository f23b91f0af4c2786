using Core.Map;

namespace Framework.Tests.Map;

/// <summary>
/// The finder's open set kept in buckets against the same set kept in its heap, on long random runs in which no F
/// falls below the last taken cell's nor rises more than two steps above it, as under an estimate that changes by at
/// most a step's cost: the same cells in the same order, also with more open cells than the searches of the path
/// tests ever hold, and after a run that left cells open.
/// </summary>
[Collection(nameof(OpenSetTests))]
public class OpenSetTests
{
    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 9000)]
    public void BucketsTakeTheCellsInTheHeapsOrder(int seed, int peak)
    {
        const int cells = 40000;
        var rng = new Random(seed);
        var heap = new AStarFinder.OpenSet();
        var buckets = new AStarFinder.OpenSet();
        for (int run = 0; run < 3; run++)
        {
            int low = rng.Next(1000);
            heap.Begin(cells, byBuckets: false, low);
            buckets.Begin(cells, byBuckets: true, low);
            var f = new int[cells];
            var open = new List<int>();
            var openIndex = new int[cells];
            int next = 0, taken = 0, largest = 0;
            // Stopping before as many pops as the peak leaves cells open: a pop takes one at most.
            int stopAt = run < 2 ? rng.Next(50, peak) : int.MaxValue;
            bool growing = true;
            for (int k = 0; k < 3; k++) Add(low + rng.Next(29));
            while (heap.Count > 0 && taken < stopAt)
            {
                int a = heap.Pop(out int rowA), b = buckets.Pop(out int rowB);
                Assert.True(a == b && rowA == rowB, $"run {run}, pop {taken}: the heap gives {a}, the buckets {b}");
                Assert.Equal(heap.Count, buckets.Count);
                low = f[a];
                int last = open[^1];
                open[openIndex[a]] = last;
                openIndex[last] = openIndex[a];
                open.RemoveAt(open.Count - 1);
                taken++;
                largest = Math.Max(largest, open.Count);
                if (open.Count >= peak) growing = false;
                // Growing, every pop adds a cell or more, so that the set does not run dry early.
                for (int k = growing ? rng.Next(1, 4) : rng.Next(2); k > 0 && next < cells; k--) Add(low + rng.Next(29));
                if (open.Count > 0 && rng.Next(3) == 0)
                {
                    int c = open[rng.Next(open.Count)];
                    if (f[c] > low)
                    {
                        int lower = low + rng.Next(f[c] - low);
                        heap.Decreased(c, f[c], lower);
                        buckets.Decreased(c, f[c], lower);
                        f[c] = lower;
                    }
                }
            }
            if (run < 2) Assert.True(heap.Count > 0, "the run left no cell open");
            else Assert.True(largest >= peak, $"at most {largest} cells were open");

            void Add(int key)
            {
                int c = next++;
                f[c] = key;
                openIndex[c] = open.Count;
                open.Add(c);
                heap.Add(c, c * 3, key);
                buckets.Add(c, c * 3, key);
            }
        }
    }
}
