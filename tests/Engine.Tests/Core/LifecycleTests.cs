/*
 * Records the notices that behaviours receive and compares them, in order, with what each step of
 * the loop should cause. Recorder writes "name.notice" lines to a list, and tests clear that list
 * before the part they check. TestLoop advances the clock and ticks once per frame, so notices
 * that appear without a call to Frames were sent directly by the call under test. Other tests
 * cover scene loads, exceptions in a behaviour and allocations of an idle frame.
 */
using KernoEngine.Core;
using KernoTestSupport;

namespace KernoEngine.Tests.Core;

public sealed class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// One list per thread, so tests running on other threads don't mix their lines into it. A
        /// thread may be used again by a later test, which is why tests clear the list first.
        /// </summary>
        [ThreadStatic] static List<string>? _calls;
        /// <summary>
        /// The list is created on first use because an initialiser on a ThreadStatic field runs for
        /// one thread only. Within Recorder this name hides the engine's Log.
        /// </summary>
        public static List<string> Log => _calls ??= [];
        void Add(string what) => Log.Add($"{Name}.{what}");
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
        protected internal override void OnApplicationQuit() => Add("Quit");
    }

    [Fact]
    public void AFrameOfAnIdleLoopAllocatesNothing()
    {
        using var loop = new TestLoop();
        new SceneObject("Idle");
        // These frames let one-time allocations happen before the measurement.
        loop.Frames(3);

        Assert.Equal(0, Allocations.Fewest(() => loop.Frames(1)));
    }

    [Fact]
    public void NoticesRunInTheDocumentedOrder()
    {
        using var t = new TestLoop(0.02);
        Recorder.Log.Clear();
        var obj = new SceneObject("A", typeof(Recorder));
        t.Loop.Rendering += () => Recorder.Log.Add("Render");
        t.Frames(1);
        // The first frame has no elapsed time, so it takes no fixed step.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "Render"], Recorder.Log);

        Recorder.Log.Clear();
        t.Loop.SetPaused(true);
        t.Loop.SetPaused(false);
        // Destroy takes effect at the end of the next frame: the object still counts as alive
        // here, gets its updates and is rendered before OnDisable and OnDestroy.
        EngineObject.Destroy(obj);
        Assert.True(obj);
        t.Frames(1);
        // This frame has 0.02 s of elapsed time and takes one fixed step, ahead of Update.
        Assert.Equal(["A.Pause(True)", "A.Pause(False)", "A.FixedUpdate", "A.Update", "A.LateUpdate", "Render", "A.OnDisable", "A.OnDestroy"], Recorder.Log);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj);
        // The variable still holds a reference, as the GetComponent call above shows; the
        // comparison reports a destroyed object as null.
        Assert.True(obj == null);
    }

    [Fact]
    public void InactiveObjectsWaitForActivationAndChildrenFollowParents()
    {
        using var t = new TestLoop();
        Recorder.Log.Clear();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C", parent.Transform, typeof(Recorder));
        t.Frames(1);
        // Under an inactive parent even Awake is held back.
        Assert.Empty(Recorder.Log);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], Recorder.Log);
        Recorder.Log.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        child.GetComponent<Recorder>()!.Enabled = false;
        // Activating again repeats OnEnable but not Awake. Start is missing because no frame has
        // run.
        Assert.Equal(["C.OnDisable", "C.OnEnable", "C.OnDisable"], Recorder.Log);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyingAParentDestroysItsSubtreeAndQuitReachesEveryone()
    {
        using var t = new TestLoop();
        Recorder.Log.Clear();
        var parent = new SceneObject("P", typeof(Recorder));
        var child = new SceneObject("C", parent.Transform, typeof(Recorder));
        t.Loop.RequestQuit();
        EngineObject.DestroyImmediate(parent);
        // Quit is sent by RequestQuit itself, without a frame. Destruction then disables the whole
        // subtree, parent first, before the first OnDestroy.
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable", "P.Quit", "C.Quit",
            "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], Recorder.Log);
        Assert.False(child);
        Assert.Empty(t.Loop.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void SceneLoadsKeepOnlyObjectsMarkedToStay()
    {
        using var t = new TestLoop();
        var built = 0;
        t.Loop.Scenes.Register("Next", _ => { built++; new SceneObject("FromNext"); });
        var kept = new SceneObject("Kept");
        // The child is not marked itself; it stays because its parent does.
        var child = new SceneObject("KeptChild", kept.Transform);
        kept.KeepAcrossScenes();
        var dropped = new SceneObject("Dropped");

        t.Loop.Scenes.LoadScene("Next");
        t.Frames(1);

        Assert.Equal(1, built);
        Assert.True(kept && child);
        Assert.False(dropped);
        Assert.Equal(child, SceneObject.Find("KeptChild"));
        Assert.NotNull(SceneObject.Find("FromNext"));
        Assert.Throws<ArgumentException>(() => t.Loop.Scenes.LoadScene("Missing"));
    }

    [Fact]
    public void ExceptionsInOneBehaviourDoNotStopTheFrame()
    {
        using var t = new TestLoop();
        var errors = new List<string>();
        // The event is static and may be raised from another thread, so the list is locked.
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Exception) lock (errors) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            var failing = new SceneObject("F", typeof(Throwing));
            var counter = new SceneObject("N", typeof(Counting));
            t.Frames(3);
            // One behaviour throws in each of the three frames, yet the other still gets all three
            // updates.
            Assert.Equal(3, counter.GetComponent<Counting>()!.Updates);
            Assert.Contains(errors, e => e.Contains("update failed"));
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    sealed class Throwing : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }

    sealed class Counting : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }
}
