using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// A character's visual states over its role materials: transparency and dissolve fades, a rim light that fades in
/// or out, a hit flash, configured material effects, bone look-up, and binding separately loaded skinned meshes
/// onto its skeleton. The timed effects advance once per frame, transparency first, then dissolve, then rim.
/// </summary>
public sealed class RoleVision : Behaviour
{
    public const string RoleShaderPrefix = "Prismel/Role/";

    public static readonly Dictionary<int, bool> roleMaterialDict = [];

    public readonly List<RoleRenderer> roleRenderers = [];
    public Transform[] transforms = [];
    public MeshRenderer[] meshRenderers = [];
    public SkinnedMeshRenderer[] skinnedMeshRenderers = [];
    public readonly List<Material> materials = [];
    public bool inited;

    public float currentTransparentFadeTime;
    public float transparentFadeTime = 1f;
    public FadeState transparentFadeState;
    public float currentDissloveFadeTime;
    public float dissloveFadeTime = 1f;
    public FadeState dissloveFadeState;
    public float currentRimFadeTime;
    public float rimFadeTime = 1f;
    public FadeState rimFadeState;
    public Color rimColor = new(0, 0, 0, 0);
    public bool effectEnabled;

    Dictionary<string, Transform>? transformDict;

    public static bool IsRoleMaterial(Material material)
    {
        var shader = material.Shader;
        if (roleMaterialDict.TryGetValue(shader.InstanceId, out var known)) return known;
        var isRole = shader.Name.StartsWith(RoleShaderPrefix, StringComparison.Ordinal);
        roleMaterialDict[shader.InstanceId] = isRole;
        return isRole;
    }

    protected override void Awake()
    {
        transforms = [.. Collect<Transform>()];
        skinnedMeshRenderers = [.. Collect<SkinnedMeshRenderer>()];
        meshRenderers = [.. Collect<MeshRenderer>()];
        if (skinnedMeshRenderers.Length == 0 && meshRenderers.Length == 0) Enabled = false;
    }

    protected override void Update()
    {
        var deltaTime = Time.DeltaTime;
        UpdateTransparent(deltaTime);
        UpdateDissolve(deltaTime);
        UpdateRim(deltaTime);
    }

    protected override void OnDisable() => DisableAllEffects();

    /// <summary>Collects the role materials of the character's renderers, once: the renderers' own copies, in renderer and slot order.</summary>
    public void Init()
    {
        if (inited) return;
        inited = true;
        foreach (var renderer in skinnedMeshRenderers)
        {
            var own = renderer.Materials;
            AddRoleMaterials(own);
            roleRenderers.Add(new RoleRenderer(renderer, own));
        }
        foreach (var renderer in meshRenderers) AddRoleMaterials(renderer.Materials);
    }

    public void DisableAllEffects()
    {
        DisableTransparent();
        DisableDissolve();
        DisableRim();
        DisableEffect();
    }

    public void FadeInTransparent(float fadeTime) => StartTransparent(fadeTime, FadeState.FadeIn);
    public void FadeOutTransparent(float fadeTime) => StartTransparent(fadeTime, FadeState.FadeOut);

    public void DisableTransparent()
    {
        if (transparentFadeState == FadeState.None) return;
        foreach (var material in materials) MaterialUtil.RevertTransparant(material);
        transparentFadeState = FadeState.None;
    }

    public void FadeInDissolve(float fadeTime) => StartDissolve(fadeTime, FadeState.FadeIn, 0f);
    public void FadeOutDissolve(float fadeTime) => StartDissolve(fadeTime, FadeState.FadeOut, 1f);

    public void DisableDissolve()
    {
        if (dissloveFadeState == FadeState.None) return;
        foreach (var material in materials) material.DisableKeyword(KeywordStrings.Dissolve);
        dissloveFadeState = FadeState.None;
    }

    public void FadeInRim(float fadeTime, float r, float g, float b)
    {
        StartRim(fadeTime, FadeState.FadeIn);
        rimColor = rimColor with { R = r, G = g, B = b };
        SetRimIntensity(0f);
    }

    public void FadeOutRim(float fadeTime) => StartRim(fadeTime, FadeState.FadeOut);

    /// <summary>A full-strength rim of the colour that fades out over <paramref name="time"/>.</summary>
    public void ApplyFlash(float time, float r, float g, float b)
    {
        StartRim(time, FadeState.FadeOut);
        rimColor = rimColor with { R = r, G = g, B = b };
        SetRimIntensity(1f);
    }

    public void DisableRim()
    {
        if (rimColor.A > 0) SetRimIntensity(0f);
        rimFadeState = FadeState.None;
    }

    /// <summary>Stores the colour; it shows at the next intensity change.</summary>
    public void SetRimColor(float r, float g, float b) => rimColor = rimColor with { R = r, G = g, B = b };

    public void SetRimIntensity(float intensity)
    {
        rimColor = rimColor with { A = intensity };
        foreach (var material in materials) material.SetColor(ShaderID.RimColor, rimColor);
    }

    /// <summary>
    /// Shows configured effect <paramref name="id"/> on every role renderer. The renderers' materials are collected
    /// first, as the fades do, since that is when the role renderers are made.
    /// </summary>
    public void ApplyEffect(int id)
    {
        Init();
        var data = RoleEffectConfig.GetData(id);
        foreach (var roleRenderer in roleRenderers) roleRenderer.Apply(data);
        effectEnabled = true;
    }

    public void DisableEffect()
    {
        if (!effectEnabled) return;
        foreach (var roleRenderer in roleRenderers) roleRenderer.Disable();
        effectEnabled = false;
    }

    /// <summary>The first transform collected at wake with that name, or null.</summary>
    public Transform? GetTransform(string name)
    {
        if (transformDict is null)
        {
            transformDict = new Dictionary<string, Transform>(StringComparer.Ordinal);
            foreach (var t in transforms) transformDict.TryAdd(t.Name, t);
        }
        return name is not null && transformDict.TryGetValue(name, out var found) ? found : null;
    }

    /// <summary>Binds every skinned renderer of another character onto this one's skeleton.</summary>
    public void Bind(RoleVision other)
    {
        foreach (var renderer in other.skinnedMeshRenderers) Bind(renderer);
    }

    /// <summary>Binds the skinned renderers among <paramref name="components"/>; other kinds are skipped.</summary>
    public void Bind(Component[] components)
    {
        foreach (var component in components)
            if (component is SkinnedMeshRenderer renderer) Bind(renderer);
    }

    /// <summary>Binds every active skinned renderer under <paramref name="sceneObject"/>.</summary>
    public void Bind(SceneObject sceneObject)
    {
        var renderers = new List<SkinnedMeshRenderer>();
        sceneObject.GetComponentsInChildren(renderers);
        foreach (var renderer in renderers) Bind(renderer);
    }

    /// <summary>
    /// Points the renderer's root bone and bones at this character's transforms of the same names (by the names its
    /// <see cref="SkinnedMeshData"/> records, made now when missing); a name the character lacks leaves that bone empty.
    /// </summary>
    public void Bind(SkinnedMeshRenderer renderer)
    {
        if (renderer.GetComponent<SkinnedMeshData>() is not { } data)
        {
            data = renderer.SceneObject.AddComponent<SkinnedMeshData>();
            data.Init();
        }
        renderer.RootBone = data.rootBoneName is { } root ? GetTransform(root) : null;
        var bones = new Transform?[data.boneNames.Length];
        for (var i = 0; i < bones.Length; i++) bones[i] = GetTransform(data.boneNames[i]);
        renderer.Bones = bones;
    }

    List<T> Collect<T>() where T : class
    {
        var found = new List<T>();
        SceneObject.GetComponentsInChildren(found);
        return found;
    }

    void AddRoleMaterials(Material?[] own)
    {
        foreach (var material in own)
            if (material is not null && IsRoleMaterial(material)) materials.Add(material);
    }

    void StartTransparent(float fadeTime, FadeState state)
    {
        Init();
        transparentFadeTime = fadeTime;
        currentTransparentFadeTime = 0f;
        foreach (var material in materials) MaterialUtil.SetAsTransparant(material);
        transparentFadeState = state;
        DisableDissolve();
        DisableEffect();
    }

    void StartDissolve(float fadeTime, FadeState state, float amount)
    {
        Init();
        dissloveFadeTime = fadeTime;
        currentDissloveFadeTime = 0f;
        foreach (var material in materials)
        {
            material.EnableKeyword(KeywordStrings.Dissolve);
            if (material.HasProperty(ShaderID.DissolveAmount)) material.SetFloat(ShaderID.DissolveAmount, amount);
        }
        dissloveFadeState = state;
        DisableTransparent();
        DisableEffect();
    }

    void StartRim(float fadeTime, FadeState state)
    {
        Init();
        rimFadeTime = fadeTime;
        currentRimFadeTime = 0f;
        rimFadeState = state;
    }

    void UpdateTransparent(float deltaTime)
    {
        if (transparentFadeState == FadeState.None) return;
        if (Advance(ref currentTransparentFadeTime, transparentFadeTime, deltaTime) is { } progress)
        {
            var alpha = transparentFadeState == FadeState.FadeIn ? progress : 1f - progress;
            foreach (var material in materials) material.SetColor(ShaderID.Color, material.GetColor(ShaderID.Color) with { A = alpha });
        }
        else if (transparentFadeState == FadeState.FadeIn)
        {
            foreach (var material in materials) MaterialUtil.RevertTransparant(material);
            transparentFadeState = FadeState.None;
        }
    }

    void UpdateDissolve(float deltaTime)
    {
        if (dissloveFadeState == FadeState.None) return;
        if (Advance(ref currentDissloveFadeTime, dissloveFadeTime, deltaTime) is { } progress)
        {
            var amount = dissloveFadeState == FadeState.FadeIn ? 1f - progress : progress;
            foreach (var material in materials)
                if (material.HasProperty(ShaderID.DissolveAmount)) material.SetFloat(ShaderID.DissolveAmount, amount);
        }
        else if (dissloveFadeState == FadeState.FadeIn)
        {
            foreach (var material in materials) material.DisableKeyword(KeywordStrings.Dissolve);
            dissloveFadeState = FadeState.None;
        }
    }

    void UpdateRim(float deltaTime)
    {
        if (rimFadeState == FadeState.None) return;
        if (Advance(ref currentRimFadeTime, rimFadeTime, deltaTime) is { } progress)
        {
            SetRimIntensity(rimFadeState == FadeState.FadeIn ? progress : 1f - progress);
            return;
        }
        SetRimIntensity(rimFadeState == FadeState.FadeIn ? 1f : 0f);
        rimFadeState = FadeState.None;
    }

    /// <summary>Moves a fade's clock on; the share of the fade done, or null once its time is up.</summary>
    static float? Advance(ref float elapsed, float total, float deltaTime)
    {
        elapsed += deltaTime;
        return elapsed < total ? elapsed / total : null;
    }
}
