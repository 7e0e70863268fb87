namespace KernoEngine.Tweening;

/// <summary>A tween with no value: it only waits out its duration and then completes.</summary>
public sealed class DelayedCall : Tween
{
    public DelayedCall(float seconds, object? target = null) : base(seconds, target) { }

    protected override void CaptureStart() { }
    protected override void CaptureFrom(bool relative) { }
    protected override void Apply(float progress) { }
}
