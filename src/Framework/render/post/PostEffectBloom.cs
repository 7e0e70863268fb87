using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// The bloom pyramid of a post effect: the picture's bright parts halved level by level into packed-float
/// targets, then added back up level by level; the composite reads the top as "_BloomTex".
/// </summary>
internal sealed class PostEffectBloom
{
    /// <summary>The bloom shader's passes, by index.</summary>
    public const int PrefilterPass = 0, DownsamplePass = 1, UpsamplePass = 2;

    static readonly int SampleScaleId = Shader.PropertyToId("_SampleScale");
    static readonly int ThresholdId = Shader.PropertyToId("_Threshold");
    static readonly int BaseTexId = Shader.PropertyToId("_BaseTex");
    static readonly int BloomTexId = Shader.PropertyToId("_BloomTex");
    static readonly int BloomParamId = Shader.PropertyToId("_BloomParam");

    readonly RenderTexture?[] m_BloomBuffer1 = new RenderTexture?[PostEffect.maxPyramidBlurLevel];
    readonly RenderTexture?[] m_BloomBuffer2 = new RenderTexture?[PostEffect.maxPyramidBlurLevel];
    Vector4 bloomParam;
    bool _bloomSupported;
    Material? _bloomMaterial;

    public bool Supported => _bloomSupported;

    /// <summary>Pyramid levels and sample scale for a camera of this pixel size.</summary>
    public static (int Iterations, float SampleScale) Levels(int pixelWidth, int pixelHeight, float diffusion)
    {
        var half = Math.Max(pixelWidth / 2, pixelHeight / 2);
        var logh = MathF.Log2(half) + diffusion - 10f;
        var loghI = (int)MathF.Floor(logh);
        return (Math.Clamp(loghI, 1, PostEffect.maxPyramidBlurLevel), 0.5f + logh - loghI);
    }

    /// <summary>
    /// Prepares the bloom material once the device can draw packed floats; without that, or with bloom off, the
    /// camera drops high dynamic range. With bloom on and supported it keeps it, so bright parts pass the threshold.
    /// </summary>
    public void CheckSupport(Camera camera, bool bloomEnabled)
    {
        if (!RenderTexture.SupportsFormat(RenderTextureFormat.RgbPackedFloat))
        {
            camera.AllowHDR = false;
            return;
        }
        if (!bloomEnabled) camera.AllowHDR = false;
        if (_bloomMaterial is null && ShaderCache.Find(PostEffect.BloomShaderName) is { } shader)
        {
            _bloomMaterial = new Material(shader) { Name = PostEffect.BloomShaderName };
            _bloomSupported = true;
        }
        if (bloomEnabled && _bloomSupported) camera.AllowHDR = true;
    }

    public void Render(RenderTexture source, Camera camera, Material composite, float intensity, float threshold, float softKnee, float diffusion)
    {
        if (!_bloomSupported || _bloomMaterial is null) return;
        var (iterations, sampleScale) = Levels(camera.PixelWidth, camera.PixelHeight, diffusion);
        _bloomMaterial.SetFloat(SampleScaleId, sampleScale);
        var t = GammaToLinear(threshold);
        var knee = t * softKnee + 0.00001f;
        _bloomMaterial.SetVector(ThresholdId, new Vector4(t, t - knee, 2 * knee, 0.25f / knee));

        Texture previous = source;
        for (var i = 0; i < iterations; i++)
        {
            var level = RenderTexture.GetTemporary(Math.Max(1, previous.Width / 2), Math.Max(1, previous.Height / 2), 0, RenderTextureFormat.RgbPackedFloat);
            level.FilterMode = FilterMode.Bilinear;
            m_BloomBuffer1[i] = level;
            FullScreen.Blit(previous, level, _bloomMaterial, i == 0 ? PrefilterPass : DownsamplePass);
            previous = level;
        }
        var current = m_BloomBuffer1[iterations - 1]!;
        for (var i = iterations - 2; i >= 0; i--)
        {
            var down = m_BloomBuffer1[i]!;
            _bloomMaterial.SetTexture(BaseTexId, down);
            var up = RenderTexture.GetTemporary(down.Width, down.Height, 0, down.Format);
            up.FilterMode = FilterMode.Bilinear;
            up.WrapMode = WrapMode.Clamp;
            m_BloomBuffer2[i] = up;
            FullScreen.Blit(current, up, _bloomMaterial, UpsamplePass);
            current = up;
        }
        composite.SetTexture(BloomTexId, current);
        bloomParam.X = MathF.Pow(2f, intensity / 10f) - 1f;
        bloomParam.Y = sampleScale;
        composite.SetVector(BloomParamId, bloomParam);
    }

    /// <summary>Returns both pyramids to the pool once the composite has read them.</summary>
    public void Release(Material composite)
    {
        for (var i = 0; i < m_BloomBuffer1.Length; i++)
        {
            RenderTexture.ReleaseTemporary(m_BloomBuffer1[i]);
            RenderTexture.ReleaseTemporary(m_BloomBuffer2[i]);
            m_BloomBuffer1[i] = null;
            m_BloomBuffer2[i] = null;
        }
        _bloomMaterial?.SetTexture(BaseTexId, null);
        composite.SetTexture(BloomTexId, null);
    }

    public void Destroy()
    {
        EngineObject.DestroyImmediate(_bloomMaterial);
        _bloomMaterial = null;
        _bloomSupported = false;
    }

    static float GammaToLinear(float value) => value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
}
