namespace KernoEngine.Core;

/// <summary>
/// A component with an enabled switch and the engine's life-cycle notices. The engine calls them in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the owner first becomes active in the hierarchy;</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and active;</item>
/// <item><see cref="Start"/> once, before the first frame step after it was first enabled;</item>
/// <item>each frame: <see cref="FixedUpdate"/> (zero or more fixed steps), <see cref="Update"/>, routines,
/// <see cref="LateUpdate"/>, rendering, routines waiting for the end of the frame;</item>
/// <item><see cref="OnDisable"/> when it stops being enabled and active, and <see cref="OnDestroy"/> once when destroyed.</item>
/// </list>
/// Application notices (<see cref="OnApplicationPause"/>, <see cref="OnApplicationQuit"/>, <see cref="OnLowMemory"/>)
/// reach every awake behaviour. A renderer tells the behaviours of its object when it becomes visible to any camera
/// and when no camera sees it any more (<see cref="OnBecameVisible"/>, <see cref="OnBecameInvisible"/>).
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Started;
    internal bool EnableNotified;
    internal bool StartQueued;
    internal readonly List<Routine> Routines = [];

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !IsDestroyed) EngineLoop.Current.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnLowMemory() { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    /// <summary>Starts a stepwise routine owned by this behaviour; it stops when the owner is deactivated or destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!IsAttached || IsDestroyed || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: {this} is not active");
        var routine = new Routine(this, steps);
        Routines.Add(routine);
        EngineLoop.Current.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var routine in Routines.ToArray()) routine.Stop();
        Routines.Clear();
    }

    internal override void NotifyAwake() => EngineLoop.Current.AwakeBehaviour(this);
    internal override void NotifyDestroy() => EngineLoop.Current.DestroyBehaviour(this);
}
