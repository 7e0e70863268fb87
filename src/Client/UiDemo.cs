/*
 * Builds the widget demo in one call. Build loads a prepared view, finds its widgets by path and
 * adds listeners that echo clicks, slider values and submitted text into labels; a missing view or
 * a missing widget looked up through Find throws with its path. It then adds a text section made
 * in code and completes the showcase's radar chart, dropdown and opening animation. The link
 * colours and sticker sprites go through static hooks of LinkImageText, so they are not tied to
 * the one chat line made here.
 */
using System.Globalization;
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;
using Prismel;

namespace KernoClient;

/// <summary>Every interface widget on one screen, with the launcher texts of all five markets.</summary>
public static class UiDemo
{
    public static void Build(EngineLoop loop)
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var root = View.InstantiateResource("Demos/UiDemo") ?? throw new InvalidOperationException("The demo view 'Demos/UiDemo' could not be loaded");
        var widgets = root.Transform.Find("Widgets")!;
        T Find<T>(string path) where T : Component =>
            widgets.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"The demo view lacks {typeof(T).Name} at Widgets/{path}");

        // The listener captures this variable, so the count lasts as long as the listener and
        // starts at 0 with each Build.
        var clicks = 0;
        var clickLabel = Find<Text>("ClickLabel");
        Find<Button>("Button").OnClick.AddListener(() => clickLabel.Value = $"Clicks: {++clicks}");

        var sliderLabel = Find<Text>("SliderLabel");
        Find<Slider>("Slider").OnValueChanged.AddListener(v => sliderLabel.Value = $"Value: {v.ToString("0", CultureInfo.InvariantCulture)}");

        var inputLabel = Find<Text>("InputLabel");
        Find<InputField>("InputField").OnSubmit.AddListener(text => inputLabel.Value = $"Submitted: {text}");

        AddTextSection(root.Transform);
        BuildShowcase(root.Transform.Find("Showcase")!);
    }

    // Chat with a coloured link and an animated sticker, an outlined distance-field caption, hopping letters and a
    // loading row, under the scroll list of the widget panel.
    static void AddTextSection(Transform canvas)
    {
        var section = Element("TextSection", canvas, new Vector2(660, -545), new Vector2(590, 145));
        section.SceneObject.AddComponent<Image>().Color = new Color(0.16f, 0.2f, 0.27f);

        var stickers = StickerFrames();
        // Both hooks are set before the chat text is assigned. The link "item:42" gets #ffcc33 by
        // its prefix; a link without "item:" would get #66ccff.
        LinkImageText.LinkTexthEvent = data => data.StartsWith("item:", StringComparison.Ordinal) ? "#ffcc33" : "#66ccff";
        // An id without a sprite gives null instead of throwing; the chat's quad is named 3000,
        // the first key StickerFrames makes.
        LinkImageText.ImageTexthEvent = (image, id) => image.Sprite = stickers.GetValueOrDefault(id);
        var chat = Element("Chat", section, new Vector2(14, -10), new Vector2(572, 34)).SceneObject.AddComponent<LinkImageText>();
        chat.FontSize = 20;
        chat.text = "[世界] Alice: 我得到了 <a href=item:42>Dragon Sword</a> <quad name=3000 size=28 width=1 frame=3,0.25/> nice!";

        var caption = Element("Outlined", section, new Vector2(14, -52), new Vector2(300, 40)).SceneObject.AddComponent<Text>();
        caption.FontSize = 26;
        caption.Value = "Outlined 描边文字";
        // The caption gets a newly created material, so the distance-field shader is not set on a
        // material that other texts use.
        caption.FontSharedMaterial = new Material(Shader.Find("UI/Distance Field")!);
        var look = caption.SceneObject.AddComponent<TextEffect>();
        look.faceColor = new Color(1f, 0.95f, 0.8f);
        look.outlineColor = new Color(0.6f, 0.1f, 0.1f);
        look.outlineThickness = 0.45f;
        look.underlayType = UnderlayType.On;
        look.underlayColor = new Color(0, 0, 0, 0.8f);
        look.ApplyEffect();

        var wave = Element("Wave", section, new Vector2(330, -56), new Vector2(250, 40));
        var letters = "HOPPING!";
        // Each letter is its own object so that it can move separately. They stand 24 apart: the
        // first at 0, the eighth at 168, ending at 192 inside the 250-wide row.
        for (var i = 0; i < letters.Length; i++)
        {
            var letter = Element($"Letter{i}", wave, new Vector2(i * 24, -6), new Vector2(24, 32)).SceneObject.AddComponent<Text>();
            letter.FontSize = 24;
            letter.Color = new Color(0.55f, 0.9f, 0.6f);
            letter.Value = letters[i].ToString();
        }
        // The row is inactive while the animation is added and configured, so whatever the
        // component does on becoming active sees the duration and hop height set here.
        wave.SceneObject.SetActive(false);
        var hop = wave.SceneObject.AddComponent<TextAnimation>();
        hop.duration = 0.2f;
        hop.doLocalMoveY = 10;
        wave.SceneObject.SetActive(true);

        var loading = Element("Loading", section, new Vector2(14, -104), new Vector2(300, 34)).SceneObject.AddComponent<Text>();
        loading.FontSize = 22;
        loading.Value = "loading";
        loading.SceneObject.AddComponent<TextDotAniComponent>().interval = 0.5f;
    }

    /// <summary>
    /// Anchors and pivot share the top-left corner, so topLeft is the offset between the two
    /// top-left corners, with negative y going down, and the size delta is the plain size. The text
    /// section at (660, -545) starts 660 right of and 545 below the canvas's corner.
    /// </summary>
    static RectTransform Element(string name, Transform parent, Vector2 topLeft, Vector2 size)
    {
        var rect = (RectTransform)new SceneObject(name, parent, typeof(RectTransform)).Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = topLeft;
        rect.SizeDelta = size;
        return rect;
    }

    // Three frames of a round face whose mouth opens wider each frame, named like sprite-table ids.
    static Dictionary<string, Sprite> StickerFrames()
    {
        var frames = new Dictionary<string, Sprite>();
        for (var f = 0; f < 3; f++)
        {
            const int size = 32;
            var texture = new Texture2D(size, size) { Name = $"Sticker {3000 + f}" };
            for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The centre lies between pixels 15 and 16, which keeps the face symmetric on a
                // 32-pixel square.
                var (dx, dy) = (x - 15.5f, y - 15.5f);
                var inside = dx * dx + dy * dy < 15 * 15;
                // The inner absolute value folds both eyes into one test: each is centred 6 from
                // the middle and 5 above it.
                var eye = MathF.Abs(MathF.Abs(dx) - 6) < 2 && MathF.Abs(dy - 5) < 2.5f;
                // The lower limit drops by 3 per frame (-5, -8, -11), so the mouth is 2, 5 and
                // then 8 pixel rows high.
                var mouth = MathF.Abs(dx) < 7 && dy < -3 && dy > -5 - 3 * f;
                var colour = !inside ? new Color32(0, 0, 0, 0) : eye || mouth ? new Color32(60, 30, 20) : new Color32(255, 200, 40);
                texture.SetPixel(x, y, colour);
            }
            // Pixels set with SetPixel take effect on the texture only through Apply, so it
            // follows the loops.
            texture.Apply();
            var sprite = Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
            sprite.Name = (3000 + f).ToString(CultureInfo.InvariantCulture);
            frames[sprite.Name] = sprite;
        }
        return frames;
    }

    static readonly string[] Attributes = ["STR", "AGI", "INT", "VIT", "DEX", "LUK"];

    /// <summary>
    /// Values are matched to Attributes by position, so a new attribute needs a value in every
    /// class; the Archer's 0.95 is AGI.
    /// </summary>
    static readonly (string Class, float[] Values)[] Classes =
    [
        ("Swordsman", [0.95f, 0.55f, 0.3f, 0.85f, 0.5f, 0.4f]),
        ("Archer", [0.45f, 0.95f, 0.45f, 0.5f, 0.9f, 0.6f]),
        ("Mage", [0.25f, 0.45f, 1f, 0.4f, 0.6f, 0.7f]),
        ("Priest", [0.35f, 0.4f, 0.8f, 0.7f, 0.45f, 0.95f]),
    ];

    /// <summary>
    /// A panel that slides and fades in, holding a radar chart with a label at every top point and a class
    /// dropdown, shown open over the cards above it.
    /// </summary>
    static void BuildShowcase(Transform showcase)
    {
        var grid = showcase.Find("Radar/Grid")!.SceneObject.GetComponent<UIPolygonBuilder>()!;
        grid.fill = false;
        grid.thickness = 2;
        grid.SetPoint([1, 1, 1, 1, 1, 1]);
        // Top points are measured on the rectangle of the last build.
        grid.GetMesh();
        var chart = showcase.Find("Radar/Chart")!.SceneObject.GetComponent<UIPolygonBuilder>()!;
        var labels = showcase.Find("Radar/Labels")!;
        // The first returned point is left out; Zip pairs the rest with the attributes in order
        // and stops at the shorter list.
        foreach (var (point, name) in grid.GetTopPoint().Skip(1).Zip(Attributes))
        {
            var label = new SceneObject(name, labels, typeof(RectTransform), typeof(Text));
            var rt = (RectTransform)label.Transform;
            rt.SizeDelta = new Vector2(40, 18);
            // The factor moves the label outward past its point: a point at (0, 50) puts the label
            // at (0, 64).
            rt.LocalPosition = new Vector3(point * 1.28f, 0);
            var text = label.GetComponent<Text>()!;
            (text.Value, text.FontSize, text.Alignment, text.Color) = (name, 12, KernoEngine.Text.TextAnchor.MiddleCenter, new Color(0.66f, 0.71f, 0.78f));
        }

        var dropdown = showcase.Find("Dropdown")!.SceneObject.GetComponent<Dropdown>()!;
        dropdown.AddOptions(Classes.Select(c => c.Class));
        // The dropdown's index is used directly on Classes, so the options must keep the order in
        // which AddOptions received them.
        dropdown.OnValueChanged.AddListener(i => chart.SetPoint(Classes[i].Values));
        // The listener serves later choices; this draws the class that is selected already.
        chart.SetPoint(Classes[dropdown.Value].Values);

        var panel = showcase.SceneObject.AddComponent<UIAniComponent>();
        panel.SetDefaultOpenAni();
        panel.showDelayTime = 0.6f;
        panel._playTime = 0.8f;
        // The dropdown is opened through the panel's callback rather than here, and the callback
        // and timings are set before the animation is initialised and played.
        panel.ShowCallBack = dropdown.Show;
        panel.SetInit();
        panel.PlayShowAni();
    }
}
