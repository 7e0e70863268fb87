using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.UI;
using Prismel.Tests.Render;

namespace Prismel.Tests.Scripting.SampleWorld;

/// <summary>Logging in opens the world; the world switches the graphics quality and the grey screen.</summary>
[Collection(RenderGLCollection.Name)]
public sealed class SampleWorldTests(RenderGL gl)
{
    const string MainCamera = "Main Camera";

    static SceneObject OpenWorld(SampleWorldScene scene)
    {
        scene.OpenStartScreen();
        var start = SceneObject.Find("StartView")!;
        scene.Frames(2);
        LuaUtils.ClickButton(SampleWorldScene.Button("StartView/StartButton"));
        scene.Until(() => SceneObject.Find("LoginPanel") is not null && SampleWorldScene.Button("LoginPanel/Server").GetComponent<UIDropdownComponent>()!.Options.Count > 0);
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
            Assert.Equal([nameof(EnvironmentSettingsPass), nameof(PreZPass), nameof(HairOpaquePass)], scene.Probe.Runs.Last(r => r.Camera == MainCamera).Passes);

            var renderers = new List<MeshRenderer>();
            SceneObject.Find("WorldView")!.GetComponentsInChildren(renderers);
            Assert.True(renderers.Count >= 4, $"{renderers.Count} objects in the world");
            Assert.All(renderers, r => Assert.Equal("Prismel/Scene/Lit", r.SharedMaterial?.Shader.Name));
            Assert.All(renderers, r => Assert.NotNull(r.CurrentMesh));
            var sun = Assert.Single(Light.AllLights);
            Assert.Equal((LightType.Directional, LightShadows.Soft), (sun.Type, sun.Shadows));
            Assert.Equal("Kerno/Skybox", RenderSettings.Skybox?.Shader.Name);
            Assert.Equal(AmbientMode.Trilight, RenderSettings.AmbientMode);
        });
    }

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
            AssetDataPath.ChannelStatus = market;
            try
            {
                scene.OpenStartScreen();
                Assert.Equal(title, SampleWorldScene.Button("StartView/Title").GetComponent<Text>()!.Value);
                Assert.Equal(start, SampleWorldScene.Button("StartView/StartButton/Text").GetComponent<Text>()!.Value);
            }
            finally
            {
                AssetDataPath.ChannelStatus = 1;
            }
        });
    }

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
            using var log = new LogCapture("World: quality level");
            GraphicsDetails.QualityLevel = GraphicsDetails.Quality.None;

            foreach (var each in levels) scene.Lua.DoString($"World.SetQuality({each})", "test");
            scene.Frames(1);

            Assert.Equal(level, GraphicsSetup.QualityLevel);
            Assert.Equal(details, GraphicsDetails.QualityLevel);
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
            scene.Probe.OnProbe = (_, data) =>
            {
                if (data.CameraData.Camera.Name == MainCamera) during.Add((Shader.IsKeywordEnabled(RenderManager.GrayKeyword), Shader.GetGlobalFloat("_GrayEnabled")));
            };
            List<(bool, float)> Render(int frames)
            {
                during.Clear();
                scene.Frames(frames);
                return [.. during];
            }
            var manager = SceneObject.Find(MainCamera)!.GetComponent<RenderManager>()!;

            var before = Render(1);
            scene.Lua.DoString("World.SetGrey(true)", "test");
            var onAfterClick = manager.grayEnabled;
            var greyed = Render(10);
            var keywordBetweenFrames = Shader.IsKeywordEnabled(RenderManager.GrayKeyword);
            scene.Lua.DoString("World.SetGrey(false)", "test");
            var after = Render(1);

            Assert.True(onAfterClick);
            Assert.False(manager.grayEnabled);
            Assert.False(keywordBetweenFrames);
            Assert.Equal([(false, 0f)], before);
            Assert.Equal(Enumerable.Repeat((true, 1f), 10), greyed);
            Assert.Equal([(false, 0f)], after);
            Assert.Equal(["World: grey screen on", "World: grey screen off"], log.Lines.Select(l => l.Text));
        });
    }
}

