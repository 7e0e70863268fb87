/*
 * Builds tweens for interface elements from a getter and setter pair, with the element itself as
 * target so that its tweens can be killed through it. Construction registers the tween, so it runs
 * without a further call.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoEngine.Tweening;

/// <summary>Tweens of interface elements: group and graphic opacity and colour, anchored position and size.</summary>
public static class UITweens
{
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        new(() => group.Alpha, a => group.Alpha = a, end, duration, TweenMath.Float, group);

    /// <summary>
    /// Replaces alpha in the colour as it is at each write, leaving red, green and blue to other
    /// code.
    /// </summary>
    public static Tweener<float> TweenAlpha(this Graphic graphic, float end, float duration) =>
        new(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, end, duration, TweenMath.Float, graphic);

    /// <summary>
    /// Writes alpha as well, so beside a running TweenAlpha on the same graphic the tween stepped
    /// later in the frame decides the alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color end, float duration) =>
        new(() => graphic.Color, c => graphic.Color = c, end, duration, TweenMath.Color, graphic);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        new(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration, TweenMath.Vector2, rect);

    /// <summary>
    /// Keeps the current Y on each write, so a separate Y tween can give the two axes different
    /// eases or durations.
    /// </summary>
    public static Tweener<float> TweenAnchoredPositionX(this RectTransform rect, float end, float duration) =>
        new(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, end, duration, TweenMath.Float, rect);

    public static Tweener<float> TweenAnchoredPositionY(this RectTransform rect, float end, float duration) =>
        new(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, end, duration, TweenMath.Float, rect);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        new(() => rect.SizeDelta, s => rect.SizeDelta = s, end, duration, TweenMath.Vector2, rect);
}
