using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Graphics;

[Collection(GLCollection.Name)]
public sealed class UIRendererTests(GLFixture gl)
{
    static readonly Color32 Red = new(255, 0, 0);
    static readonly Color32 Blue = new(0, 0, 255);

    [Fact]
    public void TexturedQuadLandsOnItsPixelsWithTextureRowZeroAtTheBottom()
    {
        gl.Run(() =>
        {
            // 2x2 texture: bottom row red/green, top row blue/white.
            using var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            texture.SetPixels32([Red, new Color32(0, 255, 0), Blue, new Color32(255, 255, 255)]);
            texture.Apply();
            var renderer = new UIRenderer();
            gl.Device.Clear(Color.Black);
            renderer.Begin(GLFixture.Width, GLFixture.Height);
            renderer.Draw(Pixels.Quad(10, 20, 40, 40, Color32.White), Pixels.QuadIndices, texture, null, null);
            renderer.End();
            using var frame = gl.Device.CaptureFrame();
            Pixels.AssertColor(Red, frame.GetPixel(15, 25), where: "lower-left quarter");
            Pixels.AssertColor(new Color32(0, 255, 0), frame.GetPixel(45, 25), where: "lower-right quarter");
            Pixels.AssertColor(Blue, frame.GetPixel(15, 55), where: "upper-left quarter");
            Pixels.AssertColor(new Color32(255, 255, 255), frame.GetPixel(45, 55), where: "upper-right quarter");
            Pixels.AssertColor(new Color32(0, 0, 0), frame.GetPixel(9, 25), where: "left of the quad");
            Pixels.AssertColor(new Color32(0, 0, 0), frame.GetPixel(15, 60), where: "above the quad");
            renderer.Dispose();
        });
    }
}
