/*
 * Draws quads through UIRenderer on a real GL device and checks the result by reading back pixels
 * or counting draw calls. A drawing test runs inside gl.Run, clears the target if it will read
 * pixels, and puts its Draw calls between Begin and End before capturing a frame. Pixel
 * coordinates start at the bottom left, for quads, clip rectangles and captured frames alike. The
 * last test needs no GL work, as it expects misuse to be rejected by exceptions.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Graphics;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, which matters
/// because they share the GL device and its render target.
/// </summary>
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
            // The quad spans x 10 to 50 and y 20 to 60, so each texel fills 20x20 pixels and (15,
            // 25) falls in the first one. Point filtering keeps neighbouring texels from mixing.
            Pixels.AssertColor(Red, frame.GetPixel(15, 25), where: "lower-left quarter");
            Pixels.AssertColor(new Color32(0, 255, 0), frame.GetPixel(45, 25), where: "lower-right quarter");
            Pixels.AssertColor(Blue, frame.GetPixel(15, 55), where: "upper-left quarter");
            Pixels.AssertColor(new Color32(255, 255, 255), frame.GetPixel(45, 55), where: "upper-right quarter");
            Pixels.AssertColor(new Color32(0, 0, 0), frame.GetPixel(9, 25), where: "left of the quad");
            // Row 60 is the first one above the quad, since 20 + 40 is an exclusive edge; x 9
            // likewise tests the pixel just before the left edge.
            Pixels.AssertColor(new Color32(0, 0, 0), frame.GetPixel(15, 60), where: "above the quad");
            renderer.Dispose();
        });
    }

    /// <summary>
    /// Only neighbouring draws can merge, because reordering would change what covers what. So
    /// AABAA gives AA, B, AA = 3 draws, and ABAB|B gives 5, as the clip change also splits the two
    /// adjacent B draws. Having no texture counts as a state of its own, which makes A-A- four
    /// draws.
    /// </summary>
    [Theory]
    // Draw sequence as texture letters (A, B, - for none); '|' starts a new clip rectangle, '*' switches material.
    [InlineData("AAAA", 1)]
    [InlineData("AABAA", 3)]
    [InlineData("A-A-", 4)]
    [InlineData("AA|AA", 2)]
    [InlineData("AA*AA", 2)]
    [InlineData("ABAB|B", 5)]
    public void ConsecutiveDrawsWithEqualStateMergeIntoOneGLDraw(string sequence, int expectedDraws)
    {
        gl.Run(() =>
        {
            using var a = Pixels.Solid(1, 1, Red);
            using var b = Pixels.Solid(1, 1, Blue);
            var renderer = new UIRenderer();
            // Built from the default material yet a separate instance, which is enough to split a
            // batch: AA*AA expects 2 draws.
            var otherMaterial = new Material(renderer.DefaultMaterial);
            Material? material = null;
            RectInt? clip = null;
            renderer.Begin(GLFixture.Width, GLFixture.Height);
            // The device counter may already hold earlier draws, so the test compares the
            // difference across this sequence.
            var before = gl.Device.Stats.DrawCalls;
            var x = 0;
            foreach (var step in sequence)
            {
                switch (step)
                {
                    // The continue moves on to the next letter without drawing. In AA|AA, x is 2
                    // here, so the clip becomes 66 wide and replaces the null used so far.
                    case '|': clip = new RectInt(0, 0, 64 + x, 64); continue;
                    case '*': material = material is null ? otherMaterial : null; continue;
                }
                var texture = step switch { 'A' => a, 'B' => b, _ => null };
                renderer.Draw(Pixels.Quad(x++, 0, 4, 4, Color32.White), Pixels.QuadIndices, texture, material, clip);
            }
            renderer.End();
            Assert.Equal(expectedDraws, gl.Device.Stats.DrawCalls - before);
            // The renderer's own count must agree with the draw calls the device recorded.
            Assert.Equal(expectedDraws, renderer.LastBatchCount);
            renderer.Dispose();
        });
    }

    [Fact]
    public void ClipRectangleCutsGeometryAtItsEdges()
    {
        gl.Run(() =>
        {
            var renderer = new UIRenderer();
            gl.Device.Clear(Color.Black);
            renderer.Begin(GLFixture.Width, GLFixture.Height);
            // The clip is x, y, width, height, so it keeps x 20 to 49 and y 10 to 49; the checks
            // below sit on both sides of those edges.
            renderer.Draw(Pixels.Quad(0, 0, 100, 80, Red), Pixels.QuadIndices, null, null, new RectInt(20, 10, 30, 40));
            // Lies wholly outside the previous clip rectangle, so it would vanish if that clip
            // stayed active for a draw with a null clip.
            renderer.Draw(Pixels.Quad(100, 0, 20, 20, Blue), Pixels.QuadIndices, null, null, null);
            renderer.End();
            using var frame = gl.Device.CaptureFrame();
            Pixels.AssertColor(Red, frame.GetPixel(20, 10), where: "clip corner");
            Pixels.AssertColor(Red, frame.GetPixel(49, 49), where: "opposite clip corner");
            Pixels.AssertColor(new Color32(0, 0, 0), frame.GetPixel(19, 30), where: "left of clip");
            Pixels.AssertColor(new Color32(0, 0, 0), frame.GetPixel(50, 30), where: "right of clip");
            Pixels.AssertColor(new Color32(0, 0, 0), frame.GetPixel(30, 50), where: "above clip");
            Pixels.AssertColor(Blue, frame.GetPixel(110, 10), where: "unclipped draw after a clipped one");
            renderer.Dispose();
        });
    }

    [Fact]
    public void StraightAlphaBlendsOverWhatIsBelowAndAlpha8TexturesTintWhite()
    {
        gl.Run(() =>
        {
            using var mask = new Texture2D(1, 1, TextureFormat.Alpha8);
            // The black colour is dropped by the Alpha8 format; the mask samples as opaque white,
            // leaving the vertex colour unchanged.
            mask.SetPixel(0, 0, new Color32(0, 0, 0, 255));
            mask.Apply();
            var renderer = new UIRenderer();
            gl.Device.Clear(Color.Black);
            renderer.Begin(GLFixture.Width, GLFixture.Height);
            renderer.Draw(Pixels.Quad(0, 0, 40, 40, Red), Pixels.QuadIndices, null, null, null);
            renderer.Draw(Pixels.Quad(0, 0, 20, 40, new Color32(0, 0, 255, 128)), Pixels.QuadIndices, null, null, null);
            renderer.Draw(Pixels.Quad(60, 0, 20, 20, new Color32(0, 255, 0)), Pixels.QuadIndices, mask, null, null);
            renderer.End();
            using var frame = gl.Device.CaptureFrame();
            // Alpha 128 / 255 is about 0.502, giving blue 128 and leaving 255 - 128 = 127 of the
            // red below.
            Pixels.AssertColor(new Color32(127, 0, 128), frame.GetPixel(10, 10), where: "half blue over red");
            Pixels.AssertColor(Red, frame.GetPixel(30, 10), where: "red alone");
            Pixels.AssertColor(new Color32(0, 255, 0), frame.GetPixel(70, 10), where: "alpha texture times vertex colour");
            renderer.Dispose();
        });
    }

    [Fact]
    public void UpdateRegionUploadsOnlyThatRectangle()
    {
        gl.Run(() =>
        {
            using var atlas = Pixels.Solid(4, 1, Red);
            atlas.FilterMode = FilterMode.Point;
            var renderer = new UIRenderer();
            void DrawAtlas()
            {
                gl.Device.Clear(Color.Black);
                renderer.Begin(GLFixture.Width, GLFixture.Height);
                renderer.Draw(Pixels.Quad(0, 0, 40, 10, Color32.White), Pixels.QuadIndices, atlas, null, null);
                renderer.End();
            }
            // Draws once while the atlas is still all red, so the later frames reveal which edits
            // reached the GPU.
            DrawAtlas();
            atlas.SetPixel(1, 0, Blue);
            atlas.SetPixel(3, 0, Blue);
            // Two texels were edited but the region covers only x = 1; the edit at x = 3 stays in
            // CPU memory until Apply.
            atlas.UpdateRegion(new RectInt(1, 0, 1, 1));
            DrawAtlas();
            // Must be captured before Apply, or the outside texel would already be blue.
            using var partial = gl.Device.CaptureFrame();
            atlas.Apply();
            DrawAtlas();
            using var full = gl.Device.CaptureFrame();

            // Four texels stretch over 40 pixels, 10 each, so pixel 15 shows texel 1 and pixel 35
            // shows texel 3.
            Pixels.AssertColor(Blue, partial.GetPixel(15, 5), where: "updated texel");
            Pixels.AssertColor(Red, partial.GetPixel(35, 5), where: "edited texel outside the region");
            Pixels.AssertColor(Blue, full.GetPixel(35, 5), where: "after Apply");
            renderer.Dispose();
        });
    }

    [Fact]
    public void MisuseIsReportedWithTheCause()
    {
        var renderer = new UIRenderer();
        var outside = Assert.Throws<InvalidOperationException>(() => renderer.Draw(Pixels.Quad(0, 0, 1, 1, Red), Pixels.QuadIndices, null, null, null));
        Assert.Contains("outside Begin/End", outside.Message);
        renderer.Begin(10, 10);
        // The quad's vertices are numbered 0 to 3, so 4 is the smallest index out of range.
        var badIndex = Assert.Throws<ArgumentException>(() => renderer.Draw(Pixels.Quad(0, 0, 1, 1, Red), [0, 1, 4], null, null, null));
        Assert.Contains("index 4", badIndex.Message);
    }
}
