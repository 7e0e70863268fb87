/*
 * Plays a clip into a 16×32 render texture, reads the texture back and checks its colours. The
 * body runs through gl.Run; the loop is ticked until the player reports a frame, and only then
 * does ReadPixels fill the texture that GetPixel samples. Row 0 of that copy is the bottom of the
 * picture.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Tests.Graphics;
using KernoEngine.Video;

namespace KernoEngine.Tests.Video;

[Collection(GLCollection.Name)]
public sealed class VideoRenderTextureTests(GLFixture gl)
{
    [Fact]
    public void Frames_land_in_a_render_texture_fitted_and_bottom_row_first() => gl.Run(() =>
    {
        using var loop = new VideoTestLoop();
        using var target = new RenderTexture(16, 32, depthBits: 0);
        var player = new SceneObject("screen").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.AspectRatio = VideoFit.FitOutside;
        player.TargetTexture = target;
        player.Url = new Uri(TestVideos.Bands).AbsoluteUri;
        player.Play();
        loop.Until(() => player.Frame >= 0, "a frame");

        var read = new Texture2D(16, 32);
        target.ReadPixels(read);
        // FitOutside scales 32×16 up to 64×32 and keeps the middle 16 columns: blue below, red above.
        foreach (var y in (int[])[2, 6, 10, 22, 26, 30])
        {
            var pixel = read.GetPixel(8, y);
            // The sampled rows keep six rows away from the colour edge at 16: row 10 must be blue
            // and row 22 red, so blending at the edge cannot decide the result.
            var wantRed = y >= 16;
            Assert.True(wantRed ? pixel.R > 230 && pixel.B < 25 : pixel.B > 230 && pixel.R < 25, $"row {y}: {pixel}");
        }
        EngineObject.DestroyImmediate(player.SceneObject);
    });
}
