using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel;

/// <summary>
/// Random lightning flashes for stormy weather: after a random pause one of the flash shapes is picked by weight and
/// its intensity curve played; <see cref="color"/> is what the flash adds to the main light now.
/// </summary>
public sealed class LightningAsset
{
    Lightning[] _lightnings = [];
    public float lightningIntervalMin = 5f;
    public float lightningIntervalMax = 10f;
    public float totalWeight = 1f;
    public Lightning? currentLightning;
    public float currentTime;
    public float lightningIntervalTime;
    public Vector4 currentColor;

    /// <param name="random">Source of the shape, intensity and pause draws; the shared one when null.</param>
    public LightningAsset(Random? random = null)
    {
        Random = random ?? Random.Shared;
        OnEnable();
    }

    public Random Random { get; set; }

    /// <summary>The flash shapes; setting them initialises the asset as at enabling, so an object initialiser is enough.</summary>
    public Lightning[] lightnings
    {
        get => _lightnings;
        set
        {
            _lightnings = value;
            OnEnable();
        }
    }

    public Vector4 color => currentColor;

    /// <summary>Sums the weights into each entry's running total and reads the curve lengths.</summary>
    public void OnEnable()
    {
        totalWeight = 0f;
        foreach (var lightning in _lightnings)
        {
            totalWeight += lightning.weight;
            lightning.Initialize(totalWeight);
        }
        currentColor = Vector4.Zero;
    }

    /// <summary>Edits take effect as at enabling.</summary>
    public void OnValidate() => OnEnable();

    public void Update() => Update(Time.DeltaTime);

    public void Update(float deltaTime)
    {
        if (lightnings.Length == 0) return;
        currentTime += deltaTime;
        if (currentLightning is { } flash)
        {
            if (currentTime >= flash.Length) EndFlash();
            else currentColor = flash.ColorAt(currentTime);
        }
        else if (currentTime >= lightningIntervalTime) BeginFlash();
    }

    void BeginFlash()
    {
        currentTime = 0f;
        var r = Uniform(0f, totalWeight);
        // Rounding can leave r just above the last running total; the last entry takes it.
        currentLightning = Array.Find(lightnings, l => l.ClampWeight >= r) ?? lightnings[^1];
        currentLightning.Start(Uniform(currentLightning.intensityMin, currentLightning.intensityMax));
    }

    void EndFlash()
    {
        currentLightning = null;
        currentTime = 0f;
        lightningIntervalTime = Uniform(lightningIntervalMin, lightningIntervalMax);
        currentColor = Vector4.Zero;
    }

    float Uniform(float min, float max) => min + (max - min) * Random.NextSingle();

    /// <summary>One authored flash shape.</summary>
    public sealed class Lightning
    {
        public Color color = new(0, 0, 0, 1);
        public AnimationCurve curve = new();
        public float intensityMin = 1f;
        public float intensityMax = 1f;
        public float weight = 1f;

        float clmapWeight;
        float intensity;
        float length;

        internal float ClampWeight => clmapWeight;
        internal float Length => length;

        internal void Initialize(float runningWeight)
        {
            clmapWeight = runningWeight;
            length = curve.Length > 0 ? curve[curve.Length - 1].Time : 0f;
        }

        internal void Start(float chosenIntensity) => intensity = chosenIntensity;

        /// <summary>All four channels scaled by the curve times the chosen intensity, never below zero.</summary>
        internal Vector4 ColorAt(float time) => color.ToVector4() * MathF.Max(curve.Evaluate(time) * intensity, 0f);
    }
}
