/*
 * Covers GraphicsManager, the single object that holds graphics state for the whole game: the role
 * position sent to shaders, the registered render managers, and settings passed to the current
 * RenderPipeline. The instance outlives a test, so Register remembers each fake manager and
 * Dispose takes them out again. The static methods such as SetGrayEnabled act on whichever
 * registered manager counts as the main one.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Quality;

[Collection(StaticState.Name)]
public sealed class GraphicsManagerTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    readonly List<FakeRenderManager> _registered = [];

    public void Dispose()
    {
        // Includes a manager whose scene object a test has destroyed, so unregistering must also
        // work for dead ones.
        foreach (var manager in _registered) GraphicsManager.Instance.UnregisterRenderManager(manager);
        _loop.Dispose();
    }

    FakeRenderManager Register(string name, bool main)
    {
        var manager = new SceneObject(name).AddComponent<FakeRenderManager>();
        manager.isMainCamera = main;
        GraphicsManager.Instance.RegisterRenderManager(manager);
        _registered.Add(manager);
        return manager;
    }

    [Fact]
    public void InstanceIsCreatedOnceAndAnotherConstructionFails()
    {
        var first = GraphicsManager.Instance;

        Assert.Same(first, GraphicsManager.Instance);
        // The instance already exists at this point, so running the non-public constructor again
        // must throw. Reflection wraps the error in a TargetInvocationException, which is why the
        // message is read from InnerException.
        var failure = Assert.Throws<System.Reflection.TargetInvocationException>(() => Activator.CreateInstance(typeof(GraphicsManager), nonPublic: true));
        Assert.Equal(SingleInstance.SecondInstanceMessage, failure.InnerException?.Message);
    }

    [Fact]
    public void RolePositionIsStoredAndSentToTheShaders()
    {
        GraphicsManager.Instance.RolePosition = new Vector3(1, 2, 3);
        // The position is sent as a four-part vector with w set to 0.
        Assert.Equal(new Vector4(1, 2, 3, 0), Shader.GetGlobalVector("_RolePos"));

        GraphicsManager.SetRolePosition(-4, 5.5f, 6);

        Assert.Equal(new Vector3(-4, 5.5f, 6), GraphicsManager.Instance.RolePosition);
        Assert.Equal(new Vector4(-4, 5.5f, 6, 0), Shader.GetGlobalVector("_RolePos"));
    }

    [Fact]
    public void MainManagerIsTheFirstLiveOneTaggedMain()
    {
        // Registration order decides the result. The old main wins while it lives; once destroyed
        // it is still registered, so the lookup has to skip it and take the next one tagged main,
        // not the later one.
        var other = Register("Other", main: false);
        var destroyedMain = Register("Old main", main: true);
        var main = Register("Main", main: true);
        Register("Later main", main: true);

        Assert.Same(destroyedMain, GraphicsManager.Instance.GetMainRenderManager());
        EngineObject.DestroyImmediate(destroyedMain.SceneObject);

        Assert.Same(main, GraphicsManager.Instance.GetMainRenderManager());
        GraphicsManager.SetGrayEnabled(true);
        Assert.Equal((true, false), (main.grayEnabled, other.grayEnabled));
        GraphicsManager.SetGrayEnabled(false);
        Assert.False(main.grayEnabled);
    }

    [Fact]
    public void GreyScreenWithoutAMainCameraDoesNothing()
    {
        var other = Register("Other", main: false);

        // With no main manager the call must neither throw nor fall back to another camera.
        GraphicsManager.SetGrayEnabled(true);

        Assert.Null(GraphicsManager.Instance.GetMainRenderManager());
        Assert.False(other.grayEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AdditionalLightsStayOffWithoutClusteredForward(bool enabled)
    {
        var settings = RenderPipeline.Current.Settings;
        Assert.False(settings.SupportsClusteredForward);
        // Starts from PerPixel, so the expected Disabled must have been written by the call.
        // Without clustered forward support, asking for true ends in the same place as false.
        settings.AdditionalLightsRenderingMode = LightRenderingMode.PerPixel;

        GraphicsManager.Instance.SetAdditionalLightsEnabled(enabled);

        Assert.Equal(LightRenderingMode.Disabled, settings.AdditionalLightsRenderingMode);
    }

    [Fact]
    public void RenderScaleActsOnThePipelineOfTheCallingLoop()
    {
        GraphicsManager.Instance.SetRenderScale(0.75f, 2f);

        Assert.Equal(0.75f, RenderPipeline.Current.Settings.RenderScale);
    }

    /// <summary>
    /// A real Behaviour, so it can sit on a scene object and be destroyed with it, which the main
    /// manager test depends on.
    /// </summary>
    public sealed class FakeRenderManager : Behaviour, IRenderManager
    {
        public bool isMainCamera { get; set; }
        public bool grayEnabled { get; set; }
    }
}
