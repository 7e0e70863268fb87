using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// The global state a reflection render changes, captured when the record is made: the mirrored view draws with its
/// culling inverted, without fog and at half the level-of-detail bias, and everything comes back after it.
/// </summary>
public readonly struct PlanarReflectionSettingData
{
    public readonly bool _fog;
    public readonly float _lodBias;

    public PlanarReflectionSettingData()
    {
        _fog = RenderSettings.Fog;
        _lodBias = QualitySettings.LodBias;
    }

    public void Set(RenderContext context)
    {
        context.InvertCulling = true;
        RenderSettings.Fog = false;
        QualitySettings.LodBias = _lodBias * 0.5f;
    }

    public void Restore(RenderContext context)
    {
        context.InvertCulling = false;
        RenderSettings.Fog = _fog;
        QualitySettings.LodBias = _lodBias;
    }
}
