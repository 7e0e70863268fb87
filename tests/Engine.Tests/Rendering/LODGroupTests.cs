/*
 * Checks that an LODGroup shows the level chosen by its height on screen times the global bias,
 * and that invalid thresholds and biases are rejected. The selection test places a group at a
 * given distance, draws frames and compares the chosen level with the visibility of each renderer.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class LODGroupTests(GLFixture gl)
{
    // A group 2 units across before a camera with a 90° field of view covers 1 / distance of the screen's height.
    [Theory]
    [InlineData(1.5f, 1f, 0)]
    [InlineData(4f, 1f, 1)]
    [InlineData(10f, 1f, 2)]
    [InlineData(25f, 1f, -1)]
    [InlineData(8f, 2f, 1)]
    [InlineData(3f, 0.5f, 2)]
    public void TheCameraDrawsOnlyTheLevelItsScreenHeightSelects(float distance, float bias, int expected)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var group = new SceneObject("Tree", typeof(LODGroup)).GetComponent<LODGroup>()!;
            group.Transform.Position = new Vector3(0, 0, distance);
            group.Size = 2;
            // Each level holds down to its height. At distance 4 the group covers 1 / 4 = 0.25,
            // below 0.5 but above 0.2, giving level 1. At 8 with bias 2, 0.125 * 2 = 0.25 gives
            // level 1 again. At 25, 0.04 is under the last threshold, giving -1.
            var levels = new[] { 0.5f, 0.2f, 0.05f }.Select((height, i) =>
            {
                var renderer = scene.Add($"Level {i}", new Vector3(0, 0, distance), RenderScene.Lit(Color.White));
                renderer.Transform.SetParent(group.Transform);
                return new LOD(height, [renderer]);
            }).ToArray();
            group.SetLODs(levels);
            // The bias is static, so the finally block restores 1 even when an assert fails.
            QualitySettings.LodBias = bias;
            try
            {
                scene.Frame(2);
                Assert.Equal(expected, group.CurrentLod);
                // For -1 no index matches, so all three renderers must be hidden.
                Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expected), levels.Select(l => l.Renderers[0].IsVisible));
            }
            finally { QualitySettings.LodBias = 1; }
        });
    }

    [Fact]
    public void LevelsMustGetCoarserAndTheBiasPositive()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var group = new SceneObject("Tree", typeof(LODGroup)).GetComponent<LODGroup>()!;
            // A later level may not have a larger height than the one before it, and zero is
            // already outside the bias's range.
            Assert.Throws<ArgumentException>(() => group.SetLODs([new LOD(0.2f, []), new LOD(0.4f, [])]));
            Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.LodBias = 0);
        });
    }
}
