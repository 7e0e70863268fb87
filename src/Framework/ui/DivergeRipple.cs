using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tweening;
using KernoEngine.UI;

namespace Corvane.UI;

/// <summary>The click ripple: a copy of the target drawn above its siblings grows and fades out, then is destroyed.</summary>
internal static class DivergeRipple
{
    /// <summary>Plays the ripple for 4 × <paramref name="unit"/> seconds; returns the copy's scale tween.</summary>
    public static Tween Play<TButton>(RectTransform target, Vector3 diverge, float unit) where TButton : Component
    {
        var copy = CorvaneTools.AddChild(target.Parent?.SceneObject, target.SceneObject)!;
        CorvaneTools.Destroy(copy.GetComponent<TButton>());
        copy.Transform.LocalPosition = target.LocalPosition;
        var duration = 4f * unit;
        copy.DOAlpha(0f, duration);
        var scale = copy.Transform.TweenScale(diverge, duration);
        Tweens.Delay(duration, () => CorvaneTools.Destroy(copy), copy);
        return scale;
    }
}
