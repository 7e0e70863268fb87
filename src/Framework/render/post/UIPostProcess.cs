using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Bloom and tone mapping of the interface image: a settings record whose owner gives it the material (made
/// from <see cref="ShaderName"/>), the support flag and the camera, and calls <see cref="Render"/> with the
/// interface picture. Its bloom pyramid and the final draw use that one material's passes.
/// </summary>
[Serializable]
public sealed class UIPostProcess
{
    public const string ShaderName = "Hidden/Prismel/UI/PostProcess";
    public const string BloomKeyword = "BLOOM_ON";
    public const string TonemapKeyword = "TONEMAP_ON";
    /// <summary>The material's pass that turns the interface picture into the final one.</summary>
    public const int FinalPass = 4;
    public const int maxPyramidBlurLevel = BloomPyramid.MaxLevels;

    static readonly int BloomTexId = Shader.PropertyToId("_BloomTex");
    static readonly int BloomParamId = Shader.PropertyToId("_BloomParam");

    public bool enabled;
    public float intensity = 1f;
    public float threshhold = 1f;
    public float softKnee = 0.5f;
    public float diffusion = 7f;
    public Material? material;
    public bool support;
    public Camera? camera;
    bool bloomEnabled;
    bool tonemapEnabled;
    public Vector4 bloomParam;
    readonly BloomPyramid _pyramid = new();

    public bool BloomEnabled
    {
        get => bloomEnabled;
        set
        {
            if (bloomEnabled == value) return;
            bloomEnabled = value;
            SetKeyword(BloomKeyword, value);
        }
    }

    public bool ToneEnabled
    {
        get => tonemapEnabled;
        set
        {
            if (tonemapEnabled == value) return;
            tonemapEnabled = value;
            SetKeyword(TonemapKeyword, value);
        }
    }

    public void UpdateKeywords()
    {
        SetKeyword(BloomKeyword, bloomEnabled);
        SetKeyword(TonemapKeyword, tonemapEnabled);
    }

    public bool EnabledInternal() => enabled && support;

    /// <summary>Draws <paramref name="source"/> into <paramref name="target"/> (null: the window) with bloom and tone mapping as switched.</summary>
    public void Render(RenderTexture source, RenderTexture? target)
    {
        if (material is null || !material) throw new InvalidOperationException("UIPostProcess.Render needs its material: one made from " + ShaderName);
        try
        {
            if (bloomEnabled)
            {
                var top = _pyramid.Build(source, material, MathF.Max(source.Width * 0.5f, source.Height * 0.5f), threshhold, softKnee, diffusion, out _);
                material.SetTexture(BloomTexId, top);
                bloomParam.X = MathF.Pow(2f, intensity / 10f) - 1f;
                material.SetVector(BloomParamId, bloomParam);
            }
            FullScreen.Blit(source, target, material, FinalPass);
        }
        finally
        {
            _pyramid.Release();
            material.SetTexture(BloomTexId, null);
        }
    }

    /// <summary>Destroys the material at once; called when the owner is destroyed.</summary>
    public void Destroy()
    {
        EngineObject.DestroyImmediate(material);
        material = null;
    }

    void SetKeyword(string keyword, bool on)
    {
        if (material is null || !material) return;
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
