using System.Runtime.CompilerServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.UI;

/// <summary>
/// The interface state of one engine loop: its enabled canvases, ray casters and event system.
/// Draw order and ray-cast order both come from <see cref="BuildLayers"/>, so what is seen on top is what is hit first.
/// </summary>
public sealed class UISystem
{
    static readonly ConditionalWeakTable<EngineLoop, UISystem> Systems = new();

    readonly List<Canvas> _rootCanvases = [];
    readonly List<CanvasLayer> _layers = [];
    readonly List<CanvasLayer> _layerPool = [];
    readonly List<Canvas> _canvasScratch = [];

    readonly CanvasDrawer _drawer = new();

    UISystem(EngineLoop loop)
    {
        Loop = loop;
        loop.Rendering += RenderToCurrentDevice;
    }

    void RenderToCurrentDevice()
    {
        if (GraphicsDevice.HasCurrent && _rootCanvases.Count > 0) Render(GraphicsDevice.Current);
    }

    /// <summary>Draws every canvas into the device's current target, back to front; done each frame while rendering.</summary>
    public void Render(GraphicsDevice device) => _drawer.Draw(device, BuildLayers());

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
    /// Gathers every drawn graphic of every enabled root canvas into layers sorted back to front by sorting order;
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
        _layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        return _layers;
    }
}
