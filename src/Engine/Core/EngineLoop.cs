using System.Reflection;

namespace KernoEngine.Core;

/// <summary>
/// The single main loop. One <see cref="Tick"/> is one frame:
/// main-thread queue, <see cref="FrameStarted"/>, pending scene load, start notices, fixed steps (with <see cref="PhysicsStep"/>), update,
/// routines, <see cref="Animating"/>, late update, <see cref="RenderingCameras"/>, <see cref="Rendering"/>, end-of-frame routines, <see cref="FrameEnded"/>, then the
/// destruction of objects destroyed during the frame.
/// The loop belongs to the thread that made it current; <see cref="Current"/> is that thread's loop.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    const int MaxFixedStepsPerFrame = 8;

    [ThreadStatic] static EngineLoop? _current;

    readonly BehaviourList _updaters = new();
    readonly BehaviourList _lateUpdaters = new();
    readonly BehaviourList _fixedUpdaters = new();
    readonly Queue<Behaviour> _startQueue = new();
    readonly List<EngineObject> _destroyQueue = [];
    static readonly Dictionary<Type, Hooks> HookCache = [];

    public EngineLoop(IClock? clock = null)
    {
        FrameClock = new FrameClock(clock ?? new StopwatchClock());
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadQueue();
    }

    public static EngineLoop Current => _current ?? throw new InvalidOperationException("No engine loop is current on this thread");
    public static bool HasCurrent => _current is not null;

    public FrameClock FrameClock { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadQueue MainThread { get; }
    public Display Display { get; } = new();
    public KernoEngine.Input.InputState Input { get; } = new();
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>Runs at the start of each frame, after the main-thread queue and before any component (tweens step here).</summary>
    public event Action? FrameStarted;
    /// <summary>Runs after the fixed-step behaviours of each fixed step.</summary>
    public event Action? PhysicsStep;
    /// <summary>Runs after update and its routines, before late update: animation players pose their bones here.</summary>
    public event Action? Animating;
    /// <summary>Runs once after the frame's fixed steps, before update: bodies drawn between steps are placed here.</summary>
    public event Action? FixedStepsEnded;
    /// <summary>Runs right before <see cref="Rendering"/>: cameras draw here, so canvases drawn in <see cref="Rendering"/> land on top.</summary>
    public event Action? RenderingCameras;
    /// <summary>Runs between late update and the end-of-frame routines: the place where canvases draw.</summary>
    public event Action? Rendering;
    /// <summary>Runs after the end-of-frame routines, before destroyed objects are released.</summary>
    public event Action? FrameEnded;

    /// <summary>Binds this loop to the calling thread.</summary>
    public EngineLoop MakeCurrent()
    {
        _current = this;
        return this;
    }

    public void Tick()
    {
        InFrame = true;
        FrameClock.BeginFrame();
        Input.BeginFrame();
        MainThread.Drain(static e => Log.Exception(e));
        Guard(FrameStarted);
        Scenes.ProcessPendingLoad();
        RunStarts();

        var steps = 0;
        while (FrameClock.TryTakeFixedStep())
        {
            if (++steps > MaxFixedStepsPerFrame) { FrameClock.DropFixedBacklog(); break; }
            FrameClock.InFixedStep = true;
            Run(_fixedUpdaters, static b => b.FixedUpdate());
            Guard(PhysicsStep);
            FrameClock.InFixedStep = false;
        }
        Guard(FixedStepsEnded);

        Run(_updaters, static b => b.Update());
        Routines.StepUpdate();
        Guard(Animating);
        Run(_lateUpdaters, static b => b.LateUpdate());
        Guard(RenderingCameras);
        Guard(Rendering);
        Routines.StepEndOfFrame();
        Guard(FrameEnded);
        FlushDestroyed();
        InFrame = false;
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused));
    }

    public void NotifyLowMemory() => Broadcast(static b => b.OnLowMemory());

    /// <summary>Asks the host to stop after this frame; every awake behaviour hears the quit notice once.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Broadcast(static b => b.OnApplicationQuit());
    }

    public void ReportException(Exception e) => Log.Exception(e);

    internal void ScheduleDestroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || _destroyQueue.Contains(obj)) return;
        if (obj is Transform) throw new InvalidOperationException("A transform is destroyed with its scene object, not on its own");
        _destroyQueue.Add(obj);
    }

    void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case { IsDestroyed: true }: return;
            case SceneObject so:
                DeactivateTree(so, force: true);
                DestroyTree(so);
                so.Transform.DetachForDestroy();
                so.Scene.RemoveRoot(so);
                break;
            case Transform:
                throw new InvalidOperationException("A transform is destroyed with its scene object, not on its own");
            case Component c:
                if (c is Behaviour b) Disable(b);
                c.NotifyDestroy();
                c.SceneObject.RemoveComponent(c);
                c.MarkDestroyed();
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    void DestroyTree(SceneObject so)
    {
        foreach (var component in so.Components.ToArray())
        {
            component.NotifyDestroy();
            component.MarkDestroyed();
        }
        foreach (var child in so.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        so.MarkDestroyed();
    }

    /// <summary>Brings the notices of an object and its subtree in line with its active state.</summary>
    internal void ActivationChanged(SceneObject so)
    {
        if (so.ActiveInHierarchy) ActivateTree(so);
        else DeactivateTree(so, force: false);
    }

    void ActivateTree(SceneObject so)
    {
        if (!so.ActiveSelf || so.IsDestroyed) return;
        foreach (var component in so.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            Awaken(component);
            if (component is Behaviour b) RefreshEnabled(b);
            if (!so.ActiveInHierarchy) return;
        }
        foreach (var child in so.Transform.Children.ToArray()) ActivateTree(child.SceneObject);
    }

    void DeactivateTree(SceneObject so, bool force)
    {
        foreach (var component in so.Components.ToArray())
            if (component is Behaviour b)
            {
                if (force) { Disable(b); b.StopAllRoutines(); }
                else RefreshEnabled(b);
            }
        foreach (var child in so.Transform.Children.ToArray()) DeactivateTree(child.SceneObject, force);
    }

    internal void ComponentAdded(Component component)
    {
        if (!component.SceneObject.ActiveInHierarchy) return;
        Awaken(component);
        if (component is Behaviour b) RefreshEnabled(b);
    }

    static void Awaken(Component component)
    {
        if (component.Awoken) return;
        component.Awoken = true;
        component.NotifyAwake();
    }

    internal void AwakeBehaviour(Behaviour b) => Guard(b.Awake);

    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.Awoken) return;
        if (b.IsActiveAndEnabled)
        {
            if (b.EnableNotified) return;
            b.EnableNotified = true;
            var hooks = HooksOf(b.GetType());
            if (hooks.Update) _updaters.Add(b);
            if (hooks.LateUpdate) _lateUpdaters.Add(b);
            if (hooks.FixedUpdate) _fixedUpdaters.Add(b);
            Guard(b.OnEnable);
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Enqueue(b);
            }
        }
        else
        {
            Disable(b);
            if (!b.SceneObject.ActiveInHierarchy) b.StopAllRoutines();
        }
    }

    void Disable(Behaviour b)
    {
        if (!b.EnableNotified) return;
        b.EnableNotified = false;
        _updaters.Remove(b);
        _lateUpdaters.Remove(b);
        _fixedUpdaters.Remove(b);
        Guard(b.OnDisable);
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        Disable(b);
        b.StopAllRoutines();
        if (b.Awoken) Guard(b.OnDestroy);
    }

    void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var b = _startQueue.Dequeue();
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Guard(b.Start);
        }
    }

    void Run(BehaviourList list, Action<Behaviour> call)
    {
        list.BeginIteration();
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null || !b.Started) continue;
            try { call(b); }
            catch (Exception e) { ReportException(e); }
        }
        list.EndIteration();
    }

    void Broadcast(Action<Behaviour> call)
    {
        foreach (var root in Scenes.AllRoots().ToArray()) BroadcastTree(root, call);
    }

    void BroadcastTree(SceneObject so, Action<Behaviour> call)
    {
        if (so.IsDestroyed || !so.ActiveInHierarchy) return;
        foreach (var component in so.Components.ToArray())
            if (component is Behaviour { Awoken: true, IsDestroyed: false } b)
            {
                try { call(b); }
                catch (Exception e) { ReportException(e); }
            }
        foreach (var child in so.Transform.Children.ToArray()) BroadcastTree(child.SceneObject, call);
    }

    void Guard(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { ReportException(e); }
    }

    static Hooks HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new Hooks(Overrides(type, nameof(Behaviour.Update)), Overrides(type, nameof(Behaviour.LateUpdate)),
                Overrides(type, nameof(Behaviour.FixedUpdate)));
            HookCache[type] = hooks;
            return hooks;
        }
    }

    static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    /// <summary>Destroys every object of every scene and unbinds the loop from its thread.</summary>
    public void Dispose()
    {
        var previous = _current;
        _current = this;
        foreach (var root in Scenes.AllRoots().ToArray()) DestroyNow(root);
        _current = previous == this ? null : previous;
    }

    readonly record struct Hooks(bool Update, bool LateUpdate, bool FixedUpdate);
}
