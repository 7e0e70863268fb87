using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace Prismel;

/// <summary>
/// A bloom pyramid: a picture's bright parts halved level by level into packed-float targets (pass 0 pre-filters,
/// pass 1 halves), then added back up level by level (pass 2 with "_BaseTex"). Its targets live until
/// <see cref="Release"/>, once the final draw has read the top.
/// </summary>
internal sealed class BloomPyramid
{
    public const int PrefilterPass = 0, DownsamplePass = 1, UpsamplePass = 2;
    public const int MaxLevels = 16;

    static readonly int SampleScaleId = Shader.PropertyToId("_SampleScale");
    static readonly int ThresholdId = Shader.PropertyToId("_Threshold");
    static readonly int BaseTexId = Shader.PropertyToId("_BaseTex");

    readonly RenderTexture?[] _down = new RenderTexture?[MaxLevels];
    readonly RenderTexture?[] _up = new RenderTexture?[MaxLevels];
    Material? _material;

    /// <summary>Levels and sample scale for a pyramid whose first level is <paramref name="half"/> pixels on its longer side.</summary>
    public static (int Iterations, float SampleScale) Levels(float half, float diffusion)
    {
        var logh = MathF.Log2(half) + diffusion - 10f;
        var loghI = (int)MathF.Floor(logh);
        return (Math.Clamp(loghI, 1, MaxLevels), 0.5f + logh - loghI);
    }

    /// <summary>Builds the pyramid from <paramref name="source"/> with <paramref name="material"/>'s passes and returns its top.</summary>
    public RenderTexture Build(Texture source, Material material, float half, float threshold, float softKnee, float diffusion, out float sampleScale)
    {
        _material = material;
        (var iterations, sampleScale) = Levels(half, diffusion);
        material.SetFloat(SampleScaleId, sampleScale);
        var t = GammaToLinear(threshold);
        var knee = t * softKnee + 0.00001f;
        material.SetVector(ThresholdId, new Vector4(t, t - knee, 2 * knee, 0.25f / knee));

        var previous = source;
        for (var i = 0; i < iterations; i++)
        {
            var level = RenderTexture.GetTemporary(Math.Max(1, previous.Width / 2), Math.Max(1, previous.Height / 2), 0, RenderTextureFormat.RgbPackedFloat);
            level.FilterMode = FilterMode.Bilinear;
            _down[i] = level;
            FullScreen.Blit(previous, level, material, i == 0 ? PrefilterPass : DownsamplePass);
            previous = level;
        }
        var current = _down[iterations - 1]!;
        for (var i = iterations - 2; i >= 0; i--)
        {
            var down = _down[i]!;
            material.SetTexture(BaseTexId, down);
            var up = RenderTexture.GetTemporary(down.Width, down.Height, 0, down.Format);
            up.FilterMode = FilterMode.Bilinear;
            up.WrapMode = WrapMode.Clamp;
            _up[i] = up;
            FullScreen.Blit(current, up, material, UpsamplePass);
            current = up;
        }
        return current;
    }

    /// <summary>Returns every level to the pool.</summary>
    public void Release()
    {
        for (var i = 0; i < MaxLevels; i++)
        {
            RenderTexture.ReleaseTemporary(_down[i]);
            RenderTexture.ReleaseTemporary(_up[i]);
            _down[i] = null;
            _up[i] = null;
        }
        if (_material is not null && _material) _material.SetTexture(BaseTexId, null);
        _material = null;
    }

    static float GammaToLinear(float value) => value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
}
