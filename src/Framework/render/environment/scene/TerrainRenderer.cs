using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Terrain painted with the four-texture painting kit draws with the engine's own four-layer terrain shader once
/// the scene has baked lightmaps, which the kit's shader cannot read.
/// </summary>
public sealed class TerrainRenderer : Behaviour
{
    public const string PaintedShader = "T4MShaders/ShaderModel2/Diffuse/T4M 4 Textures";
    public const string LightmappedShader = "Prismel/Terrain/Terrain4Layer";

    public Renderer? renderer;

    protected override void Awake()
    {
        renderer = GetComponent<Renderer>();
        if (renderer?.SharedMaterial is not { } material || material.Shader.Name != PaintedShader || !LightmapSettings.HasLightmaps) return;
        if (ShaderCache.Find(LightmappedShader) is { } terrain) material.Shader = terrain;
    }
}
