using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>The bone names of a skinned mesh, so it can be bound onto another skeleton that has bones of those names.</summary>
public sealed class SkinnedMeshData : Behaviour
{
    public string? rootBoneName;
    public string[] boneNames = [];

    /// <summary>Records the names of the renderer's root bone and bones, in its bone order; without a renderer, nothing.</summary>
    public void Init()
    {
        if (GetComponent<SkinnedMeshRenderer>() is not { } renderer) return;
        rootBoneName = renderer.RootBone is { } root && root ? root.Name : null;
        boneNames = [.. renderer.Bones.Select(b => b is not null && b ? b.Name : "")];
    }
}
