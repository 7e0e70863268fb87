/*
 * Checks that baked lightmap indices and scale-offsets return to renderers when the components
 * holding them become active. The tests prepare a component on an inactive object, activate it and
 * read the renderer's values. Renderer builds mesh renderers with or without a baked place, and
 * Woken handles the order of creating, filling and activating.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render.Lighting;

/// <summary>The components that give renderers their baked lightmap places back.</summary>
[Collection(RenderGLCollection.Name)]
public sealed class LightmapDataTests(RenderGL gl)
{
    /// <summary>
    /// Differs in all four numbers from the (1, 1, 0, 0) of an unbaked renderer, so a place that
    /// was not applied shows up.
    /// </summary>
    static readonly Vector4 Place = new(0.5f, 0.25f, 0.1f, 0.2f);

    /// <summary>
    /// A negative index means not baked; the scale-offset is then left at its initial value.
    /// </summary>
    static MeshRenderer Renderer(FeatureScene scene, string name, int index = -1)
    {
        var renderer = scene.Add(name, Vector3.Zero, TestShaders.Material("ForwardLit", 2000));
        renderer.LightmapIndex = index;
        if (index >= 0) renderer.LightmapScaleOffset = Place;
        return renderer;
    }

    /// <summary>
    /// The object is inactive while the component is added and filled, so whatever runs on
    /// activation finds its fields set. On an active object it would run before fill.
    /// </summary>
    static T Woken<T>(Action<T> fill) where T : Behaviour
    {
        var so = new SceneObject(typeof(T).Name);
        so.SetActive(false);
        var component = so.AddComponent<T>();
        fill(component);
        so.SetActive(true);
        return component;
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, -1)]
    public void ALevelOfDetailTakesItsSourcesPlaceOnlyWhenTheSourceIsBaked(int sourceIndex, int expected)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var source = Renderer(scene, "LOD0", sourceIndex);
            var lod = Renderer(scene, "LOD1");
            // Deactivated for the same reason: the source must be assigned before the component
            // wakes.
            lod.SceneObject.SetActive(false);
            lod.SceneObject.AddComponent<LodLightmapData>().source = source;
            lod.SceneObject.SetActive(true);
            Assert.Equal((expected, expected >= 0 ? Place : new Vector4(1, 1, 0, 0)), (lod.LightmapIndex, lod.LightmapScaleOffset));
        });
    }

    [Fact]
    public void AnInstantiatedPieceGetsItsRecordedPlacesBack()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var (rock, gone) = (Renderer(scene, "Rock"), Renderer(scene, "Gone"));
            // Leaves the second record pointing at a destroyed renderer, which must not keep the
            // living one from getting its place.
            EngineObject.DestroyImmediate(gone.SceneObject);
            Woken<ModelLightmapData>(data => data.m_RendererInfo =
            [
                new RendererInfo { renderer = rock, lightmapIndex = 2, lightmapOffsetScale = Place },
                new RendererInfo { renderer = gone, lightmapIndex = 5, lightmapOffsetScale = Place },
            ]);
            Assert.Equal((2, Place), (rock.LightmapIndex, rock.LightmapScaleOffset));
        });
    }

    [Fact]
    public void VegetationLightmapDataRecordsAndReappliesAndTagsItselfEditorOnly()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var grass = Renderer(scene, "Grass", 1);
            // AddRenderer records index 1 and the place while the component is still inactive.
            var data = Woken<VegetationLightmapData>(d => d.AddRenderer(grass));
            // Wiped so that the values seen after enabling again can only come from the record.
            grass.LightmapIndex = -1;
            grass.LightmapScaleOffset = Vector4.Zero;

            data.Enabled = false;
            data.Enabled = true;

            Assert.Equal((1, Place, "EditorOnly"), (grass.LightmapIndex, grass.LightmapScaleOffset, data.SceneObject.Tag));
            data.Clear();
            // The three lists run in parallel, one entry per renderer, so they must be emptied
            // together.
            Assert.Equal((0, 0, 0), (data.renderers.Count, data.lightmapIndices.Count, data.lightmapScaleOffsets.Count));
        });
    }
}
