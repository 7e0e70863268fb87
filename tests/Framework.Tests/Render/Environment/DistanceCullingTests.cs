/*
 * Checks that DistanceCuller hides far objects by moving them to the Hide layer and gives each its
 * own layer back when the camera returns. A lone rock with a DistanceLOD stands at z 50 and a hut,
 * whose DistanceLODGroup covers a door and a roof, at z -50, both with a distance of 20. The local
 * function Cull moves the camera, runs one pass and returns the layers, so the calls build on each
 * other and their order matters.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Particles;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Environment;

public sealed class DistanceCullingTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose() => _loop.Dispose();

    static SceneObject Placed(string name, Vector3 position, int layer, Transform? parent = null)
    {
        var so = new SceneObject(name, parent, typeof(MeshRenderer)) { Layer = layer };
        // The world position is set after parenting, so a child's coordinates hold wherever its
        // parent stands.
        so.Transform.Position = position;
        return so;
    }

    [Fact]
    public void ObjectsBeyondTheirDistanceGoToTheHiddenLayerAndComeBackToTheirOwnWhenTheCameraIsNear()
    {
        var rock = Placed("Rock", new Vector3(0, 0, 50), LayerUtil.Scene);
        var dust = rock.AddComponent<ParticleSystem>();
        var lod = rock.AddComponent<DistanceLOD>();
        lod.distance = 20;
        var group = new SceneObject("Hut");
        group.Transform.Position = new Vector3(0, 0, -50);
        var door = Placed("Door", new Vector3(0, 0, -50), LayerUtil.Default, group.Transform);
        var roof = Placed("Roof", new Vector3(0, 2, -50), LayerUtil.Scene, group.Transform);
        var smoke = roof.AddComponent<ParticleSystem>();
        var hut = group.AddComponent<DistanceLODGroup>();
        hut.distance = 20;
        var camera = new SceneObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
        _loop.Tick();

        var culler = new DistanceCuller();
        culler.Init(camera);
        culler.AddLOD([lod]);
        culler.AddLODGroups(hut);
        dust.Play();
        smoke.Play();
        (int rock, int door, int roof, bool hutVisible) Cull(float z)
        {
            camera.Transform.Position = new Vector3(0, 0, z);
            culler.DoCull();
            // Particles pause exactly while their object is hidden.
            Assert.Equal(lod.SceneObject.Layer == LayerUtil.Hide, dust.IsPaused);
            Assert.Equal(!hut.isVisible, smoke.IsPaused);
            return (lod.SceneObject.Layer, door.Layer, roof.Layer, hut.isVisible);
        }

        int hide = LayerUtil.Hide, scene = LayerUtil.Scene, plain = LayerUtil.Default;
        // The camera has moved only 0.9 since Init, so nothing is culled although the rock is 49.1
        // away. At 1.1 the pass runs and hides everything.
        Assert.Equal((scene, plain, scene, true), Cull(0.9f));
        Assert.Equal((hide, hide, hide, false), Cull(1.1f));
        Assert.Equal((hide, hide, hide, false), Cull(1.9f));
        // At z 40 the rock is 10 away and the hut 90; at z -40 it is the other way round.
        Assert.Equal((scene, hide, hide, false), Cull(40));
        Assert.Equal((hide, plain, scene, true), Cull(-40));
        // The Hide layer only hides because the default camera mask leaves it out.
        Assert.False(LayerUtil.Contains(LayerUtil.GetCameraDefaultMask(), LayerUtil.Hide));
    }
}
