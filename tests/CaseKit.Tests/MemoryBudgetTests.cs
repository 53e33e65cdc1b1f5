using Vantorelle.CaseKit;

namespace Vantorelle.CaseKit.Tests;

public class MemoryBudgetTests
{
    /// <summary>Work in parallel never holds more than the budget; a piece larger than all of it still runs (alone).</summary>
    [Fact]
    public async Task HoldsAtMostTheBudgetAndLetsAnOversizedPieceRun()
    {
        var budget = new MemoryBudget(100);
        long held = 0, most = 0;
        long[] sizes = [40, 40, 40, 30, 250, 40, 60, 10, 90, 40, 40, 40];
        Parallel.ForEach(sizes, new ParallelOptions { MaxDegreeOfParallelism = 6 }, size =>
        {
            using (budget.Take(size))
            {
                long now = Interlocked.Add(ref held, Math.Min(size, 100));
                long seen;
                while (now > (seen = Interlocked.Read(ref most)) && Interlocked.CompareExchange(ref most, now, seen) != seen) { }
                Thread.Yield();
                Interlocked.Add(ref held, -Math.Min(size, 100));
            }
        });
        Assert.InRange(most, 1, 100);
        // Everything was given back: the whole budget can be taken at once.
        await Task.Run(() => budget.Take(100).Dispose()).WaitAsync(TimeSpan.FromMinutes(1));
    }
}
