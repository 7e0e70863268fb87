using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Physics;
using KernoEngine.Rendering;
using Prismel.Tests.Render.Shaders;

namespace Prismel.Tests.Render.Environment;

/// <summary>
/// A camera with a render manager ten units behind the player, and scenery on the line between them, in a loop
/// whose frames are a tenth of a second: a full fade (1 second to 0.2 opacity) takes ten frames.
/// </summary>
[Collection(StaticState.Name)]
public sealed class SceneBlockTests : IDisposable
{
    const float Frame = 0.1f;

    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;
    readonly RenderManager _manager;
    readonly Shader _screenDoor = ShaderFixtures.Make(ShaderFixtures.Unique("Wall"), "_ _SCREENDOOR_ON");

    public SceneBlockTests()
    {
        _loop = new EngineLoop(_clock).MakeCurrent();
        // The loop's first frame lasts no time; every frame after it lasts one tenth of a second. The camera comes
        // after it, so its first look at the scenery is in the tests' first frame.
        _loop.Tick();
        GraphicsManager.Instance.RolePosition = Vector3.Zero;
        var cameraObject = new SceneObject("Main Camera", typeof(Camera));
        cameraObject.Transform.Position = new Vector3(0, 1, -10);
        _manager = cameraObject.AddComponent<RenderManager>();
        _manager.sceneBlockEnabled = true;
    }

    public void Dispose()
    {
        _loop.Dispose();
        GraphicsManager.Instance.RolePosition = Vector3.Zero;
    }

    SceneBlock Block => _manager.sceneBlock;

    void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(Frame));
            _loop.Tick();
        }
    }

    /// <summary>A thin slab across the view at <paramref name="z"/> whose picture is a child renderer.</summary>
    (MeshRenderer renderer, Material own) Wall(float z, int layer = 10)
    {
        var wall = new SceneObject("Wall " + z) { Layer = layer };
        wall.Transform.Position = new Vector3(0, 1, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.1f);
        var picture = new SceneObject("Picture", wall.Transform, typeof(MeshRenderer)) { Layer = layer };
        var own = new Material(_screenDoor) { Color = new Color(0.3f, 0.6f, 0.9f, 1) };
        var renderer = picture.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = own;
        return (renderer, own);
    }

    static float Alpha(Renderer renderer) => renderer.SharedMaterial!.GetColor(ShaderID.Color).A;

    [Fact]
    public void ABlockingWallFadesToItsTargetInOneSecondAndIsRestoredOneSecondAfterItStopsBlocking()
    {
        var (renderer, own) = Wall(-5);

        Frames(9);
        var copy = renderer.SharedMaterial!;
        Assert.NotSame(own, copy);
        Assert.True(copy.IsKeywordEnabled(KeywordStrings.ScreenDoor));
        Assert.Equal(0.28f, Alpha(renderer), 4);
        Frames(1);
        Assert.Equal(0.2f, Alpha(renderer), 4);
        Frames(5);
        Assert.Equal(0.2f, Alpha(renderer), 4);

        // The player steps aside: the line of sight passes the wall's edge.
        GraphicsManager.Instance.RolePosition = new Vector3(10, 0, 0);
        Frames(9);
        Assert.Same(copy, renderer.SharedMaterial);
        Assert.Equal(0.92f, Alpha(renderer), 4);
        Frames(2);

        Assert.Same(own, renderer.SharedMaterial);
        Assert.Empty(Block.transparentRenderers);
        Assert.Equal((1f, false), (own.Color.A, own.IsKeywordEnabled(KeywordStrings.ScreenDoor)));
    }

    [Fact]
    public void WithNeitherCameraNorPlayerMovingNoCastRunsAndTheFadedSetStays()
    {
        var (renderer, _) = Wall(-5);
        Frames(3);
        Assert.True(Block.transparentRenderers[renderer].fadeOut);

        EngineObject.DestroyImmediate(renderer.Transform.Parent!.SceneObject.GetComponent<BoxCollider>()!);
        Frames(3);
        Assert.True(Block.transparentRenderers[renderer].fadeOut);

        _manager.Transform.Position += new Vector3(0.5f, 0, 0);
        Frames(1);
        Assert.False(Block.transparentRenderers[renderer].fadeOut);
    }

    [Fact]
    public void OnlyTheNearestEightBlockersOnTheBlockingLayersFade()
    {
        var walls = Enumerable.Range(0, 10).Select(i => Wall(-0.5f - 0.9f * i).renderer).ToArray();
        var onRoleLayer = Wall(-9.6f, LayerUtil.Role).renderer;

        Frames(1);

        Assert.Equal(walls[..8].ToHashSet<Renderer>(), Block.transparentRenderers.Keys.ToHashSet());
        Assert.DoesNotContain(onRoleLayer, Block.transparentRenderers.Keys);
    }

    [Fact]
    public void ACameraWithoutSceneBlocksFadesNothing()
    {
        _manager.sceneBlockEnabled = false;
        var (renderer, own) = Wall(-5);

        Frames(3);

        Assert.Same(own, renderer.SharedMaterial);
        Assert.Empty(Block.transparentRenderers);
    }
}
