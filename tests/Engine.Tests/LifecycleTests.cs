/*
 * Checks the order and timing of component callbacks, coroutines, async continuations, copying and
 * scene loads by stepping a headless world frame by frame. xUnit makes a new instance of the class
 * per test, so each test gets its own host, and Dispose ends it. GameObjects are created without
 * naming a world, so the host has to exist first. The nested behaviours note which callbacks ran
 * and in which frame or thread, and the tests read those notes between steps.
 */
using System.Collections;
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Each component starts with its own list; a test can put one shared list into several
        /// components to see the order across objects.
        /// </summary>
        public List<string> Log = new();
        public string Id = "";
        protected internal override void Awake() => Log.Add(Id + "Awake");
        protected internal override void OnEnable() => Log.Add(Id + "OnEnable");
        protected internal override void Start() => Log.Add(Id + "Start");
        protected internal override void Update() => Log.Add(Id + "Update");
        protected internal override void LateUpdate() => Log.Add(Id + "LateUpdate");
        protected internal override void OnDisable() => Log.Add(Id + "OnDisable");
        protected internal override void OnDestroy() => Log.Add(Id + "OnDestroy");
    }

    [Fact]
    public void OrderOfCallbacksDeactivationAndDestroy()
    {
        var log = new List<string>();
        var parent = new GameObject("parent");
        var p = parent.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var c = child.AddComponent<Recorder>();
        // Awake and OnEnable already ran inside AddComponent and went to the components' own
        // lists, so the shared log starts empty.
        p.Log = log; c.Log = log;
        // Fields are set after Awake here, so give ids that show from now on.
        p.Id = "P."; c.Id = "C.";
        _host.Step();
        // Each phase finishes for both objects before the next begins: Starts, then Updates, then
        // LateUpdates.
        Assert.Equal(["P.Start", "C.Start", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], log);

        log.Clear();
        parent.SetActive(false);
        // SetActive calls OnDisable before it returns, without a frame, and reaches the parent
        // before the child.
        Assert.Equal(["P.OnDisable", "C.OnDisable"], log);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent, which is why
        // reactivating the parent is enough to bring it back.
        Assert.True(child.activeSelf);
        log.Clear();
        _host.Step(3);
        Assert.Empty(log);

        parent.SetActive(true);
        _host.Step();
        // There is no second Start: it runs once per component, while OnEnable comes with every
        // activation.
        Assert.Equal(["P.OnEnable", "C.OnEnable", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], log);

        log.Clear();
        GameObject.Destroy(parent);
        Assert.Empty(log); // deferred to the end of the frame
        _host.Step();
        // The destroyed objects still get a full frame. Teardown then goes child first, the
        // reverse of deactivation, and each object gets OnDisable directly before OnDestroy.
        Assert.Equal(["P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate", "C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy"], log);
        Assert.Null(GameObject.Find("parent"));
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void AwakeWaitsForActivationAndStartRunsOnce()
    {
        var go = new GameObject("x");
        // Has to come before AddComponent, which would otherwise run Awake at once.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(r.Log);
        _host.Step();
        Assert.Empty(r.Log);
        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Log);
        // Disabled before its first frame, so the next Step must not call Start; that waits for
        // the first frame in which the component is enabled.
        r.enabled = false;
        _host.Step();
        r.enabled = true;
        _host.Step();
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate"], r.Log);
    }

    private sealed class Waiter : MonoBehaviour
    {
        /// <summary>
        /// -1 means not reached yet; the frames compared in these tests are positive.
        /// </summary>
        public int ResumedFrame = -1;
        public int NestedDone = -1;
        public List<int> Frames = new();
        public IEnumerator WaitTenth()
        {
            yield return new WaitForSeconds(0.1f);
            ResumedFrame = Time.frameCount;
        }
        public IEnumerator Outer()
        {
            Frames.Add(Time.frameCount);
            // Yielding another enumerator runs it as a nested routine, and Outer goes on only once
            // Inner has ended.
            yield return Inner();
            NestedDone = Time.frameCount;
        }
        private IEnumerator Inner()
        {
            Frames.Add(Time.frameCount);
            yield return null;
            Frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void CoroutineTimingAndNesting()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        _host.Step(); // frame 1, time 0
        w.StartCoroutine(w.WaitTenth());
        w.StartCoroutine(w.Outer());
        // StartCoroutine runs a routine up to its first real wait before it returns, and the
        // nested one starts within the same call, so both entries carry frame 1.
        Assert.Equal([1, 1], w.Frames);
        _host.Step(); // frame 2
        Assert.Equal([1, 1, 2], w.Frames);
        // Inner resumes and ends in frame 2, and Outer continues in that same frame, so nesting
        // costs no extra frame.
        Assert.Equal(2, w.NestedDone);
        _host.Step(4); // frames 3..6: time 5/60 < 0.1
        Assert.Equal(-1, w.ResumedFrame);
        _host.Step(); // frame 7: time 6/60 = 0.1
        Assert.Equal(7, w.ResumedFrame);
    }

    [Fact]
    public void RoutinesStopWhenObjectDeactivatesAndWaitForTasks()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        _host.Step();
        w.StartCoroutine(w.WaitTenth());
        // Deactivation drops the running routine, and reactivation does not bring it back.
        w.gameObject.SetActive(false);
        w.gameObject.SetActive(true);
        // Ten frames last 10/60 s, past the 0.1 s wait, so a routine that was still alive would
        // have set ResumedFrame.
        _host.Step(10);
        Assert.Equal(-1, w.ResumedFrame);

        var tcs = new TaskCompletionSource();
        int after = -1;
        w.StartCoroutine(WaitTask());
        IEnumerator WaitTask() { yield return tcs.Task; after = Time.frameCount; }
        _host.Step(3);
        Assert.Equal(-1, after);
        tcs.SetResult();
        // Completing the task does not run the routine by itself; the next Step notices it and
        // resumes the routine in that frame.
        _host.Step();
        Assert.Equal(Time.frameCount, after);
    }

    private sealed class AsyncUser : MonoBehaviour
    {
        public int ContinuationThread = -1;
        public int ContinuationFrame = -1;
        public async void Go()
        {
            // The sleep runs on a pool thread. The await captures the world's synchronization
            // context, which brings the lines below back to the main thread.
            await Task.Run(() => Thread.Sleep(20));
            // The test polls this field. Both fields are set in one continuation on the main
            // thread, so the frame number is there by the time the test reads it.
            ContinuationThread = Environment.CurrentManagedThreadId;
            ContinuationFrame = Time.frameCount;
        }
    }

    [Fact]
    public void AwaitContinuationsRunOnTheMainThreadInALaterFrame()
    {
        var u = new GameObject("u").AddComponent<AsyncUser>();
        _host.Step();
        u.Go();
        int startFrame = Time.frameCount;
        // The sleep takes real time, so frames are stepped until the continuation has run; 60
        // seconds is only the point at which the test gives up.
        Assert.True(_host.StepUntilRealTime(() => u.ContinuationThread != -1, TimeSpan.FromSeconds(60)));
        Assert.Equal(_host.World.MainThreadId, u.ContinuationThread);
        Assert.True(u.ContinuationFrame > startFrame);
    }

    [Fact]
    public void ADisposedWorldLeavesNoContextThatBlockingWaitsWouldDeadlockOn()
    {
        var host = new HeadlessHost();
        Assert.Same(host.World.SyncContext, SynchronizationContext.Current);
        host.Dispose();
        Assert.Null(SynchronizationContext.Current);
        // Both awaits would post their continuations to a current context. One left behind by a
        // world that is no longer stepped would never run them, and Wait would block until its
        // timeout; with none set they run on the pool.
        static async Task<int> Hop() { await Task.Yield(); await Task.Delay(1); return 7; }
#pragma warning disable xUnit1031 // the blocking wait is what this test is about
        Assert.True(Hop().Wait(TimeSpan.FromSeconds(30)));
#pragma warning restore xUnit1031
    }

    /// <summary>
    /// Covers three kinds of reference a copy has to handle: a GameObject, a component and a list
    /// of objects.
    /// </summary>
    private sealed class Holder : MonoBehaviour
    {
        public GameObject? Target;
        public Transform? Other;
        public List<GameObject> Many = new();
    }

    [Fact]
    public void InstantiateCopiesHierarchyAndRemapsReferences()
    {
        var template = GameObject.CreateTemplate("row");
        var label = GameObject.CreateTemplate("label");
        label.transform.SetParent(template.transform, false);
        label.transform.localPosition = new Vector3(3, 0, 0);
        var h = template.AddComponent<Holder>();
        // Not part of the template's hierarchy, so a reference to it must survive copying
        // unchanged.
        var outside = new GameObject("outside");
        h.Target = label;
        h.Other = outside.transform;
        h.Many.Add(label);

        var parent = new GameObject("list");
        var copy = GameObject.Instantiate(template, parent.transform);
        var hc = copy.GetComponent<Holder>()!;
        var childCopy = copy.transform.Find("label")!.gameObject;
        // References into the copied hierarchy point to the copies, also inside lists. The list is
        // a new one, so changing the copy's list leaves the template's alone.
        Assert.Same(childCopy, hc.Target);
        Assert.Same(outside.transform, hc.Other);
        Assert.Same(childCopy, hc.Many[0]);
        Assert.NotSame(h.Many, hc.Many);
        Assert.Same(parent.transform, copy.transform.parent);
        // Both ancestors sit at the origin, so the world position equals the copied local offset.
        Assert.Equal(new Vector3(3, 0, 0), childCopy.transform.position);
        Assert.NotNull(GameObject.Find("list/row(Clone)/label"));
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void SceneLoadReplacesObjectsButKeepsSurvivors()
    {
        var world = _host.World;
        int builds0 = 0;
        world.Scenes.Register(0, "portal", _ =>
        {
            builds0++;
            // The builder runs on every load of scene 0. On the second load the surviving Portal
            // is found, so no duplicate is made.
            if (GameObject.Find("Portal") is null)
            {
                var portal = new GameObject("Portal");
                MonoBehaviour.DontDestroyOnLoad(portal);
            }
            new GameObject("Splash");
        });
        world.Scenes.Register(1, "viewer", _ => new GameObject("ModelRoot").AddComponent<Recorder>());
        // Loads at once: the Portal can be found without a Step.
        SceneManager.LoadScene(0);
        var portalObj = GameObject.Find("Portal");
        Assert.NotNull(portalObj);

        // The swap waits for the next Step; until then the old scene's objects stay and isDone is
        // false.
        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("Splash"));
        _host.Step();
        Assert.True(op.isDone);
        Assert.Null(GameObject.Find("Splash"));
        Assert.Same(portalObj, GameObject.Find("Portal"));
        var root = GameObject.Find("ModelRoot")!;
        var rec = root.GetComponent<Recorder>()!;

        SceneManager.LoadScene(0);
        // The synchronous load destroys the old scene's objects before it returns, OnDestroy
        // included, unlike Destroy, which waits for the end of the frame.
        Assert.True(root.IsDestroyed);
        Assert.Contains("OnDestroy", rec.Log);
        Assert.Same(portalObj, GameObject.Find("Portal"));
        Assert.Equal(2, builds0);
        // Scene 0 was built twice, yet only one Portal is among the roots.
        Assert.Single(world.Scenes.Roots, r => r.name == "Portal");
    }
}
