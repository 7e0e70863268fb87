/*
 * Clears and draws to the window and to a texture, then reads pixels back to see which operation
 * ended up on top. A null RenderTarget selects the back buffer. Each body runs through gl.Run on
 * the shared fixture, and the sampled points lie inside and outside the drawn or cleared area, so
 * that both layers are checked.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Graphics;

/// <summary>A whole clear of the back buffer waits for its first use; what the picture shows must not change.</summary>
[Collection(GLCollection.Name)]
public sealed class BackBufferClearTests(GLFixture gl)
{
    static readonly Color32 White = new(255, 255, 255);

    /// <summary>
    /// The renderer takes its size from the current target, so RenderTarget must be set before the
    /// call.
    /// </summary>
    static void DrawQuad(GraphicsDevice device, float x, float y, float size, Color32 color)
    {
        using var renderer = new UIRenderer();
        renderer.Begin(device.TargetWidth, device.TargetHeight);
        renderer.Draw(Pixels.Quad(x, y, size, size, color), Pixels.QuadIndices, null, null, null);
        renderer.End();
    }

    [Fact]
    public void TheLastWholeClearLandsBeforeTheFirstDrawEvenWithAnotherTargetDrawnBetween()
    {
        gl.Run(() =>
        {
            var device = gl.Device;
            using var texture = new RenderTexture(32, 32, 24) { Name = "between" };
            device.RenderTarget = null;
            device.Clear(Color.Red);
            // Replaces the red clear, so red must not appear.
            device.Clear(Color.Blue);
            // The target changes while the blue clear may still be waiting; the green clear must
            // neither replace it nor be coloured by it.
            device.RenderTarget = texture;
            device.Clear(Color.Green);
            DrawQuad(device, 0, 0, 8, White);
            device.RenderTarget = null;
            // The quad covers 10 by 10 pixels, so (5, 5) shows white and (50, 50) shows the clear
            // beneath it.
            DrawQuad(device, 0, 0, 10, White);

            using var frame = device.CaptureFrame();
            Pixels.AssertColor(White, frame.GetPixel(5, 5), where: "the window's draw");
            Pixels.AssertColor(new Color32(0, 0, 255), frame.GetPixel(50, 50), where: "the window's last clear");
            using var between = new Texture2D(32, 32);
            texture.ReadPixels(between);
            Pixels.AssertColor(new Color32(0, 255, 0), between.GetPixel(20, 20), where: "the other target's clear");
            Pixels.AssertColor(White, between.GetPixel(4, 4), where: "the other target's draw");
        });
    }

    [Fact]
    public void PartAndDepthOnlyClearsKeepTheWaitingColourAndAReadSeesIt()
    {
        gl.Run(() =>
        {
            var device = gl.Device;
            device.RenderTarget = null;
            device.Clear(Color.Black);
            // No colour is given, so this clears depth only and must leave the black clear in
            // force.
            device.Clear(null, 1f);
            // Covers only 20 by 20 pixels, so the black must land first and stay visible outside
            // that area.
            device.Clear(Color.Green, area: new RectInt(0, 0, 20, 20));

            // Nothing has been drawn, so the capture itself must bring out the waiting clears.
            using var frame = device.CaptureFrame();
            Pixels.AssertColor(new Color32(0, 255, 0), frame.GetPixel(5, 5), where: "the part cleared last");
            Pixels.AssertColor(new Color32(0, 0, 0), frame.GetPixel(50, 50), where: "the whole clear under it");
        });
    }
}
