/*
 * Renders scenes with a Displacement camera and checks the map it draws, the global shader values
 * it publishes and what is left after its destruction. Each test builds the camera with
 * DisplacementCamera, renders with scene.Frame, and reads the results inside gl.Run. The keyword,
 * texture and vector are global shader state, so the tests destroy the component before they end.
 */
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

            // Immediate destruction lets the clean-up be checked without another frame: the
            // keyword goes off, the camera loses its target and the texture is released.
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
            // Player (3, 1, -4) plus offset (0, 15, 0) gives (3, 16, -4). The shader vector holds
            // the same position, with the orthographic size 6 in w.
            Near.Equal(new Vector4(3, 16, -4, 1), new Vector4(displacement.Transform.Position, 1));
            Near.Equal(new Vector4(3, 16, -4, 6), Shader.GetGlobalVector("_DisplaceParam"));

            GraphicsManager.SetRolePosition(-2, 0, 5);
            scene.Frame();
            Near.Equal(new Vector4(-2, 15, 5, 6), displacement.displaceParam);
            EngineObject.DestroyImmediate(displacement.SceneObject);
        });
    }

    [Fact]
    public void DisplacementObjectsPushOutwardsAlongTheGroundInTheMap()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var displacement = DisplacementCamera(scene, followPlayer: false);
            // With followPlayer off the camera stays where it is put, so the map's centre lies
            // over the world origin.
            displacement.Transform.Position = new Vector3(0, 20, 0);
            var footprint = FeatureScene.Quad();
            footprint.UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            var pusher = scene.Add("Footstep", Vector3.Zero, new Material(ShaderCache.Find("Prismel/Effect/Displacement")!), footprint);
            pusher.SceneObject.Layer = LayerUtil.Displacement;
            // A unit quad scaled by 6 reaches 3 units from its centre, and the quarter turn about
            // x lays it flat on the ground under the camera.
            pusher.Transform.LocalScale = new Vector3(6);
            pusher.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            scene.Frame();

            var map = displacement.rt!;
            // Ortho size 6 over 64 texels: the footstep's rim (3 units out) lies 16 texels from the centre, its strongest push 8.
            var east = FeatureScene.Pixel(map, 40, 32);
            Assert.InRange(east.R, 240, 255);
            // The texel's centre lies half a texel north of the footstep's centre: a slight push along z.
            Assert.InRange(east.G, 0, 20);
            // Eight texels west the push points towards negative x, which a byte channel can only
            // show as 0.
            Assert.Equal((byte)0, FeatureScene.Pixel(map, 24, 32).R);
            // The map spans 12 units over 64 texels. Texel 60 is 28 from the centre, or 5.25
            // units, beyond the footstep's 3.
            Assert.Equal(new Color32(0, 0, 0, 255), FeatureScene.Pixel(map, 60, 32));
            EngineObject.DestroyImmediate(displacement.SceneObject);
        });
    }

    static Displacement DisplacementCamera(FeatureScene scene, bool followPlayer)
    {
        var camera = scene.AddCamera("Displacement Camera", CameraRenderType.Base);
        camera.Orthographic = true;
        camera.OrthographicSize = 6;
        // The camera draws only this layer, so an object must be put on it to appear in the map.
        camera.CullingMask = LayerUtil.GetMask(LayerUtil.Displacement);
        camera.Depth = -1;
        var displacement = camera.SceneObject.AddComponent<Displacement>();
        // Set before the first frame, so the map is created at 64 by 64.
        displacement.textureSize = 64;
        displacement.followPlayer = followPlayer;
        return displacement;
    }
}
