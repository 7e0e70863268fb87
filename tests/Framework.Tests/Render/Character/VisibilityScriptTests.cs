/*
 * Checks from Lua what the renderers report about visibility after a camera has drawn. Each test
 * builds a scene inside gl.Run, exposes the real types to a new Lua state, draws a frame and
 * evaluates the same chunk before and after a change. A frame must come before the first read,
 * since visibility is a result of drawing.
 */
using System.Numerics;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using KernoTestSupport;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Render.Character;

/// <summary>A renderer's visibility as the scripts read it, through the bridge with the real exposure lists.</summary>
[Collection(RenderGLCollection.Name)]
public sealed class VisibilityScriptTests(RenderGL gl)
{
    [Fact]
    public void ScriptsSeeWhetherACameraSawARenderer()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            using var lua = new LuaState();
            lua.Expose(ScriptExposure.Configuration);
            var renderer = scene.Add("Crate", new Vector3(0, 0, 2), TestShaders.Material("ForwardLit", 2000));
            lua.Globals["crate"] = renderer.SceneObject;
            const string Read = "return crate:GetComponent(KernoEngine.Rendering.Renderer).IsVisible";

            scene.Frame();
            var inView = LuaResults.Join(lua.DoString(Read));
            // The crate moves from in front of the camera to behind it. The flag tells of the last
            // drawing, so another frame is needed before it can turn false.
            renderer.Transform.Position = new Vector3(0, 0, -2);
            scene.Frame();

            Assert.Equal("true,false", inView + "," + LuaResults.Join(lua.DoString(Read)));
        });
    }

    [Fact]
    public void ScriptsCountVisibleDistortionAndAskWhetherACameraSeesRefraction()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            using var lua = new LuaState();
            lua.Expose(ScriptExposure.Configuration);
            scene.Add("Haze", new Vector3(0, 0, 2), TestShaders.Material("Distort", 3999)).SceneObject.AddComponent<HeatDistortion>();
            var water = scene.Add("Water", new Vector3(0, 0, 3), TestShaders.Material("ForwardLit", 2000)).SceneObject.AddComponent<RefractRenderer>();
            lua.Globals["camera"] = scene.Camera;
            scene.Frame();
            const string Ask = "return Prismel.DistortRenderer.VisibleCount, Prismel.RefractRenderer.IsAnyVisible(camera, nil)";

            var seen = LuaResults.Join(lua.DoString(Ask));
            // No frame follows this change, so the second answer shows which value is live: the
            // count of distortions stays 1, while the question about refraction turns false as
            // soon as the water is inactive.
            water.SceneObject.SetActive(false);

            Assert.Equal("1,true", seen);
            Assert.Equal("1,false", LuaResults.Join(lua.DoString(Ask)));
        });
    }
}
