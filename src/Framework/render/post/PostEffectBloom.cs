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
    public const int PrefilterPass = BloomPyramid.PrefilterPass, DownsamplePass = BloomPyramid.DownsamplePass, UpsamplePass = BloomPyramid.UpsamplePass;

    static readonly int BloomTexId = Shader.PropertyToId("_BloomTex");
    static readonly int BloomParamId = Shader.PropertyToId("_BloomParam");

    /// <summary>A device whose packed-float targets draw wrongly although it reports them.</summary>
    public const string UnsupportedDeviceModel = "vivo V3M A";

    readonly BloomPyramid _pyramid = new();
    Vector4 bloomParam;
    bool _bloomSupported;
    Material? _bloomMaterial;

    public bool Supported => _bloomSupported;

    /// <summary>Pyramid levels and sample scale for a camera of this pixel size.</summary>
    public static (int Iterations, float SampleScale) Levels(int pixelWidth, int pixelHeight, float diffusion) =>
        BloomPyramid.Levels(Math.Max(pixelWidth / 2, pixelHeight / 2), diffusion);

    /// <summary>
    /// Prepares the bloom material once the device can draw packed floats and is not a model known to draw them
    /// wrongly; without that, or with bloom off, the camera drops high dynamic range. With bloom on and supported
    /// it keeps it, so bright parts pass the threshold.
    /// </summary>
    public void CheckSupport(Camera camera, bool bloomEnabled)
    {
        if (!RenderTexture.SupportsFormat(RenderTextureFormat.RgbPackedFloat) || SystemInfo.DeviceModel.Contains(UnsupportedDeviceModel, StringComparison.Ordinal))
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
        var top = _pyramid.Build(source, _bloomMaterial, Math.Max(camera.PixelWidth / 2, camera.PixelHeight / 2), threshold, softKnee, diffusion, out var sampleScale);
        composite.SetTexture(BloomTexId, top);
        bloomParam.X = MathF.Pow(2f, intensity / 10f) - 1f;
        bloomParam.Y = sampleScale;
        composite.SetVector(BloomParamId, bloomParam);
    }

    /// <summary>Returns both pyramids to the pool once the composite has read them.</summary>
    public void Release(Material composite)
    {
        _pyramid.Release();
        composite.SetTexture(BloomTexId, null);
    }

    public void Destroy()
    {
        EngineObject.DestroyImmediate(_bloomMaterial);
        _bloomMaterial = null;
        _bloomSupported = false;
    }
}
