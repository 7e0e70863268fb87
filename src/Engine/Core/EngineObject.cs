namespace KernoEngine.Core;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and converts to false,
/// so callers holding a stale reference can test it the same way as a missing one.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }
    public int InstanceId { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the object dead at once; engine notices run from <see cref="OnDestroyed"/>.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => EngineLoop.Current.ScheduleDestroy(obj);

    /// <summary>Destroys at once, running every destruction notice before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineLoop.Current.DestroyNow(obj);

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
