/*
 * Tints materials by sampling a gradient frame by frame. Start pairs each usable material with the
 * first property id it supports and stores the pairs in the parallel arrays materials and
 * propertyIDs, both count long. Update samples the gradient at the current point of the cycle,
 * writes the colour to those pairs through the chosen channel, then advances currentLife. OnEnable
 * only sets the clock back to zero, so the pairs found by Start are kept.
 */
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Colours its renderer's materials from a gradient that runs once every <see cref="life"/> seconds, in the first
/// colour property of a list each material has; with <see cref="isLoop"/> off it stops after one run.
/// </summary>
public sealed class ColorModifier : Behaviour
{
    public enum ColorChannel { RGBA = 0, RGB = 1, Alpha = 2, Intensity = 64 }

    public enum ColorProperty { Default = 0, Color = 1, BaseColor = 2, Rim = 3, Emission = 4, Custom = 255 }

    /// <summary>The property ids each <see cref="ColorProperty"/> below Custom stands for, by order of preference.</summary>
    public static readonly IReadOnlyDictionary<ColorProperty, int[]> TypeToPropertyIDs = new Dictionary<ColorProperty, int[]>
    {
        [ColorProperty.Default] = [ShaderID.Color, ShaderID.BaseColor, ShaderID.RimColor],
        [ColorProperty.Color] = [ShaderID.Color],
        [ColorProperty.BaseColor] = [ShaderID.BaseColor],
        [ColorProperty.Rim] = [ShaderID.RimColor],
        [ColorProperty.Emission] = [ShaderID.EmissionColor],
    };

    public Gradient gradient = new();
    public float life = 1f;
    public bool isLoop = true;
    public ColorChannel colorChannel = ColorChannel.RGBA;
    public ColorProperty colorProperty = ColorProperty.Default;
    public string[] customProperties = [];

    public float currentLife;
    public Renderer? renderer;
    public Material[] materials = [];
    public int[] propertyIDs = [];
    public int count;

    protected override void OnEnable() => currentLife = 0;

    protected override void Start()
    {
        renderer = GetComponent<Renderer>();
        if (renderer is null) return;
        // Custom names keep their given order, which becomes the order of preference below; a mode
        // with no entry in the table yields an empty list, and count then stays 0.
        var ids = colorProperty == ColorProperty.Custom
            ? [.. customProperties.Select(Shader.PropertyToId)]
            : TypeToPropertyIDs.GetValueOrDefault(colorProperty, []);
        if (ids.Length == 0) return;
        var kept = new List<(Material Material, int Id)>();
        foreach (var material in renderer.Materials)
        {
            if (material is null) continue;
            // The search runs per material: with Default, one that lacks Color but has BaseColor
            // is driven through BaseColor. A material with none of the ids is skipped in both
            // arrays, so their indices keep matching.
            var first = Array.FindIndex(ids, material.HasProperty);
            if (first >= 0) kept.Add((material, ids[first]));
        }
        materials = [.. kept.Select(k => k.Material)];
        propertyIDs = [.. kept.Select(k => k.Id)];
        count = kept.Count;
    }

    protected override void Update()
    {
        if (renderer is null || (currentLife > life && !isLoop)) return;
        // With life 2 and currentLife 3 the quotient is 1.5, so the gradient is read at 0.5.
        var color = gradient.Evaluate(CurveLoops.Cycle(currentLife, life));
        for (var i = 0; i < count; i++)
        {
            var (material, id) = (materials[i], propertyIDs[i]);
            switch (colorChannel)
            {
                case ColorChannel.RGBA: material.SetColor(id, color); break;
                // The alpha is read back from the material at each write, so a value set elsewhere
                // survives; Alpha does the reverse and keeps the colour.
                case ColorChannel.RGB: material.SetColor(id, color with { A = material.GetColor(id).A }); break;
                case ColorChannel.Alpha: material.SetColor(id, material.GetColor(id) with { A = color.A }); break;
            }
        }
        currentLife += Time.DeltaTime;
    }
}
