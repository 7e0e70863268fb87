using KernoEngine.Graphics;

namespace Prismel;

/// <summary>One renderer being faded by <see cref="SceneBlock"/>: its own materials to put back, and the transparent copies in use.</summary>
public sealed class TransparentData
{
    public Material?[] defaultMaterials = [];
    public Material?[] materials = [];
    public bool fadeOut = true;
    public float alpha = 1f;
}
