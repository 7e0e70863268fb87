namespace Prismel;

/// <summary>The water level and the live water surfaces it is applied to.</summary>
public static class WaterQuality
{
    public enum Quality
    {
        Low = 0,
        High = 1,
    }

    static Quality _quality = Quality.High;
    static List<IWaterObject>? _waterObjects;

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (value == _quality) return;
            _quality = value;
            if (_waterObjects is null) return;
            foreach (var waterObject in _waterObjects) Apply(waterObject);
        }
    }

    public static IReadOnlyList<IWaterObject> WaterObjects => _waterObjects ?? [];

    /// <summary>The surface takes the current level before it joins the list.</summary>
    public static void RegisterWaterObject(IWaterObject waterObject)
    {
        Apply(waterObject);
        (_waterObjects ??= []).Add(waterObject);
    }

    public static void UnregisterWaterObject(IWaterObject waterObject) => _waterObjects?.Remove(waterObject);

    static void Apply(IWaterObject waterObject) =>
        waterObject.ApplyWaterMode(_quality == Quality.High ? WaterMode.High : WaterMode.Low);
}
