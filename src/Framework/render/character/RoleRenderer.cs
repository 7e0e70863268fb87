/*
 * Swaps a skinned renderer between its own materials and a configured effect, either by filling
 * every submesh slot with the effect's material or by adding a RoleEffect component that carries
 * it. Apply undoes the other kind before showing the new one, and Disable undoes both. The undo
 * steps read currentEffect to decide what there is to take back, so it is updated only after they
 * have run.
 */
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>The configured material effect one skinned renderer of a character shows, and what to put back.</summary>
public sealed class RoleRenderer
{
    public SkinnedMeshRenderer renderer;
    public int subMeshCount;
    public Material?[] defaultMaterials;
    public Material?[] replaceMaterials = [];
    public RoleEffect? roleEffect;
    public EffectType currentEffect;

    public RoleRenderer(SkinnedMeshRenderer renderer, Material?[] materials)
    {
        this.renderer = renderer;
        defaultMaterials = materials;
        if (renderer.SharedMesh is { } mesh)
        {
            subMeshCount = mesh.SubMeshCount;
            replaceMaterials = new Material?[subMeshCount];
        }
    }

    public void Apply(EffectData? data)
    {
        // A null effect leaves whatever is showing as it is.
        if (data is null) return;
        if (data.effectType == EffectType.Add)
        {
            if (currentEffect != EffectType.Add) UndoReplace();
            if (roleEffect is null || !roleEffect)
            {
                roleEffect = renderer.SceneObject.AddComponent<RoleEffect>();
                roleEffect.Init(renderer, subMeshCount);
            }
            else roleEffect.Enabled = true;
            roleEffect.material = data.material;
        }
        else if (data.effectType == EffectType.Replace)
        {
            UndoAdd();
            Array.Fill(replaceMaterials, data.material);
            renderer.Materials = replaceMaterials;
        }
        currentEffect = data.effectType;
    }

    public void Disable()
    {
        UndoReplace();
        UndoAdd();
        currentEffect = EffectType.None;
    }

    void UndoReplace()
    {
        if (currentEffect == EffectType.Replace) renderer.Materials = defaultMaterials;
    }

    void UndoAdd()
    {
        // The component is only switched off, so a later Add effect enables it again instead of
        // adding a second one.
        if (currentEffect == EffectType.Add && roleEffect is not null && roleEffect) roleEffect.Enabled = false;
    }
}
