/*
 * Checks which shader the material of a terrain object carries once the object becomes active,
 * given the shader it had before and whether the scene has lightmaps.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel.Tests.Render.Shaders;

namespace Prismel.Tests.Render.Environment;

public sealed class TerrainRendererTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose()
    {
        // The lightmap list is static and would outlast this test's loop, so it is emptied here.
        LightmapSettings.Lightmaps = [];
        _loop.Dispose();
    }

    [Theory]
    [InlineData(TerrainRenderer.PaintedShader, true, TerrainRenderer.LightmappedShader)]
    [InlineData(TerrainRenderer.PaintedShader, false, TerrainRenderer.PaintedShader)]
    [InlineData("Test/Terrain/Other", true, "Test/Terrain/Other")]
    public void PaintedTerrainTakesTheLightmappedShaderOnlyInALightmappedScene(string shader, bool lightmaps, string expected)
    {
        LightmapSettings.Lightmaps = lightmaps ? [new Texture2D(4, 4)] : [];
        var ground = new SceneObject("Ground", typeof(MeshRenderer));
        // Inactive until material and component are both in place, so that activation meets the
        // finished setup.
        ground.SetActive(false);
        var material = new Material(ShaderFixtures.Make(shader));
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        ground.AddComponent<TerrainRenderer>();

        ground.SetActive(true);

        Assert.Equal(expected, material.Shader.Name);
    }
}
