/*
 * Draws a camera's screen effects in one composite pass. Setting a switch property changes its
 * flag and the matching shader keyword, while the parameters are plain fields read again in each
 * image step. Init finds the camera and leaves the component disabled; enabling it turns the
 * camera's post-processing on, and disabling puts the earlier setting back. OnRenderImage makes
 * the material on first use, prepares the inputs of the effects that are on, draws source to
 * destination, and only then hands back the temporary textures.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// A camera's screen effects: after the camera has drawn, the inputs of the enabled effects (bloom pyramid, sun
/// shafts, lookup table, vignetting and radial-blur parameters) are prepared and one composite draw turns the
/// camera picture into the final one. It starts switched off; its <see cref="QyvPostEffectProxy"/> switches it.
/// </summary>
public sealed class PostEffect : Behaviour, IImageEffect
{
    public const string ShaderName = "Hidden/Prismel/Image Effects/PostEffect";
    public const string BloomShaderName = "Hidden/Prismel/Image Effects/Bloom";
    public const string TonemapKeyword = "TONEMAP_ON";
    public const string SunShaftsScreenKeyword = "SS_SCREEN";
    public const string SunShaftsAddKeyword = "SS_ADD";
    public const string BloomKeyword = "BLOOM_ON";
    public const string RadialBlurKeyword = "RB_ON";
    public const string LutKeyword = "LUT_ON";
    public const string VignettingKeyword = "VIGN_ON";
    public const string SaturationKeyword = "SAT_ON";
    public const int maxPyramidBlurLevel = 16;
    /// <summary>The composite shader's passes, by index.</summary>
    public const int CompositePass = 0, ShaftBlurPass = 1, ShaftMaskPass = 2;

    static readonly int RadialBlurParamId = Shader.PropertyToId("_RadialBlurParam");
    static readonly int LutTexId = Shader.PropertyToId("_LutTex");
    static readonly int VignettingIntensityId = Shader.PropertyToId("_VignettingIntensity");
    static readonly int SaturationId = Shader.PropertyToId("_Saturation");
    static readonly int SkyboxId = Shader.PropertyToId("_Skybox");
    static readonly int SunPositionId = Shader.PropertyToId("_SunPosition");
    static readonly int BlurRadius4Id = Shader.PropertyToId("_BlurRadius4");
    static readonly int SunColorId = Shader.PropertyToId("_SunColor");
    static readonly int ColorBufferId = Shader.PropertyToId("_ColorBuffer");

    /// <summary>
    /// The properties write these flags and set the matching keyword. A direct write changes only
    /// what the image step prepares, and the keyword stays as it was until EnableShaderKeywords
    /// runs; sun shafts differ, since their preparation sets the keywords anew while they are on.
    /// </summary>
    public bool _tonemapEnabled = true;
    public bool _sunShaftsEnabled;
    public ScreenBlendMode _sunShaftsScreenBlendMode = ScreenBlendMode.Screen;
    public Transform? _sunTransform;
    public Color _sunColor = Color.White;
    public float _sunShaftsBlurRadius = 2.5f;
    public float _sunShaftsIntensity = 1.15f;
    public float _sunShaftsMaxRadius = 0.75f;
    public bool _bloomEnabled;
    public float _bloomIntensity;
    public float _bloomThreshhold = 1f;
    public float _bloomSoftKnee = 0.5f;
    public float _bloomDiffusion = 7f;
    public bool _radialBlurEnabled;
    public float _radialBlurWidth = 0.5f;
    public float _radialBlurRange = 5f;
    public bool _lutEnabled;
    public Texture2D? _lutTexture;
    public bool _vignettingEnabled;
    public float _vignettingIntensity = 5f;
    public bool _saturationEnable;
    public float _saturation = 1f;

    string _shaderName = ShaderName;
    Shader? _shader;
    Material? _material;
    Transform? _tr;
    Camera? _camera;
    readonly List<RenderTexture> _tempRTList = [];
    bool inited;
    readonly PostEffectBloom _bloom = new();
    Vector4 radialBlurParam;
    /// <summary>
    /// The camera's post-processing setting from before OnEnable changed it; null means there is
    /// nothing to put back.
    /// </summary>
    bool? _postProcessingBefore;

    /// <summary>The composite material, once the first image step found its shader.</summary>
    public Material? material => _material;
    public bool isInited => inited;
    public Camera? targetCamera => _camera;
    public bool bloomSupported => _bloom.Supported;

    public bool TonemapEnabled
    {
        get => _tonemapEnabled;
        set { if (Change(ref _tonemapEnabled, value)) EnableTonemapKeywords(); }
    }

    public bool SunShaftsEnabled
    {
        get => _sunShaftsEnabled;
        set { if (Change(ref _sunShaftsEnabled, value)) EnableSunShaftsKeywords(); }
    }

    public bool BloomEnabled
    {
        get => _bloomEnabled;
        set
        {
            // The support check matters when switching off too: it then drops the camera's high
            // dynamic range, and allows it again when bloom comes on and its material is ready.
            if (!Change(ref _bloomEnabled, value)) return;
            EnableKeyword(BloomKeyword, _bloomEnabled);
            CheckBloomSupport();
        }
    }

    public bool RadialBlurEnabled
    {
        get => _radialBlurEnabled;
        set { if (Change(ref _radialBlurEnabled, value)) EnableKeyword(RadialBlurKeyword, _radialBlurEnabled); }
    }

    public bool LutEnabled
    {
        get => _lutEnabled;
        set { if (Change(ref _lutEnabled, value)) EnableKeyword(LutKeyword, _lutEnabled); }
    }

    public bool VignettingEnabled
    {
        get => _vignettingEnabled;
        set { if (Change(ref _vignettingEnabled, value)) EnableKeyword(VignettingKeyword, _vignettingEnabled); }
    }

    public bool SaturationEnable
    {
        get => _saturationEnable;
        set { if (Change(ref _saturationEnable, value)) EnableKeyword(SaturationKeyword, _saturationEnable); }
    }

    internal bool GetFlag(PostEffectSwitch effect) => effect switch
    {
        PostEffectSwitch.SunShafts => SunShaftsEnabled,
        PostEffectSwitch.Bloom => BloomEnabled,
        PostEffectSwitch.RadialBlur => RadialBlurEnabled,
        PostEffectSwitch.Lut => LutEnabled,
        PostEffectSwitch.Vignetting => VignettingEnabled,
        _ => SaturationEnable,
    };

    /// <summary>
    /// Goes through the properties and not the fields, so the keyword and, for bloom, the support
    /// check follow the flag.
    /// </summary>
    internal void SetFlag(PostEffectSwitch effect, bool on)
    {
        switch (effect)
        {
            case PostEffectSwitch.SunShafts: SunShaftsEnabled = on; break;
            case PostEffectSwitch.Bloom: BloomEnabled = on; break;
            case PostEffectSwitch.RadialBlur: RadialBlurEnabled = on; break;
            case PostEffectSwitch.Lut: LutEnabled = on; break;
            case PostEffectSwitch.Vignetting: VignettingEnabled = on; break;
            default: SaturationEnable = on; break;
        }
    }

    static bool Change(ref bool flag, bool value)
    {
        if (flag == value) return false;
        flag = value;
        return true;
    }

    protected override void Awake() => Init();

    /// <summary>
    /// One-time set-up: takes the transform and camera, adds the proxy when there is none (whose wake runs this
    /// again and completes it), and switches the post effect off until an effect is switched on.
    /// </summary>
    public void Init()
    {
        _tr = Transform;
        _camera = GetComponent<Camera>();
        // The null check ends the nesting: when the new proxy's wake runs Init again, a proxy is
        // already there and none is added.
        if (GetComponent<QyvPostEffectProxy>() is null) SceneObject.AddComponent<QyvPostEffectProxy>();
        inited = true;
        Enabled = false;
    }

    // The camera's image effects run only while it is post-processed, so the post effect turns that on while it is on.
    protected override void OnEnable()
    {
        if (_camera is null || !_camera) return;
        var settings = _camera.PipelineSettings ?? _camera.SceneObject.AddComponent<PipelineCameraSettings>();
        _postProcessingBefore = settings.RenderPostProcessing;
        settings.RenderPostProcessing = true;
    }

    protected override void OnDisable()
    {
        // Restores only if OnEnable saved a value and the camera and its settings still exist; a
        // camera destroyed first is left alone.
        if (_postProcessingBefore is { } before && _camera is not null && _camera && _camera.PipelineSettings is { } settings)
            settings.RenderPostProcessing = before;
        _postProcessingBefore = null;
    }

    protected override void OnDestroy()
    {
        DestroyImmediate(_material);
        _material = null;
        _bloom.Destroy();
    }

    /// <summary>Refreshes every effect's keywords on the composite material, in the order of the switches.</summary>
    public void EnableShaderKeywords()
    {
        EnableTonemapKeywords();
        EnableSunShaftsKeywords();
        EnableKeyword(BloomKeyword, _bloomEnabled);
        EnableKeyword(RadialBlurKeyword, _radialBlurEnabled);
        EnableKeyword(LutKeyword, _lutEnabled);
        EnableKeyword(VignettingKeyword, _vignettingEnabled);
        EnableKeyword(SaturationKeyword, _saturationEnable);
    }

    void EnableTonemapKeywords() => EnableKeyword(TonemapKeyword, _tonemapEnabled);

    void EnableSunShaftsKeywords()
    {
        // Before the material exists there is nowhere to put keywords; CreateMaterial applies the
        // current flags once it makes one.
        if (_material is null) return;
        // Both start false, so at most one keyword ends up on, and changing from Screen to Add
        // clears the other. A blend mode that is neither logs an error and leaves both off.
        var screen = false;
        var add = false;
        if (_sunShaftsEnabled)
        {
            switch (_sunShaftsScreenBlendMode)
            {
                case ScreenBlendMode.Screen: screen = true; break;
                case ScreenBlendMode.Add: add = true; break;
                default: Log.Error(_sunShaftsScreenBlendMode + " not released"); break;
            }
        }
        SetKeyword(_material, SunShaftsScreenKeyword, screen);
        SetKeyword(_material, SunShaftsAddKeyword, add);
    }

    void EnableKeyword(string keyword, bool on)
    {
        if (_material is not null) SetKeyword(_material, keyword, on);
    }

    static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }

    /// <summary>Finds the composite shader and makes the material once; false when the shader is missing or cannot draw.</summary>
    public bool CreateMaterial()
    {
        // A failed lookup leaves the field null, so the next image step searches again; a found
        // shader is kept.
        _shader ??= ShaderCache.Find(_shaderName);
        if (_shader is null || !_shader || _shader.IsError) return false;
        if (_material is null)
        {
            _material = new Material(_shader) { Name = ShaderName };
            EnableShaderKeywords();
        }
        return true;
    }

    /// <summary>Prepares the bloom material, or leaves bloom unsupported (and the camera in low dynamic range).</summary>
    public void CheckBloomSupport()
    {
        // Without a device there is nothing to ask yet; the first image step asks again.
        if (_camera is null || !_camera || !GraphicsDevice.HasCurrent) return;
        _bloom.CheckSupport(_camera, _bloomEnabled);
    }

    public void OnRenderImage(RenderContext context, RenderTexture source, RenderTexture destination)
    {
        // Without a usable shader the picture is still copied to the destination unchanged, so the
        // camera keeps its plain image.
        if (!CreateMaterial())
        {
            var copy = new CommandList("PostEffect copy");
            copy.Blit(source, destination);
            context.ExecuteCommandList(copy);
            return;
        }
        var material = _material!;
        try
        {
            // Inputs are set only for effects that are on, and before the composite draw that uses
            // them. This call may also turn the shaft keywords off for the frame.
            if (_sunShaftsEnabled) PrepareSunShafts(context, source);
            if (_radialBlurEnabled)
            {
                radialBlurParam.X = _radialBlurWidth;
                radialBlurParam.Y = _radialBlurRange;
                material.SetVector(RadialBlurParamId, radialBlurParam);
            }
            // Support is asked again in each image step until it is found, because the earlier
            // check returns without an answer while there is no graphics device.
            if (_bloomEnabled && !_bloom.Supported) CheckBloomSupport();
            if (_bloomEnabled && _camera is not null) _bloom.Render(source, _camera, material, _bloomIntensity, _bloomThreshhold, _bloomSoftKnee, _bloomDiffusion);
            if (_lutEnabled) material.SetTexture(LutTexId, _lutTexture);
            if (_vignettingEnabled) material.SetFloat(VignettingIntensityId, _vignettingIntensity * 0.1f);
            if (_saturationEnable) material.SetFloat(SaturationId, _saturation);
            FullScreen.Blit(source, destination, material, CompositePass);
        }
        finally
        {
            // Runs after the composite has read its textures, and also when a step above throws,
            // so pyramid levels and listed textures do not stay taken from frame to frame.
            // Releasing bloom also unbinds its texture from the composite, even if no pyramid was
            // built.
            _bloom.Release(material);
            foreach (var texture in _tempRTList) RenderTexture.ReleaseTemporary(texture);
            _tempRTList.Clear();
        }
    }

    // Sun shafts: a half-size mask of the bright sky around the sun, blurred towards it twice, read by the composite as "_ColorBuffer".
    void PrepareSunShafts(RenderContext context, RenderTexture source)
    {
        var material = _material!;
        // Under water, or with no sun or camera, both keywords go off so the composite does not
        // use shafts from an earlier frame. The flag itself stays on, so EnableSunShaftsKeywords
        // below brings the keyword back once the sun can be used again.
        if (UnderWater.IsUnderWater || _sunTransform is null || !_sunTransform || _camera is null || !_camera)
        {
            SetKeyword(material, SunShaftsScreenKeyword, false);
            SetKeyword(material, SunShaftsAddKeyword, false);
            return;
        }
        var v = _camera.WorldToViewportPoint(_sunTransform.Position);
        // The picture's centre is at (0.5, 0.5) and a corner about 0.707 from it, just under the
        // 0.71 added here. With a maximum radius of 0.75 the reach is 1.46: a sun at (1.9, 0.5) is
        // 1.4 away and is drawn, one at (2, 0.5) is 1.5 away and is skipped. Z below zero means
        // the sun is behind the camera.
        var reach = _sunShaftsMaxRadius + 0.71f;
        if (v.Z < 0 || (v.X - 0.5f) * (v.X - 0.5f) + (v.Y - 0.5f) * (v.Y - 0.5f) > reach * reach)
        {
            SetKeyword(material, SunShaftsScreenKeyword, false);
            SetKeyword(material, SunShaftsAddKeyword, false);
            return;
        }
        EnableSunShaftsKeywords();
        int w = Math.Max(1, source.Width / 2), h = Math.Max(1, source.Height / 2);
        var a = RenderTexture.GetTemporary(w, h);
        var b = RenderTexture.GetTemporary(w, h);
        var clear = new CommandList("Sun shafts sky");
        // The sky alone is drawn into a, and must be there before the mask pass, which gets it as
        // "_Skybox" beside the source picture and writes b.
        clear.SetRenderTarget(a);
        clear.ClearRenderTargetWithSkybox(_camera);
        context.ExecuteCommandList(clear);
        material.SetTexture(SkyboxId, a);
        material.SetVector(SunPositionId, new Vector4(v.X, v.Y, v.Z, _sunShaftsMaxRadius));
        FullScreen.Blit(source, b, material, ShaftMaskPass);
        var r = _sunShaftsBlurRadius / 768f;
        material.SetVector(BlurRadius4Id, new Vector4(r, r, 0, 0));
        // Each round blurs b into a and back, so the result ends in b. The four draws use 1, 6, 12
        // and 18 times the base radius: with a setting of 2.5 that is about 0.0033, 0.0195, 0.0391
        // and 0.0586. The vector has to be set before the draw it is meant for.
        for (var i = 0; i < 2; i++)
        {
            FullScreen.Blit(b, a, material, ShaftBlurPass);
            r = (2 * i + 1) * 6 * _sunShaftsBlurRadius / 768f;
            material.SetVector(BlurRadius4Id, new Vector4(r, r, 0, 0));
            FullScreen.Blit(a, b, material, ShaftBlurPass);
            r = (2 * i + 2) * 6 * _sunShaftsBlurRadius / 768f;
            material.SetVector(BlurRadius4Id, new Vector4(r, r, 0, 0));
        }
        var k = _sunShaftsIntensity;
        material.SetColor(SunColorId, new Color(_sunColor.R * k, _sunColor.G * k, _sunColor.B * k, _sunColor.A * k));
        material.SetTexture(ColorBufferId, b);
        // The composite has yet to read b, so it is only listed here and released after that draw;
        // a is no longer needed and goes back at once.
        _tempRTList.Add(b);
        RenderTexture.ReleaseTemporary(a);
    }
}
