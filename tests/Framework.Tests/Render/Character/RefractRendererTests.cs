/*
 * Checks the static registry of RefractRenderer surfaces and the visibility test that uses it.
 * Enabling or disabling a surface marks the registry as changed, and UpdateInstanceArray then
 * rebuilds the snapshot that Instances exposes. The visibility cases each spoil one condition for
 * a surface in view and ask IsAnyVisible about the scene's camera.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Character;

[Collection(RenderGLCollection.Name)]
public sealed class RefractRendererTests(RenderGL gl)
{
    const int WaterLayer = 4;

    [Fact]
    public void RegistryHoldsTheEnabledSurfacesAndRebuildsItsSnapshotOnlyAfterAChange()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var lake = Surface(scene, "Lake", new Vector3(0, 0, 2));
            var pond = Surface(scene, "Pond", new Vector3(1, 0, 2));
            RefractRenderer.UpdateInstanceArray();
            // Sorted by name, so the test does not depend on the order of registration.
            Assert.Equal([lake, pond], RefractRenderer.Instances.ToArray().OrderBy(r => r.SceneObject.Name));
            Assert.Same(lake.GetComponent<MeshRenderer>(), lake.renderer);

            var snapshot = RefractRenderer.instancesAsArray;
            Assert.Equal(2, snapshot!.Length);

            pond.Enabled = false;
            Assert.True(RefractRenderer.needUpdateArray);
            // Disabling only sets the flag; the disabled pond stays in Instances until the next
            // UpdateInstanceArray.
            Assert.Equal(2, RefractRenderer.Instances.Length);
            RefractRenderer.UpdateInstanceArray();
            Assert.False(RefractRenderer.needUpdateArray);
            Assert.Equal([lake], RefractRenderer.Instances.ToArray());
            Assert.Equal(1, RefractRenderer.instanceCount);
            // The array of length 2 is reused for one surface, so instanceCount, not the array's
            // length, says how many entries count.
            Assert.Same(snapshot, RefractRenderer.instancesAsArray);

            // Deactivating the whole object takes its surface out just as disabling the component
            // does.
            lake.SceneObject.SetActive(false);
            RefractRenderer.UpdateInstanceArray();
            Assert.Equal(0, RefractRenderer.Instances.Length);
        });
    }

    public static TheoryData<string, bool> VisibilityCases => new()
    {
        { "in view", true },
        { "behind the camera", false },
        { "layer outside the mask", false },
        { "renderer disabled", false },
        { "forced off", false },
        { "surface disabled", false },
    };

    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void CameraSeesASurfaceOnlyInItsViewOnAMaskedLayerWithItsRendererOn(string situation, bool visible)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var surface = Surface(scene, "Lake", new Vector3(0, 0, 2));
            // A second surface that stays behind the camera: a registered surface alone must not
            // make the answer true.
            Surface(scene, "Far lake", new Vector3(0, 0, -5));
            var renderer = surface.renderer!;
            switch (situation)
            {
                case "behind the camera": surface.Transform.Position = new Vector3(0, 0, -2); break;
                // Inverting the single bit leaves the other layers visible, so only the water
                // layer is shut out.
                case "layer outside the mask": scene.Camera.CullingMask = ~(1 << WaterLayer); break;
                case "renderer disabled": renderer.Enabled = false; break;
                case "forced off": renderer.ForceRenderingOff = true; break;
                case "surface disabled": surface.Enabled = false; break;
            }

            Assert.Equal(visible, RefractRenderer.IsAnyVisible(scene.Camera, scene.Camera.PipelineSettings));
            // The registry is static and would carry these surfaces into later tests. The loop
            // runs over a copy because deactivating them changes the registry.
            foreach (var instance in RefractRenderer.Instances.ToArray()) instance.SceneObject.SetActive(false);
        });
    }

    static RefractRenderer Surface(FeatureScene scene, string name, Vector3 position)
    {
        var renderer = scene.Add(name, position, KernoTestSupport.TestShaders.Material("ForwardLit", 2000));
        renderer.SceneObject.Layer = WaterLayer;
        return renderer.SceneObject.AddComponent<RefractRenderer>();
    }
}
