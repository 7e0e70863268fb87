using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Subpixel morphological anti-aliasing of a finished camera picture: three full-screen draws (edge detection,
/// blend weights, neighbourhood blending) through two pooled targets. The quality sets how strong a luminance step
/// must be to count as an edge and how far along an edge its ends are searched.
/// </summary>
public sealed class MorphologicalAntialiasing
{
    public const string ShaderName = "Hidden/Kerno/MorphologicalAntialiasing";
    public const string ProfilingName = "MorphologicalAntialiasing";

    static readonly int EdgesTex = Shader.PropertyToId("_EdgesTex");
    static readonly int BlendTex = Shader.PropertyToId("_BlendTex");
    static readonly int EdgeThreshold = Shader.PropertyToId("_EdgeThreshold");
    static readonly int MaxSearchSteps = Shader.PropertyToId("_MaxSearchSteps");

    Material? _edges, _weights, _blend;

    /// <summary>Luminance step that makes an edge and the longest edge half searched, in pixels.</summary>
    public static (float Threshold, int SearchSteps) Settings(AntialiasingQuality quality) => quality switch
    {
        AntialiasingQuality.Low => (0.15f, 4),
        AntialiasingQuality.Medium => (0.1f, 8),
        _ => (0.05f, 16),
    };

    /// <summary>
    /// Draws <paramref name="source"/> anti-aliased into <paramref name="viewport"/> of <paramref name="destination"/>
    /// (null: the window). A viewport of another size than the source is filled by a scaled copy.
    /// </summary>
    public void Render(RenderContext context, RenderTexture source, RenderTexture? destination, RectInt viewport, AntialiasingQuality quality)
    {
        var device = context.Device;
        var (threshold, steps) = Settings(quality);
        context.Profiler.Begin(ProfilingName);
        var edges = Temporary(source);
        var weights = Temporary(source);
        var sameSize = viewport.Width == source.Width && viewport.Height == source.Height;
        var blended = sameSize ? null : Temporary(source);
        try
        {
            var edgeMaterial = _edges ??= Stage("EDGE_DETECTION");
            edgeMaterial.SetFloat(EdgeThreshold, threshold);
            Draw(context, edges, FullRect(source), edgeMaterial, source);

            var weightMaterial = _weights ??= Stage("BLEND_WEIGHTS");
            weightMaterial.SetFloat(MaxSearchSteps, steps);
            weightMaterial.SetTexture(EdgesTex, edges);
            Draw(context, weights, FullRect(source), weightMaterial, null);

            var blendMaterial = _blend ??= Stage("NEIGHBORHOOD_BLENDING");
            blendMaterial.SetTexture(BlendTex, weights);
            if (blended is null) Draw(context, destination, viewport, blendMaterial, source);
            else
            {
                Draw(context, blended, FullRect(source), blendMaterial, source);
                TargetCopy.Color(device, blended, destination, viewport);
            }
        }
        finally
        {
            _weights?.SetTexture(EdgesTex, null);
            _blend?.SetTexture(BlendTex, null);
            RenderTexture.ReleaseTemporary(edges);
            RenderTexture.ReleaseTemporary(weights);
            RenderTexture.ReleaseTemporary(blended);
            context.Profiler.End(ProfilingName);
        }
    }

    static RenderTexture Temporary(RenderTexture like)
    {
        var texture = RenderTexture.GetTemporary(like.Width, like.Height);
        texture.FilterMode = FilterMode.Point;
        return texture;
    }

    static RectInt FullRect(Texture texture) => new(0, 0, texture.Width, texture.Height);

    static void Draw(RenderContext context, RenderTexture? target, RectInt viewport, Material material, Texture? mainTexture)
    {
        context.Device.RenderTarget = target;
        context.Device.Viewport = viewport;
        context.DrawFullScreen(material, mainTexture);
    }

    static Material Stage(string keyword)
    {
        var material = new Material(Shader.Find(ShaderName) ?? Shader.CreateErrorStandIn(ShaderName)) { Name = $"{ShaderName} {keyword}" };
        material.EnableKeyword(keyword);
        return material;
    }
}
