using KernoEngine.Core;

namespace Prismel;

/// <summary>
/// A water surface: takes the water quality level, and reflects either in screen space or through its hidden
/// <see cref="PlanarReflections"/> component, which the material learns through "PLANAR_REFLECTION_ON".
/// </summary>
public class Water : RefractRenderer, IWaterObject
{
    public const string PlanarReflectionKeyword = "PLANAR_REFLECTION_ON";

    public WaterMode m_WaterMode = WaterMode.High;
    public ReflectionType reflectionType;
    public PlanarReflections.PlanarReflectionSettings planarSettings = new();
    public PlanarReflections? planarReflections;

    public WaterMode CurrentMode
    {
        get => m_WaterMode;
        set
        {
            m_WaterMode = value;
            UpdateKeywords();
        }
    }

    public void ApplyWaterMode(WaterMode mode) => CurrentMode = mode;

    /// <summary>Switches the reflection keyword of the shared material; the water mode selects none.</summary>
    public void UpdateKeywords()
    {
        if (renderer is null || !renderer || renderer.SharedMaterial is not { } material) return;
        if (reflectionType == ReflectionType.Planar) material.EnableKeyword(PlanarReflectionKeyword);
        else material.DisableKeyword(PlanarReflectionKeyword);
    }

    public void Init()
    {
        planarReflections = GetComponent<PlanarReflections>() ?? SceneObject.AddComponent<PlanarReflections>();
        planarReflections.m_settings = planarSettings;
        planarReflections.Enabled = reflectionType == ReflectionType.Planar;
        UpdateKeywords();
    }

    protected override void Awake()
    {
        base.Awake();
        WaterQuality.RegisterWaterObject(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    protected override void OnDestroy() => WaterQuality.UnregisterWaterObject(this);
}
