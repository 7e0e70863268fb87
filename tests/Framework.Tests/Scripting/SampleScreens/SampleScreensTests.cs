/*
 * Plays the sample's screens from the start view through login to the world, settings and
 * attributes panels, using pointer, key and text input. Helpers turn an element's path into a
 * screen point, press there and run frames, and OpenLogin, LogIn and OpenWorld chain those steps
 * to reach a given screen. Tests then read texts, components, stored settings and captured log
 * lines. Frame counts matter: Release stops early enough to catch an animation under way, while
 * Tap runs on until it has settled.
 */
using System.Numerics;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Rendering;
using KernoEngine.UI;
using Prismel.Tests.Render;
using Prismel.Tests.Scripting.SampleWorld;

namespace Prismel.Tests.Scripting.SampleScreens;

/// <summary>
/// The sample's login panel, world interface, settings and attributes panels, played through pointer and key
/// events on the event system, as a player would: each press lands on the centre of the element named.
/// </summary>
[Collection(RenderGLCollection.Name)]
public sealed class SampleScreensTests(RenderGL gl)
{
    /// <summary>
    /// The scene is created and disposed inside gl.Run, so set-up, test and teardown all happen
    /// within the same call, and disposal also follows a failed assertion.
    /// </summary>
    static void Run(RenderGL gl, Action<SampleWorldScene> test) => gl.Run(() =>
    {
        using var scene = new SampleWorldScene();
        test(scene);
    });

    static SceneObject Find(string path) => SampleWorldScene.Button(path);

    /// <summary>
    /// A missing component raises an error naming its type and path, which tells more than a null
    /// reference further on.
    /// </summary>
    static T Get<T>(string path) where T : Component => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    static string TextOf(string path) => Get<Text>(path).Value;

    /// <summary>The screen rectangle of the element as (left, bottom, right, top).</summary>
    static (float, float, float, float) ScreenRect(SceneObject element)
    {
        // Corners 0 and 2 are diagonal opposites, so those two are enough to describe the
        // rectangle.
        var corners = ((RectTransform)element.Transform).GetWorldCorners();
        var (min, max) = (RectTransformUtility.WorldToScreenPoint(null, corners[0]), RectTransformUtility.WorldToScreenPoint(null, corners[2]));
        return (min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The screen point at a fraction of the element's rectangle (0.5, 0.5 is its centre).</summary>
    internal static Vector2 PointOn(string path, float x = 0.5f, float y = 0.5f)
    {
        // For a rectangle (100, 50, 300, 90) the default fractions give 100 + 200 * 0.5 = 200 and
        // 50 + 40 * 0.5 = 70.
        var (left, bottom, right, top) = ScreenRect(Find(path));
        return new Vector2(left + (right - left) * x, bottom + (top - bottom) * y);
    }

    /// <summary>Press on the element, release a frame later and run the frame of the release.</summary>
    static void Release(SampleWorldScene scene, string path, float x = 0.5f, float y = 0.5f)
    {
        // The point is computed once, so the press and the release land on the same spot even if
        // the element moves in the frame between them.
        var point = PointOn(path, x, y);
        scene.Loop.Input.PointerMoved(point);
        scene.Loop.Input.ButtonDown(MouseButton.Left, point);
        scene.Frames(1);
        scene.Loop.Input.ButtonUp(MouseButton.Left, point);
        scene.Frames(1);
    }

    /// <summary>A release, then frames past the buttons' click delay and the panels' animations.</summary>
    static void Tap(SampleWorldScene scene, string path, float x = 0.5f, float y = 0.5f)
    {
        Release(scene, path, x, y);
        scene.Frames(5);
    }

    /// <summary>A key pressed for one frame, in which the interface's per-frame step runs as the entry module runs it.</summary>
    static void Press(SampleWorldScene scene, Key key)
    {
        scene.Loop.Input.KeyDown(key);
        scene.Frames(1);
        // The Hud step must run before KeyUp is sent, while the key still counts as pressed. The
        // test calls it directly, from Lua.
        scene.Lua.DoString("require('ui/Hud').Update()", "test");
        scene.Loop.Input.KeyUp(key);
        scene.Frames(1);
    }

    /// <summary>
    /// Ends with the login panel open and its server caption and notice filled in.
    /// </summary>
    static void OpenLogin(SampleWorldScene scene)
    {
        scene.OpenStartScreen();
        scene.Frames(2);
        Tap(scene, "StartView/StartButton");
        // The two texts are filled in after the panel appears, so its presence alone is not
        // enough. The null test comes first, so no text is looked up on a panel that does not
        // exist yet.
        scene.Until(() => SceneObject.Find("LoginPanel") is not null && TextOf("LoginPanel/Server/Caption") != "" && TextOf("LoginPanel/Notice") != "");
    }

    /// <summary>
    /// Expects an open login panel whose account is already filled in, typed or stored; with an
    /// empty one the login is refused and this wait would not end well.
    /// </summary>
    static void LogIn(SampleWorldScene scene)
    {
        Tap(scene, "LoginPanel/LoginButton");
        scene.Until(() => SceneObject.Find("WorldHud") is not null && scene.WorldOpen);
        scene.Frames(2);
    }

    static void OpenWorld(SampleWorldScene scene)
    {
        OpenLogin(scene);
        // The tap gives the account field the focus, without which the typed text would have
        // nowhere to go. The frame after typing lets the field take it in before the login button
        // is pressed.
        Tap(scene, "LoginPanel/Account");
        scene.Loop.Input.TextTyped("hero");
        scene.Frames(1);
        LogIn(scene);
    }

    [Fact]
    public void TheLoginPanelRefusesAnEmptyAccountThenLogsInWithTheTypedOneOnTheListedServer()
    {
        Run(gl, scene =>
        {
            using var log = new LogCapture("Login:");
            OpenLogin(scene);
            // The reference is kept so that the check after login looks at this same object.
            var start = SceneObject.Find("StartView")!;

            Assert.Equal("Development  (流畅)", TextOf("LoginPanel/Server/Caption"));
            Assert.StartsWith("欢迎来到刻诺大陆。", TextOf("LoginPanel/Notice"));
            Assert.False(Find("StartView/StartButton").ActiveSelf);
            // With nothing typed, the press must leave a message, no open world and no login line
            // in the log.
            Tap(scene, "LoginPanel/LoginButton");
            scene.Frames(5);
            Assert.Equal("账号名不能为空", TextOf("LoginPanel/Message"));
            Assert.False(scene.WorldOpen);
            Assert.Empty(log.Lines);

            Tap(scene, "LoginPanel/Account");
            // The blanks around the name are typed on purpose: the log line and the stored account
            // must both hold "hero" without them.
            scene.Loop.Input.TextTyped("  hero ");
            scene.Frames(1);
            LogIn(scene);

            Assert.Equal([("Login: logged in as hero on Development", LogType.Log)], log.Lines);
            Assert.False(start.ActiveSelf);
            Assert.Equal(("hero", 1), (Application.Settings.GetString("Sample.Account"), Application.Settings.GetInt("Sample.Server")));
            Assert.Equal("暂无任务", TextOf("WorldHud/Quest"));
            scene.Lua.DoString("require('ui/Hud').SetQuest('去湖边看看')", "test");
            Assert.Equal("去湖边看看", TextOf("WorldHud/Quest"));
        });
    }

    /// <summary>
    /// Each row pairs a market number with the texts its screens must show. Market 7 expects the
    /// same texts as market 1.
    /// </summary>
    [Theory]
    [InlineData(1, "登录", "欢迎来到刻诺大陆。", "设置", "高", "力量 82")]
    [InlineData(2, "登入", "歡迎來到刻諾大陸。", "設定", "高", "力量 82")]
    [InlineData(3, "로그인", "케르노 대륙에 오신 것을 환영합니다.", "설정", "높음", "힘 82")]
    [InlineData(5, "Đăng nhập", "Chào mừng đến với Lục địa Kerno.", "Cài đặt", "Cao", "Sức mạnh 82")]
    [InlineData(14, "Log In", "Welcome to Kerno.", "Settings", "High", "Strength 82")]
    [InlineData(7, "登录", "欢迎来到刻诺大陆。", "设置", "高", "力量 82")]
    public void EveryScreenSpeaksTheMarketsLanguage(int market, string login, string notice, string settings, string high, string strength)
    {
        Run(gl, scene =>
        {
            AssetDataPath.ChannelStatus = market;
            OpenLogin(scene);
            // The login texts are read before logging in, while the panel is known to be open.
            var loginTexts = (TextOf("LoginPanel/LoginButton/Text"), TextOf("LoginPanel/Notice"));
            Tap(scene, "LoginPanel/Account");
            scene.Loop.Input.TextTyped("hero");
            scene.Frames(1);
            LogIn(scene);
            Tap(scene, "WorldHud/SettingsButton");
            // These are collected before the attributes panel opens, because opening it closes the
            // settings panel.
            var settingsTexts = (TextOf("WorldHud/SettingsButton/Text"), TextOf("SettingsPanel/Title"), TextOf("SettingsPanel/QualityHigh/Text"));
            Tap(scene, "WorldHud/AttributesButton");

            Assert.Equal(login, loginTexts.Item1);
            Assert.StartsWith(notice, loginTexts.Item2);
            Assert.Equal((settings, settings, high), settingsTexts);
            Assert.Equal(strength, TextOf("AttributesPanel/Radar/Labels/Label1"));
        });
    }

    [Fact]
    public void TheSettingsPanelAppliesStoresAndLogsEverySwitchAndEscapeClosesIt()
    {
        Run(gl, scene =>
        {
            // Capturing starts before the world opens, so the exact list of lines below also shows
            // that start-up logs nothing under this tag.
            using var log = new LogCapture("Settings:");
            OpenWorld(scene);
            var camera = Camera.Main!;
            var post = PostEffectsManager.Instance.GetPostEffectProxy(camera)!;
            var manager = camera.GetComponent<RenderManager>()!;
            (bool, bool, bool) Look() => (post.Enabled, post.BloomEnabled, post.VignettingEnabled);

            // Release runs only the frames of the click, so the alpha is read while the panel is
            // still fading in; six frames later it must be fully opaque.
            Release(scene, "WorldHud/SettingsButton");
            var opening = SceneObject.Find("SettingsPanel")!.GetComponent<CanvasGroup>()!.Alpha;
            scene.Frames(6);
            Assert.True(opening < 0.5f, $"alpha {opening} just after the panel opened");
            Assert.Equal(1, SceneObject.Find("SettingsPanel")!.GetComponent<CanvasGroup>()!.Alpha);

            // Each state is copied into a tuple right after its tap, since the next tap changes
            // the same post-effect object.
            var postOn = Look();
            Tap(scene, "SettingsPanel/Post/Box");
            var postOff = Look();
            Tap(scene, "SettingsPanel/Post/Box");
            var postBack = Look();
            Tap(scene, "SettingsPanel/QualityLow");
            var low = Look();
            Tap(scene, "SettingsPanel/QualityMedium");
            var medium = Look();
            Tap(scene, "SettingsPanel/Grey/Box");
            // The middle of the slider's handle area stands for half volume, which must show up
            // alike in the listener, the caption, the log and the store.
            Tap(scene, "SettingsPanel/Volume/Handle Area", 0.5f);

            Assert.Equal(((true, true, true), (false, false, false), (true, true, true)), (postOn, postOff, postBack));
            // Low quality switches off the effects, bloom and vignetting; medium brings back the
            // effects and vignetting but leaves bloom off.
            Assert.Equal(((false, false, false), (true, false, true)), (low, medium));
            Assert.Equal((1, GraphicsDetails.Quality.Medium), (GraphicsSetup.QualityLevel, GraphicsDetails.QualityLevel));
            Assert.True(manager.grayEnabled);
            Assert.Equal(0.5f, AudioListener.Volume, 0.01f);
            Assert.Equal("50%", TextOf("SettingsPanel/VolumeValue"));
            Assert.Equal(["Settings: post effects off", "Settings: post effects on", "Settings: quality 0", "Settings: quality 1", "Settings: grey on", "Settings: volume 0.50"],
                log.Lines.Select(l => l.Text));
            var store = Application.Settings;
            // The values that stand at the end are stored: medium quality is 1, grey is on, and
            // post is 1 because its second tap switched it back on.
            Assert.Equal((1, 1, 1), (store.GetInt("Sample.Quality"), store.GetInt("Sample.Grey"), store.GetInt("Sample.Post")));
            Assert.Equal(0.5f, store.GetFloat("Sample.Volume"), 0.01f);

            Press(scene, Key.Escape);
            // The panel must still exist just after the key press, as it closes with an animation,
            // and be gone five frames later.
            var closing = SceneObject.Find("SettingsPanel") is not null;
            scene.Frames(5);
            Assert.True(closing);
            Assert.Null(SceneObject.Find("SettingsPanel"));
        });
    }

    [Fact]
    public void StoredSettingsAndAccountAreAppliedAgainAtTheNextStart()
    {
        Run(gl, scene =>
        {
            var store = Application.Settings;
            // The store is filled before any screen opens, as if an earlier run had left these
            // values behind.
            store.SetInt("Sample.Quality", 1);
            store.SetInt("Sample.Grey", 1);
            store.SetInt("Sample.Post", 0);
            store.SetFloat("Sample.Volume", 0.25f);
            store.SetString("Sample.Account", "kept");
            GraphicsDetails.QualityLevel = GraphicsDetails.Quality.None;

            OpenLogin(scene);
            // Quality and volume are read while only the login panel is open, which shows that
            // they are applied before the world exists. Grey and post effects are checked later,
            // on the world's camera.
            var beforeWorld = (GraphicsSetup.QualityLevel, AudioListener.Volume);
            var account = Get<InputField>("LoginPanel/Account").Text;
            LogIn(scene);
            Tap(scene, "WorldHud/SettingsButton");

            Assert.Equal((1, 0.25f), beforeWorld);
            Assert.Equal("kept", account);
            Assert.True(Camera.Main!.GetComponent<RenderManager>()!.grayEnabled);
            Assert.False(PostEffectsManager.Instance.GetPostEffectProxy(Camera.Main)!.Enabled);
            Assert.True(Get<Toggle>("SettingsPanel/Grey").IsOn);
            Assert.False(Get<Toggle>("SettingsPanel/Post").IsOn);
            Assert.Equal(0.25f, Get<Slider>("SettingsPanel/Volume").NormalizedValue, 0.01f);
            // The stored quality 1 is medium, so that button alone carries the selected colour,
            // while low and high share the other one.
            Assert.NotEqual(Get<Image>("SettingsPanel/QualityLow").Color, Get<Image>("SettingsPanel/QualityMedium").Color);
            Assert.Equal(Get<Image>("SettingsPanel/QualityLow").Color, Get<Image>("SettingsPanel/QualityHigh").Color);
        });
    }

    [Theory]
    [InlineData("SettingsButton", "SettingsPanel")]
    [InlineData("AttributesButton", "AttributesPanel")]
    public void AnOpenPanelCoversTheChatPanelWhereTheyOverlap(string button, string panel)
    {
        Run(gl, scene =>
        {
            OpenWorld(scene);
            // The chat panel is loaded first and the tapped panel opens after it, so the test
            // covers a panel that has to rise above one already on screen.
            scene.Lua.DoString("require('ui/ViewLoader').Load({ 'ui/chatpanel.prefab' }, 'test', function(view) view:Instantiate() end)", "test");
            scene.Until(() => SceneObject.Find("ChatPanel") is not null);
            Tap(scene, "WorldHud/" + button);

            var (pl, pb, pr, pt) = ScreenRect(SceneObject.Find(panel)!);
            var (cl, cb, cr, ct) = ScreenRect(Find("ChatPanel/Background"));
            // This is the centre of the area both panels share. If one spans 100 to 500 and the
            // other 0 to 300, the shared part is 100 to 300 and its middle is 200.
            var overlap = new Vector2((Math.Max(pl, cl) + Math.Min(pr, cr)) / 2, (Math.Max(pb, cb) + Math.Min(pt, ct)) / 2);
            var hits = new List<RaycastResult>();
            EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = overlap }, hits);

            // Without a shared area the computed point would say nothing about which panel is on
            // top, so the overlap is asserted before the hit.
            Assert.True(Math.Max(pl, cl) < Math.Min(pr, cr) && Math.Max(pb, cb) < Math.Min(pt, ct), "the panel and the chat panel do not overlap");
            // The first hit is the topmost one and may be any element inside the panel, hence the
            // test for a descendant.
            Assert.True(hits[0].SceneObject!.Transform.IsChildOf(SceneObject.Find(panel)!.Transform), $"'{hits[0].SceneObject!.Name}' is topmost");
        });
    }

    [Fact]
    public void TheRadarGrowsFromZeroToTheHerosAttributesWithALabelAtEveryCornerOnePanelAtATime()
    {
        Run(gl, scene =>
        {
            OpenWorld(scene);
            // The settings panel is opened only so that its absence can be checked after the
            // attributes panel has taken its place.
            Tap(scene, "WorldHud/SettingsButton");

            Release(scene, "WorldHud/AttributesButton");
            var chart = Get<UIPolygonBuilder>("AttributesPanel/Radar/Chart");
            // The copy keeps the distances of this early frame, for the comparison with the final
            // ones after ten more frames.
            var growing = chart.VerticesDistances.ToArray();
            scene.Frames(10);

            float[] values = [0.82f, 0.64f, 0.71f, 0.48f, 0.77f, 0.35f];
            // Early distances must be at most 90% of their final values: 0.738 for the first
            // corner, which ends at 0.82 and is labelled 82.
            Assert.All(growing.Zip(values), p => Assert.InRange(p.First, 0, p.Second * 0.9f));
            Assert.Equal(values, chart.VerticesDistances, (a, b) => Math.Abs(a - b) < 1e-4f);
            Assert.Null(SceneObject.Find("SettingsPanel"));
            var corners = Get<UIPolygonBuilder>("AttributesPanel/Radar/Grid").GetTopPoint();
            // Corners are matched with labels from index 1, so Label1 belongs to corners[1]; index
            // 0 is not used here.
            for (var i = 1; i <= 6; i++)
            {
                var at = Find($"AttributesPanel/Radar/Labels/Label{i}").Transform.LocalPosition;
                // A corner at the centre has no direction, so its distance is checked before the
                // vectors are normalized.
                Assert.True(corners[i].Length() > 100, $"corner {i} at {corners[i]}");
                // Only directions are compared, so a label may sit further out than its corner as
                // long as it lies on the same ray from the centre.
                Assert.Equal(Vector2.Normalize(corners[i]), Vector2.Normalize(new Vector2(at.X, at.Y)), (a, b) => Vector2.Distance(a, b) < 1e-3f);
            }

            Tap(scene, "AttributesPanel/CloseButton");
            Assert.Null(SceneObject.Find("AttributesPanel"));
        });
    }
}
