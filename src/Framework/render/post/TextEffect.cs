using KernoEngine.Core;
using KernoEngine.Graphics;
using Text = KernoEngine.UI.Text;

namespace Prismel;

/// <summary>
/// Gives the rich-text label on its object a face, outline and underlay look by writing the distance-field text
/// shader's properties, either into the label's own material or, with <see cref="useCache"/>, into one material per
/// distinct look that this component keeps.
/// </summary>
public sealed class TextEffect : Behaviour
{
    public const string UnderlayOnKeyword = "UNDERLAY_ON";
    public const string UnderlayInnerKeyword = "UNDERLAY_INNER";

    static readonly int FaceColorId = Shader.PropertyToId("_FaceColor");
    static readonly int FaceTexId = Shader.PropertyToId("_FaceTex");
    static readonly int OutlineSoftnessId = Shader.PropertyToId("_OutlineSoftness");
    static readonly int FaceDilateId = Shader.PropertyToId("_FaceDilate");
    static readonly int OutlineColorId = Shader.PropertyToId("_OutlineColor");
    static readonly int OutlineWidthId = Shader.PropertyToId("_OutlineWidth");
    static readonly int UnderlayColorId = Shader.PropertyToId("_UnderlayColor");
    static readonly int UnderlayOffsetXId = Shader.PropertyToId("_UnderlayOffsetX");
    static readonly int UnderlayOffsetYId = Shader.PropertyToId("_UnderlayOffsetY");
    static readonly int UnderlayDilateId = Shader.PropertyToId("_UnderlayDilate");
    static readonly int UnderlaySoftnessId = Shader.PropertyToId("_UnderlaySoftness");

    /// <summary>Share one material per distinct look instead of editing each label's own copy.</summary>
    public static bool useCache;

    public Color faceColor = new(1, 1, 1, 1);
    public Texture2D? faceTex;
    public float faceSoftness;
    public float faceDilate = 0.15f;
    public Color outlineColor = new(0, 0, 0, 1);
    public float outlineThickness;
    public UnderlayType underlayType = UnderlayType.Off;
    public Color underlayColor = new(0, 0, 0, 1);
    public float underlayOffsetX = 1;
    public float underlayOffsetY = -1;
    public float underlayDilate;
    public float underlaySoftness = 0.5f;
    public int renderQueue = -1;
    public Dictionary<int, Material> materials = [];

    // The label's shared material before a cached look replaced it: every look is a copy of this one.
    Material? _fontSharedMaterial;

    protected override void Awake() => ApplyEffect();

    /// <summary>Writes the look into the label's material (or picks the cached material of this look) and redraws the label.</summary>
    public void ApplyEffect()
    {
        var label = GetComponent<Text>();
        if (label is null) return;
        if (label.FontSharedMaterial is not { } shared) return;
        if (_fontSharedMaterial is null || !materials.ContainsValue(shared)) _fontSharedMaterial = shared;
        if (useCache)
        {
            label.FontSharedMaterial = GetMaterial(_fontSharedMaterial);
            return;
        }
        SetMaterialProperty(label.FontMaterial!);
        label.SetMaterialDirty();
    }

    /// <summary>This look's material: found by its hash, or made from <paramref name="fontMaterial"/> and kept.</summary>
    public Material GetMaterial(Material fontMaterial)
    {
        var hash = GetMaterialHashCode();
        if (materials.TryGetValue(hash, out var material) && material) return material;
        material = CreateMaterial(fontMaterial);
        materials[hash] = material;
        return material;
    }

    /// <summary>A copy of <paramref name="fontSharedMaterial"/> carrying this look.</summary>
    public Material CreateMaterial(Material fontSharedMaterial)
    {
        var material = new Material(fontSharedMaterial) { Name = $"{fontSharedMaterial.Name} ({GetMaterialHashCode():x8})" };
        SetMaterialProperty(material);
        return material;
    }

    public void SetMaterialProperty(Material material)
    {
        material.SetColor(FaceColorId, faceColor);
        material.SetTexture(FaceTexId, faceTex);
        material.SetFloat(OutlineSoftnessId, faceSoftness);
        material.SetFloat(FaceDilateId, faceDilate);
        material.SetColor(OutlineColorId, outlineColor);
        material.SetFloat(OutlineWidthId, outlineThickness);
        SetKeyword(material, UnderlayOnKeyword, underlayType == UnderlayType.On);
        SetKeyword(material, UnderlayInnerKeyword, underlayType == UnderlayType.Inner);
        if (underlayType != UnderlayType.Off)
        {
            material.SetColor(UnderlayColorId, underlayColor);
            material.SetFloat(UnderlayOffsetXId, underlayOffsetX);
            material.SetFloat(UnderlayOffsetYId, underlayOffsetY);
            material.SetFloat(UnderlayDilateId, underlayDilate);
            material.SetFloat(UnderlaySoftnessId, underlaySoftness);
        }
        if (renderQueue > 0) material.RenderQueue = renderQueue;
    }

    /// <summary>The look's hash: every field of the look, in declaration order. It only keys <see cref="materials"/>.</summary>
    public int GetMaterialHashCode()
    {
        var hash = new HashCode();
        hash.Add(faceColor);
        hash.Add(faceTex);
        hash.Add(faceSoftness);
        hash.Add(faceDilate);
        hash.Add(outlineColor);
        hash.Add(outlineThickness);
        hash.Add(underlayType);
        hash.Add(underlayColor);
        hash.Add(underlayOffsetX);
        hash.Add(underlayOffsetY);
        hash.Add(underlayDilate);
        hash.Add(underlaySoftness);
        hash.Add(renderQueue);
        return hash.ToHashCode();
    }

    static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
