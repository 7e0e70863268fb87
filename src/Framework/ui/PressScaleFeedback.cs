using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tweening;
using KernoEngine.UI;

namespace Corvane.UI;

/// <summary>
/// The press feedback shared by <see cref="CorvButton"/> and <see cref="UIButtonScale"/>: a press shrinks the
/// target to the pressed scale, and the target grows back only once it got there and the pointer is up.
/// </summary>
internal sealed class PressScaleFeedback
{
    Vector3 _mScale;
    bool _mStarted;
    bool _isUp;
    bool _inMin;
    Tween? _tweener;

    /// <summary>Once only: fills an empty target with the owner's own rectangle and records its scale as the rest scale.</summary>
    public RectTransform CaptureRestScale(ref RectTransform? target, Component owner)
    {
        target ??= owner.Transform as RectTransform
            ?? throw new InvalidOperationException($"{owner}: press feedback needs a rect transform on the object or a tween target");
        if (!_mStarted)
        {
            _mStarted = true;
            _mScale = target.LocalScale;
        }
        return target;
    }

    public void Press(RectTransform target, Vector3 pressed, float duration)
    {
        _isUp = false;
        if (_tweener is { IsPlaying: true }) _tweener.Kill();
        _tweener = target.TweenScale(pressed, duration).OnComplete(() =>
        {
            _inMin = true;
            if (_isUp) ScaleBack(target, duration);
        });
    }

    public void Release(RectTransform target, float duration)
    {
        _isUp = true;
        if (_inMin) ScaleBack(target, duration);
    }

    void ScaleBack(RectTransform target, float duration)
    {
        _inMin = false;
        target.TweenScale(_mScale, duration);
    }
}
