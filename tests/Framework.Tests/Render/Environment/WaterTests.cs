/*
 * Checks water components by their state and matrices rather than by pixels. NewCamera and
 * NewWater build the objects, while Step advances the manual clock and ticks the loop for
 * behaviour that takes place in a frame. The reflection tests call UpdateReflectionCamera directly
 * and compare its matrices with values worked out by hand. The under-water tests change global
 * fog, shader keywords and the swimming flag, so the class runs in the static-state collection and
 * Dispose puts back the keyword and the flag.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render.Environment;

/// <summary>Water surfaces, the reflection camera's mirrored view and the under-water verdict, without drawing.</summary>
[Collection(StaticState.Name)]
public sealed class WaterTests : IDisposable
{
    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;

    public WaterTests()
    {
        _loop = new EngineLoop(_clock).MakeCurrent();
        // The loop's first frame lasts no time; spending it here gives each later Step its full
        // length.
        _loop.Tick();
    }

    public void Dispose()
    {
        _loop.Dispose();
        // Shader keywords are global and are not tied to the loop, so this one is cleared by hand.
        Shader.DisableKeyword(UnderWater.UnderWaterKeyword);
        GraphicsManager.Instance.IsSwimming = true;
    }

    static Camera NewCamera(Vector3 position, Quaternion rotation)
    {
        // The tag matters because the under-water tests never hand this camera to the component.
        var camera = new SceneObject("Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.TargetTexture = new RenderTexture(64, 64, 0);
        // With the square target, 90° makes the near plane reach as far up, down and sideways as
        // it lies ahead.
        camera.FieldOfView = 90;
        (camera.Transform.Position, camera.Transform.Rotation) = (position, rotation);
        return camera;
    }

    static Water NewWater(ReflectionType type)
    {
        var so = new SceneObject("Lake", typeof(MeshFilter), typeof(MeshRenderer)) { Layer = LayerUtil.Water };
        so.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(TestShaders.Flat("Test/WaterSurface"));
        var water = so.AddComponent<Water>();
        water.reflectionType = type;
        // Init comes after the type is set, since the planar component and the keyword are
        // expected to match that type.
        water.Init();
        return water;
    }

    [Theory]
    [InlineData(ReflectionType.Planar, true)]
    [InlineData(ReflectionType.ScreenSpace, false)]
    public void TheReflectionTypeSwitchesThePlanarComponentAndTheKeyword(ReflectionType type, bool planar)
    {
        var water = NewWater(type);
        Assert.Equal(planar, water.planarReflections!.Enabled);
        // The very same settings object is shared, so a later change to the water's settings
        // reaches the reflection component too.
        Assert.Same(water.planarSettings, water.planarReflections.m_settings);
        Assert.Equal(planar, water.renderer!.SharedMaterial!.IsKeywordEnabled(Water.PlanarReflectionKeyword));
        Assert.Contains(water, WaterQuality.WaterObjects);
        // The instance array is refreshed explicitly before it is read, as no frame runs in this
        // test.
        RefractRenderer.UpdateInstanceArray();
        Assert.Contains(water, RefractRenderer.Instances.ToArray());

        // Changing the static level must reach water that already exists, without another Init.
        WaterQuality.QualityLevel = WaterQuality.Quality.Low;
        Assert.Equal(WaterMode.Low, water.CurrentMode);
        WaterQuality.QualityLevel = WaterQuality.Quality.High;
        Assert.Equal(WaterMode.High, water.CurrentMode);

        EngineObject.DestroyImmediate(water.SceneObject);
        // A destroyed surface must leave the static list, or later quality changes would still
        // address it.
        Assert.DoesNotContain(water, WaterQuality.WaterObjects);
    }

    // Water at height h, a level camera at height c, clip offset o: the mirror sends y to 2(h + o) − y, so the view's
    // y row is −1 with translation 2(h + o) − c; the clip point h − 0.1 + o lands at y = h + o + 0.1 − c in view
    // space, whose normal points down (0, −1, 0): plane w = h + o + 0.1 − c.
    [Theory]
    [InlineData(2f, 5f, 0f, -1f, -2.9f)]
    [InlineData(0f, 3f, 0.5f, -2f, -2.4f)]
    [InlineData(-4f, -1f, 0f, -7f, -2.9f)]
    public void TheReflectionCameraMirrorsTheViewAndClipsBelowTheSurface(float h, float c, float o, float translationY, float planeW)
    {
        var real = NewCamera(new Vector3(1, c, -2), Quaternion.Identity);
        var planar = new SceneObject("Plane", typeof(PlanarReflections)).GetComponent<PlanarReflections>()!;
        planar.Transform.Position = new Vector3(0, h, 0);
        planar.m_settings.m_ClipPlaneOffset = o;

        // Called directly, so neither a frame nor a water component takes part in the result.
        var reflection = planar.UpdateReflectionCamera(real);

        var view = reflection.WorldToCameraMatrix;
        // Vectors are rows here, so the last row is the translation: minus the camera's x and z,
        // with the mirrored height between them. For h = 2, c = 5, o = 0 that height is 2 × 2 - 5
        // = -1.
        var expected = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, -1, translationY, 2, 1);
        Assert.True(Near(expected, view), $"view {view}");
        // The transform mirrors about h alone, while the view matrix includes the clip offset.
        // With h = 0, c = 3, o = 0.5 the position's y is -3 but the view's translation is -2.
        Assert.Equal(new Vector3(1, 2 * h - c, -2), reflection.Transform.Position);
        Assert.Equal(CameraType.Reflection, reflection.CameraType);
        Assert.Equal(LayerUtil.GetMask(LayerUtil.Reflect), reflection.CullingMask);
        // Disabled, so that the loop does not render it as a camera of its own.
        Assert.False(reflection.Enabled);

        var plane = new Vector4(0, -1, 0, planeW);
        // The expected projection is built from the real camera, with its near plane replaced by
        // the water plane in the reflection's view space.
        Assert.True(Near(real.CalculateObliqueMatrix(plane), reflection.ProjectionMatrix), "oblique projection");
        // Through the projection: a point on the water ahead is drawn, one 0.5 under it falls before the near plane.
        Assert.True(Depth(reflection, new Vector3(1, h + o, 6)) is > -1 and < 1);
        Assert.True(Depth(reflection, new Vector3(1, h + o - 0.5f, 6)) < -1);
    }

    [Fact]
    public void AReflectedCameraLooksDownWhereTheRealOneLooksUp()
    {
        // A negative angle about X tips +Z upwards: forward is about (0, 0.296, 0.955), and its
        // mirror image has y = -0.296.
        var real = NewCamera(new Vector3(0, 5, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
        var planar = new SceneObject("Plane", typeof(PlanarReflections)).GetComponent<PlanarReflections>()!;
        var reflection = planar.UpdateReflectionCamera(real);
        var forward = real.Transform.Forward;
        Assert.True(Vector3.Distance(new Vector3(forward.X, -forward.Y, forward.Z), reflection.Transform.Forward) < 1e-5f);
    }

    static float Depth(Camera camera, Vector3 world)
    {
        // World to view to clip, in row-vector order; dividing by w then gives a depth that lies
        // between -1 and 1 for a visible point.
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), camera.WorldToCameraMatrix), camera.ProjectionMatrix);
        return clip.Z / clip.W;
    }

    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        // Compares element by element, because exact matrix equality would fail on rounding.
        for (var r = 0; r < 4; r++)
            for (var col = 0; col < 4; col++)
                if (MathF.Abs(a[r, col] - b[r, col]) > 1e-4f) return false;
        return true;
    }

    [Theory]
    [InlineData(PlanarReflections.ResolutionMulltiplier.Quarter, 1920, 1080, 1f, 480, 270)]
    [InlineData(PlanarReflections.ResolutionMulltiplier.Third, 1920, 1080, 1f, 633, 356)]
    [InlineData(PlanarReflections.ResolutionMulltiplier.Full, 800, 600, 0.5f, 400, 300)]
    [InlineData((PlanarReflections.ResolutionMulltiplier)9, 100, 50, 1f, 50, 25)]
    public void TheReflectionTextureSizeFollowsCameraScaleAndMultiplier(PlanarReflections.ResolutionMulltiplier multiplier, int w, int h, float scale, int width, int height) =>
        Assert.Equal((width, height), PlanarReflections.ReflectionSize(w, h, scale, multiplier));

    // Water at 0; the 90° camera's near plane (0.3 ahead) reaches 0.3 above and below the camera.
    [Theory]
    [InlineData(-5f, true, false, true)]
    [InlineData(0.1f, true, false, false)]
    [InlineData(-5f, false, false, false)]
    [InlineData(3f, false, true, true)]
    [InlineData(3f, true, false, false)]
    public void TheVerdictTheKeywordAndTheFogFollowTheCamera(float cameraY, bool swimming, bool force, bool under)
    {
        // At height 0.1 the near plane spans -0.2 to 0.4 and the verdict is still above water, so
        // straddling the surface is not enough. At -5 it lies wholly below, yet swimming is needed
        // as well, unless the verdict is forced.
        NewCamera(new Vector3(0, cameraY, 0), Quaternion.Identity);
        var sceneFog = new Color(0.7f, 0.8f, 0.9f, 1);
        (RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance) = (sceneFog, 50, 400);
        GraphicsManager.Instance.IsSwimming = swimming;
        var water = new SceneObject("Lake water", typeof(UnderWater)).GetComponent<UnderWater>()!;
        water.forceUnderWater = force;
        (water.fogColor, water.fogStart, water.fogEnd) = (new Color(0, 0.3f, 0.4f, 1), 2, 30);

        Step();

        Assert.Equal(0, water.height);
        Assert.Equal(under, UnderWater.IsUnderWater);
        Assert.Equal(under, Shader.IsKeywordEnabled(UnderWater.UnderWaterKeyword));
        // A forced verdict switches the keyword but leaves the scene's fog alone.
        var fogged = under && !force;
        Assert.Equal(fogged ? water.fogColor : sceneFog, RenderSettings.FogColor);
        Assert.Equal(fogged ? (2f, 30f) : (50f, 400f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

        // Disabling must undo everything at once, with no further frame: verdict, keyword and the
        // fog that was saved.
        water.Enabled = false;
        Assert.False(UnderWater.IsUnderWater);
        Assert.False(Shader.IsKeywordEnabled(UnderWater.UnderWaterKeyword));
        Assert.Equal((sceneFog, 50f, 400f), (RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
    }

    [Fact]
    public void EightCausticFramesAtEightPerSecondCycleOncePerSecondAndTheUniformsAreSent()
    {
        var water = new SceneObject("Lake water", typeof(UnderWater)).GetComponent<UnderWater>()!;
        // There is no camera in this test, so the verdict is forced rather than derived from a
        // height.
        water.forceUnderWater = true;
        water.causticScale = 16;
        water.causticColor = new Color(0.5f, 0.6f, 0.7f, 1);
        water.causticTextures = [.. Enumerable.Range(0, 8).Select(i => new Texture2D(1, 1) { Name = $"caustic {i}" })];
        var seen = new List<string>();
        for (var i = 0; i < 16; i++)
        {
            // An eighth of a second is one caustic frame and is exact in binary, so 16 steps cover
            // two cycles without drift.
            Step(0.125);
            seen.Add(Shader.GetGlobalTexture("_CausticTex")!.Name);
        }
        var frames = seen.Select(n => int.Parse(n["caustic ".Length..])).ToArray();
        // The halves are compared with each other, so the test does not depend on which frame the
        // cycle starts with.
        Assert.Equal(frames[..8], frames[8..]);
        Assert.Equal(8, frames[..8].Distinct().Count());
        // The fourth component is the reciprocal of causticScale, 1 / 16, not the colour's alpha.
        Assert.Equal(new Vector4(0.5f, 0.6f, 0.7f, 1 / 16f), Shader.GetGlobalVector("_CausticParam"));
        Assert.Equal(new Vector4(-0.31f, -0.57f, -0.76f, -1), Shader.GetGlobalVector("_SunDir"));
    }

    void Step(double seconds = 0.05)
    {
        // The clock moves first, because the tick measures the time passed since the previous one.
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        _loop.Tick();
    }
}
