/*
 * Checks the full-screen triangle and the blit of FullScreen, with the graphics work wrapped in
 * the fixture's gl.Run. One test inspects the mesh, one reads back the pixels a blit drew, and one
 * expects a pass index out of range to be refused.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoFramework.Tests.Video;

namespace Prismel.Tests.Render.Shaders;

// Shares the small window of the video drawing tests: offscreen windows are not opened side by side.
[Collection(VideoGLCollection.Name)]
public sealed class FullScreenTests(VideoGLFixture gl)
{
    static readonly Color32 Red = new(255, 0, 0);
    static readonly Color32 Green = new(0, 255, 0);

    [Fact]
    public void TheTriangleCoversClipSpaceWithItsThreeCorners()
    {
        gl.Run(() =>
        {
            var mesh = FullScreen.fullscreenTriangle;

            Assert.Equal("Fullscreen Triangle", mesh.Name);
            // A second read gives the same instance, so callers share one mesh.
            Assert.Same(mesh, FullScreen.fullscreenTriangle);
            // The long edge from (-1, 3) to (3, -1) passes through (1, 1), so the whole square
            // from -1 to 1 lies inside the triangle.
            Assert.Equal([new Vector3(-1, -1, 0), new Vector3(-1, 3, 0), new Vector3(3, -1, 0)], mesh.Vertices);
            // Sorting the indices leaves the winding order open.
            Assert.Equal([0, 1, 2], mesh.Triangles.Order());
        });
    }

    [Fact]
    public void BlitDrawsTheSourceOverTheWholeDestinationThroughTheMaterial()
    {
        gl.Run(() =>
        {
            // Left half red, right half green: a flipped or partial draw shows in the read-back.
            var source = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
            source.SetPixels32([Red, Green]);
            source.Apply();
            var dest = new RenderTexture(8, 4, 0);
            var material = new Material(Shader.Find("Hidden/Kerno/Blit")!);

            FullScreen.Blit(source, dest, material, 0);

            // Blit leaves the destination bound, which is why the target is reset to null below
            // before dest is disposed.
            Assert.Same(dest, GraphicsDevice.Current.RenderTarget);
            Assert.Same(source, material.GetTexture("_MainTex"));
            var read = new Texture2D(8, 4);
            dest.ReadPixels(read);
            // Each of the two texels fills four of the eight columns. Point filtering keeps them
            // unblended, so column 3 is pure red and column 4 pure green.
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 8; x++)
                    Assert.Equal(x < 4 ? Red : Green, read.GetPixel(x, y));
            GraphicsDevice.Current.RenderTarget = null;
            dest.Dispose();
            source.Dispose();
            read.Dispose();
        });
    }

    [Fact]
    public void APassBeyondTheShadersOnlyOneIsRefusedNamingTheShader()
    {
        gl.Run(() =>
        {
            var material = new Material(Shader.Find("Hidden/Kerno/Blit")!);

            // The only valid pass is 0.
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => FullScreen.Blit(null, null, material, 2));

            Assert.Contains("Hidden/Kerno/Blit", error.Message);
        });
    }
}
