/*
 * Drives the static HotFixWindow against a WindowScene and checks its panels, texts, callbacks and
 * pictures. An operation builds the view when there is none, switches to its panel and may leave a
 * callback pending, which the buttons then answer. View, current panel and callback are static
 * state, so the class runs in the StaticState collection, and tests that change other static
 * values restore them in a finally block.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

namespace Prismel.Tests.HotFix;

[Collection(StaticState.Name)]
public sealed class HotFixWindowTests
{
    [Fact]
    public void ShowingTheMessageTwiceKeepsItAndLeavesTheOtherPanelsAlone()
    {
        using var scene = new WindowScene();
        HotFixWindow.ShowBubbleTips("first", false);
        Assert.Equal(["MessagePanel"], scene.VisiblePanels());
        Assert.Equal("first", scene.Get<Text>("MessagePanel/Text").Value);

        // A panel switched on behind the window's back shows whether the second call switches panels again.
        scene.Child("OneKeyPanel").SetActive(true);
        // The message panel is already current, so only its text may change. Switching again would
        // hide OneKeyPanel.
        HotFixWindow.ShowBubbleTips("second", false);

        Assert.Equal(["MessagePanel", "OneKeyPanel"], scene.VisiblePanels());
        Assert.Equal("second", scene.Get<Text>("MessagePanel/Text").Value);
        Assert.Equal("MessagePanel", HotFixWindow.CurrentPanel);
    }

    [Theory]
    [InlineData("OneKeyPanel")]
    [InlineData("TwoKeyPanel")]
    [InlineData("PermissionPanel")]
    [InlineData("ClientPlatPanel")]
    [InlineData("Logo")]
    [InlineData("Video")]
    [InlineData("MessagePanel")]
    public void EachOperationShowsOnlyItsPanel(string panel)
    {
        using var scene = new WindowScene(logo: new Texture2D(20, 10));
        // Another panel is opened first, so that the operation has something to hide. The
        // OneKeyPanel case starts from the message panel, as it would otherwise begin on its own
        // panel.
        if (panel == "OneKeyPanel") HotFixWindow.ShowBubbleTips("before", false);
        else HotFixWindow.ShowTipsOneKey("before", _ => { }, false);

        // The last arm serves "MessagePanel": setting the slider's value is enough to bring that
        // panel up.
        Action show = panel switch
        {
            "OneKeyPanel" => () => HotFixWindow.ShowTipsOneKey("one", _ => { }, false),
            "TwoKeyPanel" => () => HotFixWindow.ShowTipsTwoKey("two", _ => { }, false),
            "PermissionPanel" => () => HotFixWindow.ShowTipsPermissionPanel(_ => { }),
            "ClientPlatPanel" => () => HotFixWindow.ShowClientPlatPanel(_ => { }),
            "Logo" => () => HotFixWindow.ShowLogo("Logo"),
            "Video" => () => HotFixWindow.ShowVideo("file:///nowhere/start.mp4"),
            _ => () => HotFixWindow.SetSliderValue(0.5f),
        };
        show();

        Assert.Equal([panel], scene.VisiblePanels());
        Assert.Equal(panel, HotFixWindow.CurrentPanel);
    }

    [Fact]
    public void DialogTextsAndTitlesComeFromTheLauncherTexts()
    {
        using var scene = new WindowScene();
        HotFixWindow.ShowTipsTwoKey("下载吗？", _ => { }, false);

        Assert.Equal("下载吗？", scene.Get<Text>("TwoKeyPanel/Content").Value);
        Assert.Equal("更新提示", scene.Get<Text>("TwoKeyPanel/TopTitle/Text").Value);
        // The one-button dialog was not shown, yet its title and label are filled in, so the fixed
        // texts do not depend on which dialog opens.
        Assert.Equal("更新提示", scene.Get<Text>("OneKeyPanel/TopTitle/Text").Value);
        Assert.Equal("确定", scene.Get<Text>("OneKeyPanel/CountersignBtn/Text").Value);
        Assert.Equal("更新", scene.Get<Text>("TwoKeyPanel/CountersignBtn/Text").Value);
        Assert.Equal("取消", scene.Get<Text>("TwoKeyPanel/CancelBtn/Text").Value);
    }

    [Fact]
    public void WithHotfixNowTheTwoButtonPromptAnswersYesAtOnceWithoutAppearing()
    {
        using var scene = new WindowScene();
        // With this flag set, the prompt calls back before ShowTipsTwoKey returns. The view is
        // still built, but no panel becomes current.
        AssetDataPath.IsHotfixNow = true;
        try
        {
            var answers = new List<bool>();
            HotFixWindow.ShowTipsTwoKey("download?", answers.Add, false);

            Assert.Equal([true], answers);
            Assert.NotNull(HotFixWindow.HotFixView);
            Assert.Empty(scene.VisiblePanels());
            Assert.Null(HotFixWindow.CurrentPanel);
        }
        finally
        {
            // The flag is static and would make later prompts in other tests answer themselves.
            AssetDataPath.IsHotfixNow = false;
        }
    }

    /// <summary>
    /// The design is 1280 x 720. At 1024 x 768 the width scales it by 0.8, so it is 576 high and
    /// the picture needs 768 / 576 = 1.33 to fill the height; at 800 x 900 it needs 900 / 450 = 2.
    /// The picture keeps scale 1 at 1000 x 700, which is lower than 720, and at 1280 x 960, which
    /// is not narrower than 1280.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 768f / (0.8f * 720f))]
    [InlineData(800, 900, 900f / (0.625f * 720f))]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1000, 700, 1f)]
    [InlineData(1280, 960, 1f)]
    public void BackgroundFillsTheHeightOfNarrowTallScreens(int width, int height, float scale)
    {
        var background = new Texture2D(256, 144);
        using var scene = new WindowScene(width, height, background);
        HotFixWindow.ShowBubbleTips("x", false);

        var image = scene.Get<Image>("DynamicPanel");
        Assert.Equal(new Vector3(scale), image.Transform.LocalScale);
        Assert.Same(background, image.Sprite!.Texture);
        // The sprite takes in the whole texture, with its pivot in the corner at zero.
        Assert.Equal(new Rect(0, 0, 256, 144), image.Sprite.Rect);
        Assert.Equal(Vector2.Zero, image.Sprite.Pivot);
    }

    /// <summary>
    /// The one-button dialog has no way to decline, so its close button also answers yes. In the
    /// two-button dialog closing counts as cancelling.
    /// </summary>
    [Theory]
    [InlineData("OneKeyPanel", "OneKeyPanel/CountersignBtn", true)]
    [InlineData("OneKeyPanel", "OneKeyPanel/CloseButton", true)]
    [InlineData("TwoKeyPanel", "TwoKeyPanel/CountersignBtn", true)]
    [InlineData("TwoKeyPanel", "TwoKeyPanel/CloseButton", false)]
    [InlineData("TwoKeyPanel", "TwoKeyPanel/CancelBtn", false)]
    public void DialogButtonsAnswerThePendingCallbackAndTheDialogStays(string panel, string button, bool answer)
    {
        using var scene = new WindowScene();
        var answers = new List<bool>();
        if (panel == "OneKeyPanel") HotFixWindow.ShowTipsOneKey("?", answers.Add, false);
        else HotFixWindow.ShowTipsTwoKey("?", answers.Add, false);

        scene.Click(button);
        // The second click shows that an answer does not use up the callback. It stays pending
        // until another operation replaces or clears it.
        scene.Click(button);

        Assert.Equal([answer, answer], answers);
        Assert.Equal([panel], scene.VisiblePanels());
    }

    [Fact]
    public void PermissionButtonHidesItsPanelThenAnswersYes()
    {
        using var scene = new WindowScene();
        var seenVisible = new List<bool>();
        // Records true only if yes arrives while the panel is still up. The single false therefore
        // shows that the panel was hidden before the callback ran, and that it ran once.
        HotFixWindow.ShowTipsPermissionPanel(b => seenVisible.Add(b && scene.Child("PermissionPanel").ActiveSelf));

        scene.Click("PermissionPanel/PermissionBtn");

        Assert.Equal([false], seenVisible);
        Assert.Empty(scene.VisiblePanels());
        // The panel must open again after its button closed it. If it still counted as current,
        // this call could take it for shown and leave it hidden.
        HotFixWindow.ShowPermissionPanel(true);
        Assert.Equal(["PermissionPanel"], scene.VisiblePanels());
    }

    [Fact]
    public void ButtonsDoNothingWithoutAPendingCallback()
    {
        using var scene = new WindowScene();
        // With no callback the click is ignored altogether, so even the hiding that goes with an
        // answer does not happen.
        HotFixWindow.ShowTipsPermissionPanel(null);
        scene.Click("PermissionPanel/PermissionBtn");
        Assert.Equal(["PermissionPanel"], scene.VisiblePanels());

        var answers = new List<bool>();
        HotFixWindow.ShowTipsOneKey("?", answers.Add, false);
        // The message line drops the dialog's callback, so a click on the old button cannot answer
        // a question that has been replaced.
        HotFixWindow.ShowBubbleTips("the message line clears the callback", false);
        scene.Click("OneKeyPanel/CountersignBtn");
        Assert.Empty(answers);
    }

    [Theory]
    [InlineData("12", "345", "12", "345")]
    [InlineData("", "", "0", "0")]
    [InlineData("7", "", "7", "0")]
    public void SureButtonStoresTheTypedIdsThenAnswersYes(string plat, string ditch, string platId, string ditchId)
    {
        using var scene = new WindowScene();
        var stored = new List<(string, string, bool)>();
        try
        {
            // The callback copies the ids at the moment it is called, which proves they are stored
            // before the answer is given. An empty field is stored as "0".
            HotFixWindow.ShowClientPlatPanel(b => stored.Add((ServerConfig.ClientPlatId, ServerConfig.ClientDitchId, b)));
            scene.Get<InputField>("ClientPlatPanel/PlatInputField").Text = plat;
            scene.Get<InputField>("ClientPlatPanel/DitchInputField").Text = ditch;

            scene.Click("ClientPlatPanel/SureBtn");

            Assert.Equal([(platId, ditchId, true)], stored);
            Assert.Empty(scene.VisiblePanels());
            HotFixWindow.ShowClientPlatPanel(_ => { });
            Assert.Equal(["ClientPlatPanel"], scene.VisiblePanels());
        }
        finally
        {
            // The ids are static, so they go back to "0" for the tests that follow.
            ServerConfig.ClientPlatId = "0";
            ServerConfig.ClientDitchId = "0";
        }
    }

    [Fact]
    public void LoadingProgressDrivesTheBarAndTheFlag()
    {
        using var scene = new WindowScene();
        HotFixWindow.ShowBubbleTips("x", false);
        var bar = scene.Get<Slider>("MessagePanel/Slider");
        // The bar stays hidden under a plain message and appears with the first progress. Its
        // maximum is 1, so progress is passed as a fraction.
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(1f, bar.MaxValue);

        HotFixWindow.OnResLoading(0.25f, "资源更新");
        Assert.True(LaunchMono.IsResLoading);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(0.25f, bar.Value);
        Assert.Equal("资源更新", scene.Get<Text>("MessagePanel/Text").Value);

        // Completion fills the bar and clears the loading flag; hiding the bar is a separate call.
        HotFixWindow.OnCompleteLoading();
        Assert.False(LaunchMono.IsResLoading);
        Assert.Equal(1f, bar.Value);

        HotFixWindow.SetSliderShow(false);
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The number is read as digits, padded with zeros to seven: one digit, one digit, then five.
    /// 12345 becomes 0012345 and shows as 0.0.12345. From the eight digits of 21001457 the groups
    /// take 2, 1 and 00145, so the last 7 is not shown.
    /// </summary>
    [Theory]
    [InlineData(1001457, "1.0.01457")]
    [InlineData(12345, "0.0.12345")]
    [InlineData(0, "0.0.00000")]
    [InlineData(21001457, "2.1.00145")]
    public void VersionNumbersShowAsThreeGroups(int version, string shown) =>
        Assert.Equal(shown, HotFixWindow.VersionDisplay(version));

    [Fact]
    public void VersionTextsFollowTheirLabels()
    {
        using var scene = new WindowScene();
        HotFixWindow.SetVersionValue(1001457, 1001460);

        Assert.Equal("本地版本：1.0.01457", scene.Get<Text>("LocalVersions").Value);
        Assert.Equal("最新版本：1.0.01460", scene.Get<Text>("NewVersions").Value);
    }

    [Fact]
    public void LogoShowsTheWholeLogoPicture()
    {
        var logo = new Texture2D(40, 20);
        using var scene = new WindowScene(logo: logo);
        HotFixWindow.ShowLogo("Logo");

        var image = scene.Get<Image>("Logo");
        Assert.Same(logo, image.Sprite!.Texture);
        Assert.Equal(new Rect(0, 0, 40, 20), image.Sprite.Rect);
        // A name that is no panel throws instead of leaving the window without a visible panel.
        Assert.Throws<ArgumentException>(() => HotFixWindow.ShowLogo("NoSuchPanel"));
    }

    /// <summary>
    /// The logo only ever shrinks here: 640 x 260 fits 1280 x 720 and keeps its size, while 2560 x
    /// 720 is halved by its width to 1280 x 360, keeping its proportions.
    /// </summary>
    [Theory]
    [InlineData(640, 260, 640, 260)]
    [InlineData(2560, 720, 1280, 360)]
    public void LogoKeepsItsPixelSizeAndFitsTheDesignScreen(int width, int height, float shownWidth, float shownHeight)
    {
        using var scene = new WindowScene(logo: new Texture2D(width, height));
        HotFixWindow.ShowLogo("Logo");

        Assert.Equal(new Vector2(shownWidth, shownHeight), scene.Get<Image>("Logo").RectTransform.SizeDelta);
    }

    [Fact]
    public void VideoPlaysOnceIntoTheRawImageAtItsOwnSize()
    {
        using var scene = new WindowScene();
        HotFixWindow.ShowVideo("file:///nowhere/start.mp4");
        // The second call must reuse the component and only change its address; a second component
        // would fail the Single check below.
        HotFixWindow.ShowVideo("file:///nowhere/again.mp4");

        var video = Assert.Single(scene.Child("Video").GetComponents<VideoComponent>());
        Assert.Equal((1664, 768), (video.Texture!.Width, video.Texture.Height));
        Assert.Same(video.Texture, scene.Get<RawImage>("Video").Texture);
        Assert.False(video.Player!.IsLooping);
        Assert.Equal("file:///nowhere/again.mp4", video.Player.Url);
    }

    [Fact]
    public void DestroyingForgetsTheViewThePicturesAndTheCallback()
    {
        var background = new Texture2D(16, 9);
        var logo = new Texture2D(8, 8);
        using var scene = new WindowScene(background: background, logo: logo);
        var answers = new List<bool>();
        HotFixWindow.ShowTipsOneKey("?", answers.Add, false);
        var view = scene.View;

        HotFixWindow.OnDestroy();
        // The frame lets the engine carry out the destruction before the objects are examined.
        scene.Frames(1);

        // The variable still holds its reference, so this relies on the engine's own comparison,
        // by which a destroyed object equals null. Assert.Null would look at the reference alone.
        Assert.True(view == null);
        Assert.True(background.IsDestroyed);
        Assert.True(logo.IsDestroyed);
        Assert.Null(LaunchMono.DynamicTexture);
        Assert.Null(LaunchMono.DynamicLogo);
        Assert.Null(HotFixWindow.HotFixView);
        Assert.Null(HotFixWindow.CurrentPanel);
        // A second call finds no view, pictures or callback and must pass without an exception.
        HotFixWindow.OnDestroy();

        // The next operation builds a new view, without the launch background, and with no callback pending.
        HotFixWindow.ShowTipsOneKey("again", null, false);
        Assert.NotSame(view, scene.View);
        Assert.False(scene.Get<Image>("DynamicPanel").Enabled);
        scene.Click("OneKeyPanel/CountersignBtn");
        Assert.Empty(answers);
    }

    [Fact]
    public void ViewKeepsAcrossSceneLoads()
    {
        using var scene = new WindowScene();
        // An empty scene is enough, since only the change of scene matters. The view has to
        // outlive the objects of the scene it was built in.
        scene.Loop.Scenes.Register("Next", _ => { });
        HotFixWindow.ShowBubbleTips("x", false);

        scene.Loop.Scenes.LoadScene("Next");
        scene.Frames(2);

        // Tests the view through its conversion to bool, which tells whether the engine object is
        // still alive.
        Assert.True(scene.View);
        Assert.Equal(["MessagePanel"], scene.VisiblePanels());
    }

    [Fact]
    public void AMissingChildIsReportedWithTheResourceAndThePath()
    {
        using var scene = new WindowScene();
        var root = new SceneObject("Root");
        new SceneObject("Panel", root.Transform);

        // "Panel" exists but has no child "Text", and the message names the full path. The second
        // lookup finds the child but not the component, which gives a different message, so a
        // broken view resource can be told from a wrong path.
        var missing = Assert.Throws<InvalidDataException>(() => ViewLookup.Child(root.Transform, "Some/View", "Panel/Text"));
        var wrongKind = Assert.Throws<InvalidDataException>(() => ViewLookup.Component<Text>(root.Transform, "Some/View", "Panel"));

        Assert.Equal("Some/View: no child 'Panel/Text'", missing.Message);
        Assert.Equal("Some/View: child 'Panel' has no Text", wrongKind.Message);
    }
}
