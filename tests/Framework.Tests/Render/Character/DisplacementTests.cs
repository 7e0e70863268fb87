using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Character;

[Collection(RenderGLCollection.Name)]
public sealed class DisplacementTests(RenderGL gl)
{
    [Fact]
    public void MapIsATwoChannelHalfFloatTargetOfTheTextureSizeSeenByTheShaders()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var displacement = DisplacementCamera(scene, followPlayer: false);
            scene.Frame();

            var map = Assert.IsType<RenderTexture>(displacement.camera!.TargetTexture);
            Assert.Equal((64, 64, 0, RenderTextureFormat.RgHalf, Displacement.TargetName), (map.Width, map.Height, map.DepthBits, map.Format, map.Name));
            Assert.Same(map, Shader.GetGlobalTexture("_DisplaceTex"));
            Assert.True(Shader.IsKeywordEnabled(Displacement.Keyword));
            Near.Equal(new Vector4(0, -1, 0, 0), new Vector4(displacement.Transform.Forward, 0));

            EngineObject.DestroyImmediate(displacement.SceneObject);
            Assert.False(Shader.IsKeywordEnabled(Displacement.Keyword));
            Assert.Null(displacement.camera.TargetTexture);
            Assert.False(map.IsCreated);
        });
    }

    [Fact]
    public void CameraFollowsThePlayerAndTellsTheShadersWhereTheMapLies()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var displacement = DisplacementCamera(scene, followPlayer: true);
            displacement.offset = new Vector3(0, 15, 0);
            GraphicsManager.SetRolePosition(3, 1, -4);
            scene.Frame();
            Near.Equal(new Vector4(3, 16, -4, 1), new Vector4(displacement.Transform.Position, 1));
            Near.Equal(new Vector4(3, 16, -4, 6), Shader.GetGlobalVector("_DisplaceParam"));

            GraphicsManager.SetRolePosition(-2, 0, 5);
            scene.Frame();
            Near.Equal(new Vector4(-2, 15, 5, 6), displacement.displaceParam);
            EngineObject.DestroyImmediate(displacement.SceneObject);
        });
    }

    static Displacement DisplacementCamera(FeatureScene scene, bool followPlayer)
    {
        var camera = scene.AddCamera("Displacement Camera", CameraRenderType.Base);
        camera.Orthographic = true;
        camera.OrthographicSize = 6;
        camera.CullingMask = LayerUtil.GetMask(LayerUtil.Displacement);
        camera.Depth = -1;
        var displacement = camera.SceneObject.AddComponent<Displacement>();
        displacement.textureSize = 64;
        displacement.followPlayer = followPlayer;
        return displacement;
    }
}
