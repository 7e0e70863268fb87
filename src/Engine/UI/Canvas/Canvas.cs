using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace KernoEngine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; canvas units are pixels divided by the scale factor.</summary>
    ScreenSpaceOverlay,
    /// <summary>
    /// Drawn by its <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/> in front of it, so nearer
    /// scene objects cover it; laid out in the pixels of that camera's view (its base camera's, for an overlay).
    /// Without a camera it is drawn like an overlay.
    /// </summary>
    ScreenSpaceCamera,
    /// <summary>Placed by its own transform, drawn by every camera that sees its layer; not resized to the screen.</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree. A root screen-space canvas fills the display: its rectangle is the display size
/// divided by <see cref="ScaleFactor"/> and its scale is the scale factor, so world space is screen pixels.
/// A nested canvas with <see cref="OverrideSorting"/> draws as its own layer at its own <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    float _scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    /// <summary>Sorted before the order, for the canvas's whole tree: against renderers' sorting layers where a camera draws it.</summary>
    public int SortingLayer { get; set; }
    public bool OverrideSorting { get; set; }
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The camera that draws a screen-space-camera canvas, and the one a camera or world-space canvas is seen through: pointer hits are tested through it.</summary>
    public KernoEngine.Rendering.Camera? WorldCamera { get; set; }

    /// <summary>How far in front of <see cref="WorldCamera"/> a screen-space-camera canvas lies, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>The camera a screen-space-camera root canvas is drawn by, or null when it is drawn as an overlay.</summary>
    public KernoEngine.Rendering.Camera? DrawingCamera =>
        RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } camera && camera ? camera : null;

    /// <summary>Whether cameras draw this canvas (world space, or screen space with a camera) rather than the overlay step.</summary>
    public bool IsDrawnByCameras => RenderMode == RenderMode.WorldSpace || DrawingCamera is not null;

    /// <summary>Screen pixels per canvas unit; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (value <= 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Canvas scale factor must be positive");
            _scaleFactor = value;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } parent) canvas = parent;
            return canvas;
        }
    }

    /// <summary>The order this canvas's graphics sort by: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    protected internal override void Awake()
    {
        if (Transform is not UI.RectTransform) SceneObject.AddComponent<UI.RectTransform>();
    }

    protected internal override void OnEnable()
    {
        UISystem.For(EngineLoop.Current).Register(this);
        UpdateScreenLayout();
    }

    protected internal override void OnDisable() => UISystem.For(EngineLoop.Current).Unregister(this);

    /// <summary>Fits a root screen-space canvas to the display (or to its camera's view) at the current scale factor.</summary>
    public void UpdateScreenLayout()
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var display = EngineLoop.Current.Display;
        var (width, height) = DrawingCamera?.ViewOwner is { } view ? (view.PixelWidth, view.PixelHeight) : (display.Width, display.Height);
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler)
            ScaleFactor = scaler.ComputeScaleFactor(width, height, display.Dpi);
        var rt = RectTransform;
        var size = new Vector2(width, height) / _scaleFactor;
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f)) rt.Pivot = new Vector2(0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var center = new Vector2(width, height) / 2;
        if (rt.AnchoredPosition != center) rt.AnchoredPosition = center;
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }
}
