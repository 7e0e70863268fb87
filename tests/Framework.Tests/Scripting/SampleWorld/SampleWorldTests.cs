/*
 * Opens the sample world through its start and login screens and checks what the scripts and
 * bundles made of it: lighting, terrain, lake, weather, ruins, language, graphics quality and the
 * grey screen. Each test creates its own SampleWorldScene on the GL thread, and most go through
 * OpenWorld, which the gameplay tests use too. Tests then call the world's script functions, run
 * frames where rendering matters, and read the engine's state or the captured log. Much of that
 * state is static, so values are read before the scene is disposed.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Physics;
using KernoEngine.Rendering;
using KernoEngine.UI;
using Prismel.Tests.Render;

namespace Prismel.Tests.Scripting.SampleWorld;

/// <summary>
/// Logging in opens the lit world built from its bundles; the camera crossing the lake's surface is logged; the
/// ruins come in a bundle of their own; the world switches the graphics quality and the grey screen.
/// </summary>
[Collection(RenderGLCollection.Name)]
public sealed class SampleWorldTests(RenderGL gl)
{
    const string MainCamera = "Main Camera";

    /// <summary>
    /// Logs in as a player would and returns the start screen's object. It is looked up before the
    /// login hides it, so that a test can check afterwards that it is inactive.
    /// </summary>
    internal static SceneObject OpenWorld(SampleWorldScene scene)
    {
        scene.OpenStartScreen();
        var start = SceneObject.Find("StartView")!;
        // The new screen gets two frames, 0.2 s, before its button is clicked.
        scene.Frames(2);
        LuaUtils.ClickButton(SampleWorldScene.Button("StartView/StartButton"));
        // The panel's presence is tested first because Button throws when the root isn't in the
        // scene. Waiting for the options means that a server can be chosen by the time the login
        // is clicked.
        scene.Until(() => SceneObject.Find("LoginPanel") is not null && SampleWorldScene.Button("LoginPanel/Server").GetComponent<UIDropdownComponent>()!.Options.Count > 0);
        // Opening the login panel alone must not open the world, otherwise the wait below would
        // prove nothing about the login.
        Assert.False(scene.WorldOpen);
        SampleWorldScene.Button("LoginPanel/Account").GetComponent<InputField>()!.Text = "hero";
        LuaUtils.ClickButton(SampleWorldScene.Button("LoginPanel/LoginButton"));
        // The interface's bundles load once the world shows; the scene releases them only when they have.
        scene.Until(() => scene.WorldOpen && SceneObject.Find("WorldHud") is not null);
        scene.Frames(1);
        return start;
    }

    [Fact]
    public void LoggingInOpensTheLitWorldRenderedWithTheFeaturesPassesAndHidesTheStartScreen()
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            var start = OpenWorld(scene);

            Assert.False(start.ActiveSelf);
            var camera = SceneObject.Find(MainCamera)!;
            Assert.Equal(Camera.MainCameraTag, camera.Tag);
            var manager = camera.GetComponent<RenderManager>()!;
            Assert.True(manager.isMainCamera);
            Assert.Same(manager, GraphicsManager.Instance.GetMainRenderManager());
            // The probe records every camera, so the last run of the main camera is picked out.
            // The comparison covers the order of the passes as well as their names.
            Assert.Equal([nameof(EnvironmentSettingsPass), nameof(AtmosphericScatteringPass), nameof(PreZPass), nameof(HairOpaquePass)], scene.Probe.Runs.Last(r => r.Camera == MainCamera).Passes);

            var world = SceneObject.Find("WorldView")!.Transform;
            Assert.True(manager.sceneBlockEnabled);
            // Single fails on none as well as on two, so the sun is the only light in the scene.
            var sun = Assert.Single(Light.AllLights);
            Assert.Same(sun, RenderSettings.Sun);
            Assert.Equal((LightType.Directional, LightShadows.Soft), (sun.Type, sun.Shadows));
            Assert.Equal("Prismel/Nature/PrecomputedSky", RenderSettings.Skybox?.Shader.Name);
            Assert.Equal(AmbientMode.Trilight, RenderSettings.AmbientMode);
            var profile = Assert.Single(Volume.AllVolumes).Profile!;
            Assert.True(profile.TryGet<SkySettings>(out var sky) && sky.Mode.Value == SkyMode.Precomputed);
            Assert.True(profile.TryGet<FogSettings>(out var fog) && fog.IsActive());
            Assert.True(profile.Has<Weather>());

            // The terrain: lightmapped tiles sharing the one lightmap, solid to walk on.
            Assert.Equal("Lightmap", Assert.Single(LightmapSettings.Lightmaps)!.Name);
            var tiles = Enumerable.Range(0, 4).Select(i => world.Find($"Terrain/Terrain {i}")!).ToList();
            // Index 0 points each tile at the one lightmap checked above.
            Assert.All(tiles, t => Assert.Equal((0, "Prismel/Terrain/Terrain4Layer"), (t.GetComponent<MeshRenderer>()!.LightmapIndex, t.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name)));
            // Four different scale and offset values: each tile has its own part of the shared
            // lightmap, and two equal ones would show the same baked light twice.
            Assert.Equal(4, tiles.Select(t => t.GetComponent<MeshRenderer>()!.LightmapScaleOffset).Distinct().Count());
            // Cast down from 60 m near the hero's starting point with a reach of 100 m, so it
            // passes through height 0 and must meet the tile's collider.
            Assert.True(KernoEngine.Physics.Physics.Raycast(new Vector3(1.3f, 60, -30.3f), -Vector3.UnitY, out var ground, 100f));
            Assert.Equal("Terrain 1", ground.Transform!.Name);

            // The lake mirrors the shore and can be entered; the walls fade; grass, trees and rocks stand about.
            var lake = world.Find("Lake")!;
            Assert.Equal(new Vector3(0, 0, 32), lake.Position);
            var water = lake.GetComponent<Water>()!;
            Assert.Equal(ReflectionType.Planar, water.reflectionType);
            Assert.True(water.planarReflections!.Enabled);
            Assert.Equal(8, lake.GetComponent<UnderWater>()!.causticTextures!.Length);
            Assert.All(new[] { "Walls/Wall 1", "Walls/Wall 2" }, path =>
                Assert.Equal(LayerUtil.Scene, world.Find(path)!.SceneObject.Layer));
            var grass = world.Find("Grass")!.GetComponent<Vegetation>()!;
            // The clumps are drawn as instances, so they are counted by summing over the renderers
            // and not by looking for objects.
            Assert.True(grass.renderers.Sum(r => r.instanceCount) > 3000, $"{grass.renderers.Sum(r => r.instanceCount)} grass clumps");
            Assert.NotNull(world.Find("Wind")!.GetComponent<Wind>());
            Assert.InRange(world.Find("Trees")!.ChildCount, 30, 200);
            Assert.InRange(world.Find("Rocks")!.ChildCount, 15, 60);
            Assert.NotNull(world.Find("Main Camera/Rain")!.GetComponent<KernoEngine.Particles.ParticleSystem>());
        });
    }

    [Fact]
    public void TheMainCameraSinkingIntoTheLakeAndRisingAgainLogsEachCrossing()
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            using var log = new LogCapture("Water: ");
            OpenWorld(scene);
            // Only the camera's transform is moved; whether it is under water has to follow from
            // its position and the lake's.
            var camera = SceneObject.Find(MainCamera)!.Transform;
            // As the entry module does: the world's update every frame, then the frame.
            void At(Vector3 position)
            {
                camera.Position = position;
                for (var i = 0; i < 2; i++)
                {
                    scene.Lua.DoString("World.Update()", "test");
                    scene.Frames(1);
                }
                scene.Lua.DoString("World.Update()", "test");
            }

            At(new Vector3(0, 3, 20));
            At(new Vector3(0, -1.5f, 30));
            // Read before the camera moves on, since the static flag only tells the present state.
            var under = UnderWater.IsUnderWater;
            At(new Vector3(0, 2, 30));
            // Below the water's height but away from the lake (in the ground) is not under water.
            At(new Vector3(0, -1.5f, -20));

            Assert.True(under);
            Assert.False(UnderWater.IsUnderWater);
            // Four positions but only two lines: neither the start above the lake nor the move
            // into the ground far from it counts as a crossing.
            Assert.Equal(["Water: under water", "Water: above water"], log.Lines.Select(l => l.Text));
        });
    }

    [Fact]
    public void TheWeatherTurnsFromFairToWindToARainStormWithLightningAsTimeGoesBy()
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            using var log = new LogCapture("Weather: ");
            OpenWorld(scene);
            // The component inside the volume's profile is the one the scripts change, so it is
            // read there.
            var weather = Assert.Single(Volume.AllVolumes).Profile!.Components.OfType<Weather>().Single();
            var rain = SceneObject.Find("WorldView")!.Transform.Find("Main Camera/Rain")!.GetComponent<KernoEngine.Particles.ParticleSystem>()!;
            var wind = SceneObject.Find("WorldView")!.Transform.Find("Wind")!.GetComponent<Wind>()!;
            (float Rain, float Wind, bool Lightning) Now() => (rain.Emission.RateOverTime.Constant, wind._strength, weather.lightning.Value is not null);
            // Each update advances the weather by the frame's time, a tenth of a second here.
            void Seconds(int seconds) => scene.Lua.DoString($"for _ = 1, {seconds * 10} do World.Update() end", "test");

            // Forty seconds are 400 updates in one script call with no engine frame between them,
            // so each update sees the time step of the last frame.
            Seconds(40);
            var fair = Now();
            Seconds(40);
            var storm = Now();

            // The three lines cover the whole 80 s, so each state is entered once and in this
            // order.
            Assert.Equal(["Weather: fair", "Weather: windy", "Weather: rain"], log.Lines.Select(l => l.Text));
            Assert.Equal((0f, false), (fair.Rain, fair.Lightning));
            // Wind is compared with its strength at 40 s and needs no fixed number; rain and
            // lightning were both absent then.
            Assert.True(storm.Rain > 300 && storm.Wind > fair.Wind && storm.Lightning, $"the storm: {storm}");
        });
    }

    [Fact]
    public void TheRuinsRegionIsItsOwnBundleWithItsViewAndModelOnTheEasternHill()
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            OpenWorld(scene);
            var loader = ABDLManager.GetInstance().DownLoader("world/ruins.prefab");
            // MainAsset is read on the next line without a frame in between, so the load has to be
            // complete when this returns.
            loader.Load(null, false, "Test");

            var ruins = Assert.IsType<KernoEngine.Assets.View>(loader.MainAsset).Instantiate();
            Assert.Equal("Ruins", ruins.Name);
            Assert.Equal((48f, 4f), (ruins.Transform.Position.X, ruins.Transform.Position.Z));
            Assert.True(ruins.Transform.Position.Y > 4, $"the ruins stand at {ruins.Transform.Position.Y} m");
            var renderers = new List<MeshRenderer>();
            ruins.GetComponentsInChildren(renderers);
            Assert.Equal(2, renderers.Count);
            Assert.All(renderers, r => Assert.Equal(("Stone", "Prismel/Scene/Lit"), (r.SharedMaterial!.Name, r.SharedMaterial.Shader.Name)));
            // Both meshes need a collider with a mesh, or one could walk through the ruins.
            Assert.All(renderers, r => Assert.NotNull(r.GetComponent<MeshCollider>()!.SharedMesh));
        });
    }

    /// <summary>
    /// Market 7 expects the same texts as market 1: the case of a market without a language of its
    /// own in this list.
    /// </summary>
    [Theory]
    [InlineData(1, "刻诺大陆", "开始游戏")]
    [InlineData(2, "刻諾大陸", "開始遊戲")]
    [InlineData(3, "케르노 대륙", "게임 시작")]
    [InlineData(5, "Lục địa Kerno", "Bắt đầu")]
    [InlineData(14, "The Kerno Lands", "Start Game")]
    [InlineData(7, "刻诺大陆", "开始游戏")]
    public void TheStartScreenSpeaksTheMarketsLanguage(int market, string title, string start)
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            // Set before the start screen opens, because the texts are checked as they stand right
            // after opening.
            AssetDataPath.ChannelStatus = market;
            try
            {
                scene.OpenStartScreen();
                Assert.Equal(title, SampleWorldScene.Button("StartView/Title").GetComponent<Text>()!.Value);
                Assert.Equal(start, SampleWorldScene.Button("StartView/StartButton/Text").GetComponent<Text>()!.Value);
            }
            finally
            {
                // The market is static and would outlive the scene, so it goes back to 1 even when
                // a check fails.
                AssetDataPath.ChannelStatus = 1;
            }
        });
    }

    /// <summary>
    /// The levels to set in turn, then the overall level and the detail quality expected at the
    /// end. In the last case 2, 1, 0 must end at 0 and Low, so the last call wins.
    /// </summary>
    public static TheoryData<int[], int, GraphicsDetails.Quality> QualityCases => new()
    {
        { [0], 0, GraphicsDetails.Quality.Low },
        { [1], 1, GraphicsDetails.Quality.Medium },
        { [0, 2], 2, GraphicsDetails.Quality.High },
        { [2, 1, 0], 0, GraphicsDetails.Quality.Low },
    };

    [Theory]
    [MemberData(nameof(QualityCases))]
    public void SetQualitySetsTheOverallLevelAndLogsEachSwitch(int[] levels, int level, GraphicsDetails.Quality details)
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            OpenWorld(scene);
            // Captured only after the world has opened, so lines logged on the way there don't
            // count.
            using var log = new LogCapture("World: quality level");
            // Cleared first, so that the quality found below can only come from the switches.
            GraphicsDetails.QualityLevel = GraphicsDetails.Quality.None;

            foreach (var each in levels) scene.Lua.DoString($"World.SetQuality({each})", "test");
            scene.Frames(1);

            Assert.Equal(level, GraphicsSetup.QualityLevel);
            Assert.Equal(details, GraphicsDetails.QualityLevel);
            // One line for each call in the order of the calls, including the levels that a later
            // call replaced.
            Assert.Equal(levels.Select(l => "World: quality level " + l), log.Lines.Select(l => l.Text));
        });
    }

    [Fact]
    public void SetGreyGreysOnlyTheMainCamerasRenderingUntilSwitchedOff()
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            OpenWorld(scene);
            using var log = new LogCapture("World: grey screen");
            var during = new List<(bool Keyword, float Global)>();
            // The probe runs within a camera's rendering, the only time when the grey state is
            // meant to be on. Other cameras are skipped.
            scene.Probe.OnProbe = (_, data) =>
            {
                if (data.CameraData.Camera.Name == MainCamera) during.Add((Shader.IsKeywordEnabled(RenderManager.GrayKeyword), Shader.GetGlobalFloat("_GrayEnabled")));
            };
            // Empties the shared list, runs the frames and returns a copy, so that the next call's
            // clearing doesn't empty an earlier result.
            List<(bool, float)> Render(int frames)
            {
                during.Clear();
                scene.Frames(frames);
                return [.. during];
            }
            var manager = SceneObject.Find(MainCamera)!.GetComponent<RenderManager>()!;

            var before = Render(1);
            scene.Lua.DoString("World.SetGrey(true)", "test");
            // Read before any frame runs: the switch must show on the manager at once.
            var onAfterClick = manager.grayEnabled;
            var greyed = Render(10);
            // Read outside rendering while grey is still switched on. The keyword is global, so it
            // must be off again after the main camera or it would grey the other cameras as well.
            var keywordBetweenFrames = Shader.IsKeywordEnabled(RenderManager.GrayKeyword);
            scene.Lua.DoString("World.SetGrey(false)", "test");
            var after = Render(1);

            Assert.True(onAfterClick);
            Assert.False(manager.grayEnabled);
            Assert.False(keywordBetweenFrames);
            Assert.Equal([(false, 0f)], before);
            // Exactly ten entries for ten frames: the main camera renders once a frame, and each
            // of those renderings is grey from the first on.
            Assert.Equal(Enumerable.Repeat((true, 1f), 10), greyed);
            Assert.Equal([(false, 0f)], after);
            Assert.Equal(["World: grey screen on", "World: grey screen off"], log.Lines.Select(l => l.Text));
        });
    }
}

