/*
 * Exercises the helpers in LuaUtils that scripts call for layer masks, clicks, raycasts, scroll
 * drags, images, text width and null checks. Interface tests place elements around the canvas
 * centre of a ButtonScene and turn offsets from it into pointer positions with ButtonScene.Screen.
 * Image tests build a small picture whose pixels encode their own coordinates, and click tests let
 * several handlers write into one journal so that the order across them can be read.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Input;
using KernoEngine.UI;
using KernoFramework.Tests.UI;

namespace Prismel.Tests.Scripting.Utilities;

public sealed class LuaUtilsTests : IDisposable
{
    readonly ButtonScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Layer numbers wrap at 32: 35 falls on bit 3 like 3 itself, giving 8, and -1 falls on bit 31,
    /// the sign bit, giving int.MinValue. Repeats are combined and not added, so 5, 5 and 37 give
    /// 32 and not 96.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 35 }, 8)]
    [InlineData(new[] { 0, 1, 2 }, 7)]
    [InlineData(new[] { 31 }, int.MinValue)]
    [InlineData(new[] { -1 }, int.MinValue)]
    [InlineData(new[] { 5, 5, 37 }, 32)]
    public void LayerMaskSetsOneBitPerLayerModuloThirtyTwo(int[] layers, int mask) =>
        Assert.Equal(mask, LuaUtils.LeftOperation(layers));

    [Fact]
    public void LayerMaskOfNoLayersIsAnError() =>
        Assert.Contains("at least one layer", Assert.Throws<ArgumentException>(() => LuaUtils.LeftOperation([])).Message);

    [Fact]
    public void ClickSendsSubmitThenClickToEveryHandlerWithFreshPointerEvents()
    {
        var journal = new List<(string Handler, string Event, BaseEventData Data)>();
        var go = new SceneObject("Button", typeof(EventLog), typeof(EventLog));
        var logs = go.GetComponents<EventLog>();
        logs[0].Label = "first";
        logs[1].Label = "second";
        // Both handlers share one list, which replaces their own; separate lists would lose the
        // order between them.
        foreach (var log in logs) log.Journal = journal;

        LuaUtils.ClickButton(go);

        // Every handler gets the submit before any gets the click, so entries 0 and 2 are the
        // first handler's submit and click.
        Assert.Equal(["first:submit", "second:submit", "first:click", "second:click"], journal.Select(e => $"{e.Handler}:{e.Event}"));
        var submit = Assert.IsType<PointerEventData>(journal[0].Data);
        var click = Assert.IsType<PointerEventData>(journal[2].Data);
        Assert.NotSame(submit, click);
        Assert.Same(EventSystem.Current, submit.EventSystem);
        Assert.Same(EventSystem.Current, click.EventSystem);
        // Without this check, the two comparisons above would also pass if the current event
        // system and both events' references were null.
        Assert.NotNull(EventSystem.Current);
    }

    [Fact]
    public void RaycasterReturnsTheHitsUnderThePointerTopmostFirst()
    {
        // Both elements are centred, so Back reaches 100 units from the centre and Front 25. The
        // centre hits both, 80 to the right hits only Back and 300 hits neither. Front is added
        // later and is expected on top.
        var back = _scene.Add("Back", null, Vector2.Zero, new Vector2(200, 200));
        var front = _scene.Add("Front", null, Vector2.Zero, new Vector2(50, 50));
        var raycaster = _scene.Canvas.GetComponent<GraphicRaycaster>()!;
        _scene.Frame();

        var centre = LuaUtils.GaphicRaycaster(raycaster, new PointerEventData(EventSystem.Current) { Position = ButtonScene.Screen(Vector2.Zero) });
        var edge = LuaUtils.GaphicRaycaster(raycaster, new PointerEventData(EventSystem.Current) { Position = ButtonScene.Screen(new Vector2(80, 0)) });
        var outside = LuaUtils.GaphicRaycaster(raycaster, new PointerEventData(EventSystem.Current) { Position = ButtonScene.Screen(new Vector2(300, 0)) });

        Assert.Equal([front, back], centre.Select(r => r.SceneObject));
        Assert.Equal([back], edge.Select(r => r.SceneObject));
        Assert.Empty(outside);
    }

    [Fact]
    public void PointerOverTheInterfaceFollowsTheDefaultPointer()
    {
        _scene.Add("Panel", null, Vector2.Zero, new Vector2(100, 100));
        // The panel reaches 50 units each way from the centre, so (10, 10) lies on it and (200,
        // 200) does not.
        _scene.MoveTo(ButtonScene.Screen(new Vector2(10, 10)));
        Assert.True(LuaUtils.IsPointerOverSceneObject());

        _scene.MoveTo(ButtonScene.Screen(new Vector2(200, 200)));
        Assert.False(LuaUtils.IsPointerOverSceneObject());
    }

    [Fact]
    public void DragForwardedToAScrollViewMovesItsContent()
    {
        var view = _scene.Add("View", null, Vector2.Zero, new Vector2(200, 200), typeof(ScrollRect));
        var content = (RectTransform)_scene.Add("Content", view.Transform, Vector2.Zero, new Vector2(200, 1000)).Transform;
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Horizontal = false;
        // Unrestricted movement keeps the bounds of the view from altering the drag distance, so
        // the content should move by exactly what the pointer did.
        scroll.MovementType = MovementType.Unrestricted;
        _scene.Frame();
        var press = ButtonScene.Screen(Vector2.Zero);
        var data = new PointerEventData(EventSystem.Current) { Button = MouseButton.Left, PressPosition = press, Position = press };

        // The calls must come in the order begin, drag, end, with one event object whose position
        // changes in between. The begin call sees the pointer at the press point, so moving it up
        // by 40 shifts the content by 40.
        LuaUtils.SetScrollRectOnBeginDrag(scroll, data);
        data.Position = press + new Vector2(0, 40);
        LuaUtils.SetScrollRectOnDrag(scroll, data);
        Assert.True(scroll.IsDragging);
        LuaUtils.SetScrollRectOnEndDrag(scroll, data);

        Assert.False(scroll.IsDragging);
        Assert.Equal(40f, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The requested sizes are larger than, smaller than and shaped differently from the 5 by 3
    /// picture, yet the sprite must keep the decoded size each time.
    /// </summary>
    [Theory]
    [InlineData(70, 70)]
    [InlineData(1, 1)]
    [InlineData(300, 20)]
    public void ImageSpriteHasTheDecodedSizeAndALowerLeftPivot(int w, int h)
    {
        var png = Picture(5, 3).EncodeToPng();

        var sprite = LuaUtils.LoadWWWImageSize(png, w, h);

        Assert.Equal(new Vector2(5, 3), sprite.Size);
        Assert.Equal(new Rect(0, 0, 5, 3), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal((5, 3), (sprite.Texture.Width, sprite.Texture.Height));
        // Pixel (4, 2) holds red 4 * 10 = 40 and green 2 * 5 = 10. It is a corner, so an image
        // flipped on either axis would show a 0 there.
        Assert.Equal(new Color32(40, 10, 200, 255), ((Texture2D)sprite.Texture).GetPixel(4, 2));
    }

    [Fact]
    public void ImageWithoutSizeUsesTheDecodedSizeToo() =>
        Assert.Equal(new Vector2(5, 3), LuaUtils.LoadWWWImage(Picture(5, 3).EncodeToPng()).Size);

    [Fact]
    public void UndecodableImageBytesAreAnError() =>
        Assert.Contains("cannot be decoded", Assert.Throws<ArgumentException>(() => LuaUtils.LoadWWWImageSize([1, 2, 3, 4], 70, 70)).Message);

    [Fact]
    public void PngBytesDecodeBackToTheTexturesPixels()
    {
        var picture = Picture(4, 6);

        // Decoding reports failure through the error value, which must stay null. The picture is
        // not square, so swapped sides would not go unnoticed.
        var decoded = Texture2D.Decode(LuaUtils.GetPngByte(picture), out var error)!;

        Assert.Null(error);
        Assert.Equal(picture.GetPixels32(), decoded.GetPixels32());
    }

    [Fact]
    public void TextLengthSumsTheAdvancesAtTheLabelsSizeAndStyle()
    {
        var label = _scene.Add("Label", null, Vector2.Zero, new Vector2(400, 50), typeof(KernoEngine.UI.Text)).GetComponent<KernoEngine.UI.Text>()!;
        label.FontSize = 20;
        var a = LuaUtils.CalculateLengthOfText("W", label);
        var b = LuaUtils.CalculateLengthOfText("中", label);

        // Both advances must be above zero, or the sums below would hold trivially.
        Assert.True(a > 0 && b > 0);
        Assert.Equal(0f, LuaUtils.CalculateLengthOfText("", label));
        Assert.Equal(2 * a + b, LuaUtils.CalculateLengthOfText("W中W", label), 3);
        // U+E000 is a private use character and is expected to add no width here.
        Assert.Equal(a, LuaUtils.CalculateLengthOfText("W\uE000", label), 3);

        label.FontSize = 40;
        // The variable still holds the advance at size 20, so doubling the size must double the
        // width. The bold check then compares against that same regular width at size 40.
        Assert.Equal(2 * a, LuaUtils.CalculateLengthOfText("W", label), 3);
        label.FontStyle = KernoEngine.Text.FontStyle.Bold;
        Assert.NotEqual(2 * a, LuaUtils.CalculateLengthOfText("W", label));
    }

    /// <summary>
    /// Holds only when the tests run on a platform other than Android; the message must name the
    /// Java class that is not available there.
    /// </summary>
    [Fact]
    public void AndroidStoragePathOutsideAndroidIsAClearError() =>
        Assert.Contains("android.os.Environment", Assert.Throws<PlatformNotSupportedException>(() => LuaUtils.GetAndroidExternalStoragePath("DIRECTORY_PICTURES")).Message);

    [Fact]
    public void IsNullTreatsDestroyedObjectsAsEmpty()
    {
        var live = new SceneObject("Live");
        var gone = new SceneObject("Gone");
        // The variable still refers to a C# object after this, so a plain reference check would
        // not see it as empty; IsNull has to.
        EngineObject.DestroyImmediate(gone);

        Assert.True(((EngineObject?)null).IsNull());
        Assert.False(live.IsNull());
        Assert.True(gone.IsNull());
    }

    /// <summary>
    /// Red grows by 10 per column and green by 5 per row, which gives each pixel its own colour.
    /// The byte casts wrap from column 26 and row 52 on, so larger pictures would repeat colours.
    /// </summary>
    static Texture2D Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 5), 200, 255));
        return texture;
    }

    /// <summary>
    /// Records each event with its label and keeps the event object itself, so that tests can
    /// compare identities and not just names.
    /// </summary>
    sealed class EventLog : Behaviour, ISubmitHandler, IPointerClickHandler
    {
        public string Label { get; set; } = "";
        public List<(string, string, BaseEventData)> Journal { get; set; } = [];
        public void OnSubmit(BaseEventData eventData) => Journal.Add((Label, "submit", eventData));
        public void OnPointerClick(PointerEventData eventData) => Journal.Add((Label, "click", eventData));
    }
}
