using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.UI;
using Prismel.Tests.Render;

namespace Prismel.Tests.Scripting.SampleWorld;

/// <summary>The start button opens the world; the world's buttons switch the graphics quality and the grey screen.</summary>
[Collection(RenderGLCollection.Name)]
public sealed class SampleWorldTests(RenderGL gl)
{
    const string MainCamera = "Main Camera";

    static SceneObject OpenWorld(SampleWorldScene scene)
    {
        scene.OpenStartScreen();
        var start = SceneObject.Find("StartView")!;
        scene.Frames(2);
        Assert.False(scene.WorldOpen);
        LuaUtils.ClickButton(SampleWorldScene.Button("StartView/StartButton"));
        scene.Until(() => scene.WorldOpen);
        scene.Frames(1);
        return start;
    }

    [Fact]
    public void StartButtonOpensTheLitWorldRenderedWithTheFeaturesPassesAndHidesTheStartScreen()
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
    [InlineData(1, "刻诺大陆", "开始游戏", "画质等级：高")]
    [InlineData(2, "刻諾大陸", "開始遊戲", "畫質等級：高")]
    [InlineData(3, "케르노 대륙", "게임 시작", "그래픽 품질: 높음")]
    [InlineData(5, "Lục địa Kerno", "Bắt đầu", "Chất lượng đồ họa: Cao")]
    [InlineData(14, "The Kerno Lands", "Start Game", "Graphics quality: High")]
    [InlineData(7, "刻诺大陆", "开始游戏", "画质等级：高")]
    public void ScreensSpeakTheMarketsLanguage(int market, string title, string start, string quality)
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

                LuaUtils.ClickButton(SampleWorldScene.Button("StartView/StartButton"));
                scene.Until(() => scene.WorldOpen);
                LuaUtils.ClickButton(SampleWorldScene.Button("WorldHud/Panel/QualityHigh"));
                scene.Frames(1);
                Assert.Equal(quality, SampleWorldScene.Button("WorldHud/Panel/Quality").GetComponent<Text>()!.Value);
            }
            finally
            {
                AssetDataPath.ChannelStatus = 1;
            }
        });
    }

    public static TheoryData<string[], int, GraphicsDetails.Quality> QualityCases => new()
    {
        { ["QualityLow"], 0, GraphicsDetails.Quality.Low },
        { ["QualityMedium"], 1, GraphicsDetails.Quality.Medium },
        { ["QualityLow", "QualityHigh"], 2, GraphicsDetails.Quality.High },
        { ["QualityHigh", "QualityMedium", "QualityLow"], 0, GraphicsDetails.Quality.Low },
    };

    [Theory]
    [MemberData(nameof(QualityCases))]
    public void QualityButtonsSetTheOverallLevelShowItAndLogEachSwitch(string[] presses, int level, GraphicsDetails.Quality details)
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            using var log = new LogCapture("World: quality level");
            OpenWorld(scene);
            GraphicsDetails.QualityLevel = GraphicsDetails.Quality.None;
            var shown = SampleWorldScene.Button("WorldHud/Panel/Quality").GetComponent<Text>()!;

            foreach (var press in presses) LuaUtils.ClickButton(SampleWorldScene.Button("WorldHud/Panel/" + press));
            scene.Frames(1);

            Assert.Equal(level, GraphicsSetup.QualityLevel);
            Assert.Equal(details, GraphicsDetails.QualityLevel);
            Assert.Equal(presses.Select(p => "World: quality level " + Level(p)), log.Lines.Select(l => l.Text));
            var label = SampleWorldScene.Button($"WorldHud/Panel/{presses[^1]}/Text").GetComponent<Text>()!.Value;
            Assert.EndsWith("：" + label, shown.Value);
        });
    }

    static int Level(string button) => Array.IndexOf(["QualityLow", "QualityMedium", "QualityHigh"], button);

    [Fact]
    public void GreyButtonGreysOnlyTheMainCamerasRenderingUntilPressedAgain()
    {
        gl.Run(() =>
        {
            using var scene = new SampleWorldScene();
            using var log = new LogCapture("World: grey screen");
            OpenWorld(scene);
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
            var grey = SampleWorldScene.Button("WorldHud/Panel/Grey");
            var manager = SceneObject.Find(MainCamera)!.GetComponent<RenderManager>()!;

            var before = Render(1);
            LuaUtils.ClickButton(grey);
            var onAfterClick = manager.grayEnabled;
            // Longer than the button's click delay.
            var greyed = Render(10);
            var keywordBetweenFrames = Shader.IsKeywordEnabled(RenderManager.GrayKeyword);
            LuaUtils.ClickButton(grey);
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

