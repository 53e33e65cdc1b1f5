/*
 * Runs the same script on two threads with different names and settings, and returns what each
 * thread sees at the end. A two-party barrier makes the runs overlap: neither logs before both are
 * set up, and neither reads before both have logged and stepped. Shared state would therefore show
 * in the results.
 */
namespace Vantorelle.Engine.Tests;

/// <summary>Worlds on different threads keep apart: current world, single instances, log and settings.</summary>
public class WorldPerThreadTests
{
    private sealed class Single : MonoBehaviour
    {
        public static Single? Instance { get => WorldInstance<Single>.Get(); private set => WorldInstance<Single>.Set(value); }
        protected internal override void Awake() => Instance = this;
        protected internal override void OnDestroy()
        {
            // Clears the slot only if it still holds this object, so destroying an older one
            // leaves a newer instance registered.
            if (Instance == this) Instance = null;
        }
    }

    [Fact]
    public async Task TwoWorldsOnTwoThreadsSeeOnlyTheirOwn()
    {
        using var start = new Barrier(2);
        (World World, Single Made, Single? Seen, string Log, bool Backfaces) Run(string name, bool backfaces)
        {
            using var host = new HeadlessHost();
            var made = new GameObject(name).AddComponent<Single>();
            Debug.ClearHistory();
            Engine.Physics.queriesHitBackfaces = backfaces;
            start.SignalAndWait();
            Debug.Log("from " + name);
            host.Step(3);
            start.SignalAndWait();
            // Other messages are filtered out; a shared history would give both names joined by
            // "|".
            var log = string.Join("|", Debug.History.Select(e => e.Message).Where(m => m.StartsWith("from ", StringComparison.Ordinal)));
            // These values are read before the host is disposed on return.
            return (World.Current, made, Single.Instance, log, Engine.Physics.queriesHitBackfaces);
        }
        // LongRunning asks for a dedicated thread, and Run never awaits, so it stays on one thread
        // throughout.
        var a = Task.Factory.StartNew(() => Run("a", true), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("b", false), TaskCreationOptions.LongRunning);
        var (ra, rb) = (await a, await b);
        Assert.NotSame(ra.World, rb.World);
        Assert.Same(ra.Made, ra.Seen);
        Assert.Same(rb.Made, rb.Seen);
        Assert.Equal(("from a", "from b"), (ra.Log, rb.Log));
        Assert.Equal((true, false), (ra.Backfaces, rb.Backfaces));
    }
}
