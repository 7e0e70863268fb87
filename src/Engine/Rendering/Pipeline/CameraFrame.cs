using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// What one camera's render holds while it runs: its passes, set-up commands, culling, renderer lists, shadow map
/// and light constants. The renderer keeps one per nesting depth, so a camera rendered from inside another
/// camera's notice or pass gets its own, and none is created once the deepest nesting has been reached.
/// </summary>
internal sealed class CameraFrame : IDisposable
{
    const int MaxLights = RenderPipelineSettings.MaxAdditionalLightsLimit;

    public CameraFrame(RenderPipelineSettings settings)
    {
        Data = new RenderingData(Camera, Culling, settings);
        DrawTransparentsBelow = DrawTransparentsUpTo;
    }

    public readonly List<RenderPass> Passes = [];
    public readonly CommandList Commands = new("Camera set-up");
    public readonly CullingResults Culling = new();
    public readonly CameraData Camera = new();
    public readonly RenderingData Data;
    public readonly MainLightShadows Shadows = new();
    public readonly Vector4[] LightPositions = new Vector4[MaxLights];
    public readonly Vector4[] LightColors = new Vector4[MaxLights];
    public readonly Vector4[] LightAttenuations = new Vector4[MaxLights];
    public readonly Vector4[] AmbientConstants = new Vector4[SphericalHarmonicsL2.CoefficientCount];
    public RendererList? Opaque, Transparent;
    /// <summary>Whether this render's shadow map is drawn and bound, so it can be bound again after a nested render.</summary>
    public bool DrewShadows;
    /// <summary>Whether this render has set its camera and light globals, which a nested render must then restore.</summary>
    public bool Bound;

    /// <summary>Draws the transparent renderers not drawn yet that sort below a canvas at (sorting layer, order); canvases call it before they draw.</summary>
    public readonly Action<int, int> DrawTransparentsBelow;
    int _transparentsDrawn;
    RenderContext? _transparentContext;

    public void BeginTransparents(RenderContext context)
    {
        _transparentsDrawn = 0;
        _transparentContext = context;
    }

    /// <summary>Draws the transparent renderers the canvases left, above them all.</summary>
    public void EndTransparents()
    {
        Transparent!.Draw(_transparentContext!, _transparentsDrawn, Transparent.Count);
        _transparentContext = null;
    }

    void DrawTransparentsUpTo(int sortingLayer, int sortingOrder)
    {
        var upTo = Transparent!.FirstAbove(sortingLayer, sortingOrder, _transparentsDrawn);
        if (upTo > _transparentsDrawn) Transparent.Draw(_transparentContext!, _transparentsDrawn, upTo);
        _transparentsDrawn = upTo;
    }

    public void Dispose() => Shadows.Dispose();
}
