/*
 * Animates one value by interpolating between two captured ends and handing the result to a
 * setter. The base Tween controls the timing: it has the ends captured once, through CaptureStart
 * or CaptureFrom, before calling Apply with eased progress.
 */
namespace KernoEngine.Tweening;

/// <summary>A tween of one value reached through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    readonly TweenGetter<T> _getter;
    readonly TweenSetter<T> _setter;
    readonly ITweenMath<T> _math;
    /// <summary>
    /// Holds an absolute value or a change, which is decided only at capture.
    /// </summary>
    readonly T _endSetting;
    T _start = default!;
    T _end = default!;

    public Tweener(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration, ITweenMath<T> math, object? target = null)
        : base(duration, target)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _math = math ?? throw new ArgumentNullException(nameof(math));
        _endSetting = end;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    protected override void CaptureStart()
    {
        _start = _getter();
        _end = IsRelative ? _math.Add(_start, _endSetting) : _endSetting;
    }

    /// <summary>
    /// The current value must be read before the setter overwrites it. At 10 with setting 3,
    /// relative starts from 13, otherwise from 3.
    /// </summary>
    protected override void CaptureFrom(bool relative)
    {
        _end = _getter();
        _start = relative ? _math.Add(_end, _endSetting) : _endSetting;
        _setter(_start);
    }

    protected override void Apply(float progress) => _setter(_math.Lerp(_start, _end, progress));
}
