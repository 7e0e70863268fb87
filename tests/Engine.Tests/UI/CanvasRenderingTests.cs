/*
 * Draws whole canvases through UISystem.Render on a real GL device and checks the captured frame,
 * covering sibling order, mask clipping, group alpha, steady-state allocations and text in several
 * scripts. Each test makes a UIScene of the fixture's size inside gl.Run, fills it and renders it.
 * The pixel tests clear to black first, because what they expect outside the graphics, and under
 * the half-transparent one, depends on that background.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Tests.Graphics;
using KernoEngine.UI;
using KernoTestSupport;

namespace KernoEngine.Tests.UI;

[Collection(GLCollection.Name)]
public sealed class CanvasRenderingTests(GLFixture gl)
{
    static readonly Color32 Black = new(0, 0, 0);

    [Fact]
    public void CanvasDrawsImagesInHierarchyOrderWithClipsAndGroupAlpha()
    {
        gl.Run(() =>
        {
            using var ui = new UIScene(GLFixture.Width, GLFixture.Height);
            // Lower-left corner based placement: the canvas centre is (64, 48).
            Image Add(string name, Transform? parent, float x, float y, float w, float h, Color color)
            {
                // Placement is relative to the canvas centre, so the rectangle's own centre is
                // computed and (64, 48) subtracted. Red at (0, 0) sized 60 x 60 has its centre at
                // (30, 30) and is placed at (-34, -18).
                var image = ui.Add<Image>(name, parent, new Vector2(x + w / 2, y + h / 2) - new Vector2(64, 48), new Vector2(w, h));
                image.Color = color;
                return image;
            }
            Add("Red", null, 0, 0, 60, 60, Color.Red);
            Add("Blue", null, 30, 30, 60, 60, Color.Blue);
            // The mask is centred on (100, 20) and 20 wide and high, so it lets through x 90 to
            // 110 and y 10 to 30.
            var viewport = ui.Add("Viewport", null, new Vector2(100, 20) - new Vector2(64, 48), new Vector2(20, 20), typeof(RectMask2D));
            var content = Add("Green", viewport.Transform, 0, 0, 200, 200, Color.Green);
            // Centres the green image on its mask, replacing the offset Add worked out for a child
            // of the canvas. Unclipped it would reach 100 pixels each way, so the black pixels at
            // (100, 40) and (125, 20) can only come from the mask.
            content.RectTransform.AnchoredPosition = Vector2.Zero;
            var faded = ui.Add("Faded", null, Vector2.Zero, Vector2.One, typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
            faded.Alpha = 0.5f;
            // The group sits at the canvas centre, so its child is placed as if on the canvas.
            Add("White", faded.Transform, 0, 70, 20, 20, Color.White);

            gl.Device.Clear(Color.Black);
            UISystem.Current.Render(gl.Device);
            using var frame = gl.Device.CaptureFrame();

            Pixels.AssertColor(new Color32(255, 0, 0), frame.GetPixel(10, 10), where: "red alone");
            Pixels.AssertColor(new Color32(0, 0, 255), frame.GetPixel(40, 40), where: "blue drawn over red (later sibling)");
            Pixels.AssertColor(new Color32(0, 0, 255), frame.GetPixel(80, 80), where: "blue alone");
            Pixels.AssertColor(new Color32(0, 255, 0), frame.GetPixel(100, 20), where: "green inside its mask");
            Pixels.AssertColor(Black, frame.GetPixel(100, 40), where: "green clipped above the mask");
            Pixels.AssertColor(Black, frame.GetPixel(125, 20), where: "green clipped right of the mask");
            // White at alpha 0.5 over black gives 255 * 0.5 = 127.5, rounded to 128. The group's
            // own rectangle is one unit in size, so its alpha must reach children lying outside
            // it.
            Pixels.AssertColor(new Color32(128, 128, 128), frame.GetPixel(10, 80), where: "white at half group alpha");
        });
    }

    [Fact]
    public void ACanvasFrameWithNothingChangedAllocatesNothing()
    {
        gl.Run(() =>
        {
            using var ui = new UIScene(GLFixture.Width, GLFixture.Height);
            ui.Add<Image>("Image", null, Vector2.Zero, new Vector2(40, 40));
            // The type is written in full because, inside a KernoEngine namespace, the plain name
            // Text finds KernoEngine.Text before the using directives are looked at.
            ui.Add<KernoEngine.UI.Text>("Text", null, Vector2.Zero, new Vector2(100, 20)).Value = "Update Tip";
            // One frame and one render go first, so that the work of a first draw is not counted
            // against the frames that change nothing.
            ui.Frame();
            UISystem.Current.Render(gl.Device);

            Assert.Equal(0, Allocations.Fewest(() => UISystem.Current.Render(gl.Device)));
        });
    }

    [Theory]
    [InlineData("更新提示")]
    [InlineData("更新提示 確定")]
    [InlineData("업데이트알림")]
    [InlineData("Nhắc nhở cập nhật")]
    [InlineData("Update Tip")]
    public void TextOfEachMarketDrawsGlyphPixelsInsideItsRectangle(string text)
    {
        gl.Run(() =>
        {
            using var ui = new UIScene(GLFixture.Width, GLFixture.Height);
            var label = ui.Add<KernoEngine.UI.Text>("Label", null, new Vector2(0, 0), new Vector2(120, 40));
            label.Value = text;
            label.FontSize = 16;
            label.Alignment = KernoEngine.Text.TextAnchor.MiddleCenter;
            label.Color = Color.White;

            gl.Device.Clear(Color.Black);
            UISystem.Current.Render(gl.Device);
            using var frame = gl.Device.CaptureFrame();

            Assert.False(label.Layout.HasMissingGlyphs, $"a font lacks glyphs of '{text}'");
            int inside = 0, outside = 0;
            for (var y = 0; y < GLFixture.Height; y++)
            for (var x = 0; x < GLFixture.Width; x++)
            {
                // The label is white on black, so the red channel alone tells how lit a pixel is.
                // Faint edge pixels below half brightness count neither as inside nor as outside.
                if (frame.GetPixel(x, y).R < 128) continue;
                // The label's 120 x 40 rectangle centred on (64, 48), written as pixel bounds.
                if (x >= 4 && x < 124 && y >= 28 && y < 68) inside++;
                else outside++;
            }
            // Asks for more than ten lit pixels per character, leaving out spaces, which light
            // none: four characters need over 20 * 4 / 2 = 40.
            Assert.True(inside > 20 * text.Replace(" ", "").Length / 2, $"only {inside} lit pixels for '{text}'");
            Assert.Equal(0, outside);
        });
    }
}
