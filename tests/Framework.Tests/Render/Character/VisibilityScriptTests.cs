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
            renderer.Transform.Position = new Vector3(0, 0, -2);
            scene.Frame();

            Assert.Equal("true,false", inView + "," + LuaResults.Join(lua.DoString(Read)));
        });
    }
}
