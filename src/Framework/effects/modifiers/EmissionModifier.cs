/*
 * Animates the emission colour of the materials that have one. Collect, run by Start or by a later
 * OnEnable, gathers those materials and, for Intensity, the colour each has at that moment. Update
 * then writes either a gradient sample or the gathered colour times the curve, and advances
 * currentLife. OnDisable empties both lists, which is what tells the next OnEnable to collect
 * again.
 */
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Drives the emission of its renderer's materials: their own emission scaled by a curve over <see cref="life"/>
/// seconds (Intensity), or a gradient repeating every <see cref="life"/> seconds (RGBA).
/// </summary>
public sealed class EmissionModifier : Behaviour
{
    public enum ColorChannel { RGBA = 0, RGB = 1, Alpha = 2, Intensity = 64 }

    public ColorChannel colorChannel = ColorChannel.Intensity;
    public AnimationCurve intensity = AnimationCurve.Constant(0, 1, 1);
    public Gradient gradient = new();
    public float life = 1f;

    public float currentLife;
    public Renderer? renderer;
    public List<Material> materials = [];
    /// <summary>
    /// Runs parallel to materials in Intensity mode and stays empty in the others.
    /// </summary>
    public List<Color> emissionColors = [];
    public bool isLoop;

    protected override void OnEnable()
    {
        // Before Start has run, renderer is still null, so the first collection is left to Start
        // and no material is added twice.
        currentLife = 0;
        // Enabled again after it ran: the materials it forgot when disabled are collected anew.
        if (renderer is not null && materials.Count == 0) Collect();
    }

    protected override void Start()
    {
        renderer = GetComponent<Renderer>();
        if (renderer is not null) Collect();
    }

    void Collect()
    {
        foreach (var material in renderer!.Materials)
        {
            if (material is null || !material.HasProperty(ShaderID.EmissionColor)) continue;
            materials.Add(material);
            // The colour channel has to be settled before this point, because Intensity mode later
            // reads emissionColors at every index of materials.
            if (colorChannel == ColorChannel.Intensity) emissionColors.Add(material.GetColor(ShaderID.EmissionColor));
        }
        isLoop = CurveLoops.Prepare(intensity);
    }

    protected override void Update()
    {
        if (renderer is null) return;
        switch (colorChannel)
        {
            case ColorChannel.RGBA:
                var color = gradient.Evaluate(CurveLoops.Cycle(currentLife, life));
                foreach (var material in materials) material.SetColor(ShaderID.EmissionColor, color);
                break;
            case ColorChannel.Intensity:
                // Leaving here also stops the clock, so the materials keep the last emission
                // written.
                if (currentLife > life && !isLoop) return;
                // The quotient is not wrapped here: with life 2 and currentLife 3 the curve is
                // asked for 1.5, and its wrap mode decides the value.
                var k = intensity.Evaluate(currentLife / life);
                for (var i = 0; i < materials.Count; i++)
                {
                    // Scaling starts from the gathered colour, not the material's current one, so
                    // factors do not pile up over frames; alpha is scaled as well.
                    var b = emissionColors[i];
                    materials[i].SetColor(ShaderID.EmissionColor, new Color(b.R * k, b.G * k, b.B * k, b.A * k));
                }
                break;
        }
        currentLife += Time.DeltaTime;
    }

    protected override void OnDisable()
    {
        materials.Clear();
        emissionColors.Clear();
    }
}
