using System.Numerics;
using System.Runtime.CompilerServices;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace KernoEngine.UI;

/// <summary>
/// The interface state of one engine loop: its enabled canvases, ray casters and event system.
/// Draw order and ray-cast order both come from <see cref="BuildLayers"/>, so what is seen on top is what is hit first.
/// Overlay canvases are drawn over the finished frame; canvases placed in a camera's scene are drawn by that camera.
/// </summary>
public sealed class UISystem
{
    static readonly ConditionalWeakTable<EngineLoop, UISystem> Systems = new();

    readonly List<Canvas> _rootCanvases = [];
    readonly List<CanvasLayer> _layers = [];
    readonly List<CanvasLayer> _layerPool = [];
    readonly List<Canvas> _canvasScratch = [];

    readonly List<CanvasLayer> _overlayLayers = [];
    readonly CanvasDrawer _drawer = new();
    readonly CanvasDrawer _sceneDrawer = new();

    UISystem(EngineLoop loop)
    {
        Loop = loop;
        loop.Rendering += RenderToCurrentDevice;
    }

    void RenderToCurrentDevice()
    {
        if (GraphicsDevice.HasCurrent && _rootCanvases.Count > 0) Render(GraphicsDevice.Current);
    }

    /// <summary>Draws every overlay canvas into the device's current target, back to front; done each frame while rendering.</summary>
    public void Render(GraphicsDevice device)
    {
        _overlayLayers.Clear();
        BuildLayers();
        // By index: enumerating through the interface would allocate every frame.
        for (var i = 0; i < _layers.Count; i++)
            if (!_layers[i].Canvas.RootCanvas.IsDrawnByCameras) _overlayLayers.Add(_layers[i]);
        _drawer.Draw(device, _overlayLayers);
    }

    /// <summary>
    /// Draws, back to front, the canvases <paramref name="camera"/> places in its scene into the current target:
    /// screen-space canvases it is the camera of, at their plane distance, and world-space canvases on a layer it
    /// sees. The pipeline calls this among the camera's transparent renderers: <paramref name="before"/> gets each
    /// canvas's sorting layer and order just before it is drawn, to draw the renderers that sort below it first.
    /// </summary>
    public void RenderForCamera(GraphicsDevice device, Camera camera, Matrix4x4 view, Matrix4x4 projection, RectInt viewport, Action<int, int>? before = null)
    {
        if (!AnyDrawnByCameras()) return;
        BuildLayers();
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var root = layer.Canvas.RootCanvas;
            var onPlane = ReferenceEquals(root.DrawingCamera, camera);
            if (!onPlane && (root.RenderMode != RenderMode.WorldSpace || (camera.CullingMask & (1 << root.SceneObject.Layer)) == 0)) continue;
            before?.Invoke(root.SortingLayer, layer.SortingOrder);
            if (onPlane) _sceneDrawer.DrawInScene(device, layer, OnPlane(root, camera, projection), new Vector2(viewport.X, viewport.Y), clips: true);
            else _sceneDrawer.DrawInScene(device, layer, view * projection, Vector2.Zero, clips: false);
        }
    }

    bool AnyDrawnByCameras()
    {
        for (var i = 0; i < _rootCanvases.Count; i++)
            if (_rootCanvases[i].IsActiveAndEnabled && _rootCanvases[i].IsDrawnByCameras) return true;
        return false;
    }

    /// <summary>Canvas pixels to clip space over the camera's view, at the depth of the canvas's plane.</summary>
    static Matrix4x4 OnPlane(Canvas canvas, Camera camera, Matrix4x4 projection)
    {
        var plane = Vector4.Transform(new Vector4(0, 0, canvas.PlaneDistance, 1), projection);
        var view = camera.ViewOwner;
        var toClip = UIRenderer.PixelProjection(Math.Max(1, view.PixelWidth), Math.Max(1, view.PixelHeight));
        toClip.M33 = 0;
        toClip.M43 = plane.W == 0 ? 0 : Math.Clamp(plane.Z / plane.W, -1f, 1f);
        return toClip;
    }

    /// <summary>Graphics drawn by the last <see cref="Render"/>.</summary>
    public int GraphicsDrawn => _drawer.GraphicsDrawn;

    public static UISystem Current => For(EngineLoop.Current);

    public static UISystem For(EngineLoop loop) => Systems.GetValue(loop, static l => new UISystem(l));

    public EngineLoop Loop { get; }

    /// <summary>Enabled root canvases in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> RootCanvases => _rootCanvases;

    public EventSystem? EventSystem { get; internal set; }

    internal void Register(Canvas canvas)
    {
        if (!_rootCanvases.Contains(canvas)) _rootCanvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _rootCanvases.Remove(canvas);

    /// <summary>
    /// Gathers every drawn graphic of every enabled root canvas into layers sorted back to front by sorting layer, then order;
    /// equal orders keep the order in which canvases were enabled. Within a layer, items are in hierarchy order.
    /// The layers are reused by the next build.
    /// </summary>
    public IReadOnlyList<CanvasLayer> BuildLayers()
    {
        _layers.Clear();
        var sequence = 0;
        // A copy: laying out a canvas may enable or disable canvases.
        _canvasScratch.Clear();
        _canvasScratch.AddRange(_rootCanvases);
        foreach (var canvas in _canvasScratch)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            canvas.UpdateScreenLayout();
            CanvasTraversal.Collect(canvas, _layers, _layerPool, ref sequence);
        }
        _canvasScratch.Clear();
        _layers.Sort(static (a, b) =>
        {
            int la = a.Canvas.RootCanvas.SortingLayer, lb = b.Canvas.RootCanvas.SortingLayer;
            return la != lb ? la.CompareTo(lb) : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);
        });
        return _layers;
    }
}
