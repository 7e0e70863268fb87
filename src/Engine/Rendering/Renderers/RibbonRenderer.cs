using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// What trail and line renderers share: a strip through world points that faces each camera drawing it, its
/// width a curve times a multiplier and its colour a gradient, both read along the strip from its start (0) to its end (1).
/// </summary>
public abstract class RibbonRenderer : Renderer
{
    readonly RibbonMesh _ribbon = new();

    public AnimationCurve WidthCurve { get; set; } = AnimationCurve.Constant(0, 1, 1);
    public float WidthMultiplier { get; set; } = 1f;
    public Gradient ColorGradient { get; set; } = new();

    /// <summary>The width at the start; setting it makes the width run straight from it to <see cref="EndWidth"/>.</summary>
    public float StartWidth
    {
        get => WidthCurve.Evaluate(0) * WidthMultiplier;
        set => SetWidths(value, EndWidth);
    }

    public float EndWidth
    {
        get => WidthCurve.Evaluate(1) * WidthMultiplier;
        set => SetWidths(StartWidth, value);
    }

    /// <summary>The colour at the start; setting it makes the colour blend from it to <see cref="EndColor"/>.</summary>
    public Color StartColor
    {
        get => ColorGradient.Evaluate(0);
        set => SetColors(value, EndColor);
    }

    public Color EndColor
    {
        get => ColorGradient.Evaluate(1);
        set => SetColors(StartColor, value);
    }

    /// <summary>The strip is built in world space.</summary>
    public override Matrix4x4 LocalToWorld => Matrix4x4.Identity;

    public override Mesh? CurrentMesh => _ribbon.Drawable ? _ribbon.Mesh : null;

    /// <summary>The world points the strip runs through this frame, from its start.</summary>
    private protected abstract ReadOnlySpan<Vector3> WorldPoints { get; }

    /// <summary>Whether the strip runs on from its last point back to its first.</summary>
    private protected virtual bool Closed => false;

    internal override void PrepareForCamera(Camera camera) =>
        _ribbon.Build(WorldPoints, Closed, camera, WidthCurve, WidthMultiplier, ColorGradient);

    void SetWidths(float start, float end)
    {
        WidthCurve = AnimationCurve.Linear(0, start, 1, end);
        WidthMultiplier = 1f;
    }

    void SetColors(Color start, Color end) => ColorGradient.SetKeys(
        [new GradientColorKey(start with { A = 1 }, 0), new GradientColorKey(end with { A = 1 }, 1)],
        [new GradientAlphaKey(start.A, 0), new GradientAlphaKey(end.A, 1)]);

    protected internal override void OnDestroy()
    {
        _ribbon.Dispose();
        base.OnDestroy();
    }
}
