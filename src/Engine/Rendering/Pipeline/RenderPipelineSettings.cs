namespace KernoEngine.Rendering;

/// <summary>The pipeline's settings: resolution scale, lights, shadows, camera textures and the render features.</summary>
public sealed class RenderPipelineSettings
{
    public const int MaxAdditionalLightsLimit = 8;

    readonly RenderPipeline _pipeline;
    readonly List<RenderFeature> _features = [];
    float _renderScale = 1f;
    int _maxAdditionalLights = MaxAdditionalLightsLimit;

    internal RenderPipelineSettings(RenderPipeline pipeline) => _pipeline = pipeline;

    /// <summary>Base cameras draw at this fraction of their target's size (0.1 to 2), then are scaled to it.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, 0.1f, 2f);
    }

    public LightRenderingMode AdditionalLightsRenderingMode { get; set; } = LightRenderingMode.PerPixel;

    public int MaxAdditionalLights
    {
        get => _maxAdditionalLights;
        set => _maxAdditionalLights = Math.Clamp(value, 0, MaxAdditionalLightsLimit);
    }

    /// <summary>Lights are shaded per object in a forward loop; there is no clustered light list.</summary>
    public bool SupportsClusteredForward => false;

    public bool MainLightShadows { get; set; } = true;
    public int ShadowResolution { get; set; } = 1024;
    /// <summary>How far from the camera main-light shadows reach, unless a camera sets its own.</summary>
    public float ShadowDistance { get; set; } = 50f;

    public bool SupportsCameraDepthTexture { get; set; } = true;
    public bool SupportsCameraOpaqueTexture { get; set; } = true;

    public IReadOnlyList<RenderFeature> Features => _features;

    public void AddFeature(RenderFeature feature)
    {
        if (_features.Contains(feature)) return;
        feature.Pipeline = _pipeline;
        feature.Create();
        _features.Add(feature);
        feature.OnEnabled();
    }

    public void RemoveFeature(RenderFeature feature)
    {
        if (!_features.Remove(feature)) return;
        feature.OnDisabled();
        feature.Dispose();
        feature.Pipeline = null;
    }
}
