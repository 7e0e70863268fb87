/*
 * Draws the one-button dialog off screen and checks sample pixels, so that lost glyphs, colours or
 * dimming are noticed. The drawing runs through gl.Run on the fixture's GL thread. The class
 * shares the StaticState collection because HotFixWindow is static, and xUnit does not run tests
 * of one collection in parallel.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

namespace Prismel.Tests.HotFix;

[Collection(StaticState.Name)]
public sealed class HotFixViewRenderingTests(OffscreenGL gl) : IClassFixture<OffscreenGL>
{
    [Fact]
    public void DialogDrawsOverTheDimmedBackgroundWithItsTexts()
    {
        gl.Run(() =>
        {
            var background = new Texture2D(64, 36);
            background.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 255), 64 * 36).ToArray());
            background.Apply();
            using var scene = new WindowScene(OffscreenGL.Width, OffscreenGL.Height, background);
            HotFixWindow.ShowTipsOneKey("服务器配置连接失败,请检查您的网络情况！", _ => { }, false);
            // One frame is stepped before drawing, so the dialog just shown has been through an
            // update.
            scene.Frames(1);

            gl.Device.Clear(Color.Black);
            UISystem.Current.Render(gl.Device);
            using var frame = gl.Device.CaptureFrame();
            // Setting the variable to a path saves the drawn frame as a PNG for viewing; unset or
            // empty skips it.
            if (Environment.GetEnvironmentVariable("HOTFIX_SCREENSHOT") is { Length: > 0 } shot) File.WriteAllBytes(shot, frame.EncodeToPng());

            // The design is 1280 x 720 drawn at half size: the dialog frame is 340 x 200 around the centre.
            var corner = frame.GetPixel(8, 8);
            Assert.True(corner.B is > 80 and < 130 && corner.R < 10 && corner.G < 10, $"dimmed blue background expected in the corner, got {corner}");
            // This is pixel (170, 160), 20 pixels inside the left edge of a frame that spans x 150
            // to 490 and y 80 to 280.
            var insideFrame = frame.GetPixel(OffscreenGL.Width / 2 - 150, OffscreenGL.Height / 2 - 20);
            Assert.True(insideFrame.B is > 40 and < 80 && insideFrame.R < 40, $"dialog frame colour expected, got {insideFrame}");
            // Y counts upwards, so the title's area lies above the message and the button's below
            // it. The limits are low counts that show glyphs exist without fixing their shapes.
            Assert.True(LitPixels(frame, 170, 150, 470, 210) > 150, "the message text drew no glyphs");
            Assert.True(LitPixels(frame, 270, 250, 370, 275) > 40, "the title drew no glyphs");
            Assert.True(LitPixels(frame, 270, 92, 370, 124) > 20, "the button label drew no glyphs");
        });
    }

    /// <summary>
    /// Counts near-white pixels, with x1 and y1 excluded. Red must exceed 160 too, so the dialog's
    /// blue frame and the dimmed background do not count.
    /// </summary>
    static int LitPixels(Texture2D frame, int x0, int y0, int x1, int y1)
    {
        var lit = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var p = frame.GetPixel(x, y);
            if (p.R > 160 && p.G > 160 && p.B > 160) lit++;
        }
        return lit;
    }
}
