using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Fades the alpha of its renderer's (or its whole object's) transparent materials along a curve over <see cref="life"/> seconds.</summary>
public sealed class AlphaModifier : Behaviour
{
    const int TransparentQueue = 2500;

    public AnimationCurve alpha = AnimationCurve.Constant(0, 1, 1);
    public float life = 1f;
    public bool includeChildren;

    public float currentLife;
    public List<Material> materials = [];
    /// <summary>The colour property of each material; −1 leaves the material alone.</summary>
    public List<int> colorPropertyIDs = [];
    public bool isLoop;

    protected override void OnEnable() => currentLife = 0;

    protected override void Start() => Collect();

    /// <summary>Collects the materials again after the settings changed; only while running.</summary>
    public void OnPropertyChange()
    {
        if (!IsActiveAndEnabled) return;
        materials.Clear();
        colorPropertyIDs.Clear();
        Collect();
    }

    /// <summary>Keeps <see cref="life"/> at 0.01 s or more, as the settings editor does.</summary>
    public void OnValidate() => life = MathF.Max(life, 0.01f);

    void Collect()
    {
        var renderers = new List<Renderer>();
        if (includeChildren) SceneObject.GetComponentsInChildren(renderers);
        else if (GetComponent<Renderer>() is { } own) renderers.Add(own);
        foreach (var renderer in renderers)
            foreach (var material in renderer.Materials)
            {
                if (material is null) continue;
                materials.Add(material);
                colorPropertyIDs.Add(material.RenderQueue < TransparentQueue ? -1
                    : material.HasProperty(ShaderID.Color) ? ShaderID.Color
                    : material.HasProperty(ShaderID.RimColor) ? ShaderID.RimColor
                    : -1);
            }
        isLoop = CurveLoops.Prepare(alpha);
    }

    protected override void Update()
    {
        if (materials.Count == 0 || (currentLife > life && !isLoop)) return;
        currentLife += Time.DeltaTime;
        var a = alpha.Evaluate(currentLife / life);
        for (var i = 0; i < materials.Count; i++)
        {
            var id = colorPropertyIDs[i];
            if (id != -1) materials[i].SetColor(id, materials[i].GetColor(id) with { A = a });
        }
    }
}
