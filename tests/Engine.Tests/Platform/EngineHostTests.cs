/*
 * Runs EngineHost offscreen and checks what ends a run: a frame limit, a quit request or a time
 * limit. Each test fills in the options, hands host.Run a setup callback that receives the loop,
 * and reads FramesRun once Run has returned. Every run goes through the shared fixture's gl.Run.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Platform;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Platform;

[Collection(GLCollection.Name)]
public sealed class EngineHostTests(GLFixture gl)
{
    [Fact]
    public void RunsTheFrameLimitAndWritesTheLastFrameAsPng()
    {
        // The GUID gives each run its own file, so parallel runs cannot read or delete each
        // other's picture.
        var screenshot = Path.Combine(Path.GetTempPath(), $"host-{Guid.NewGuid():N}.png");
        var host = new EngineHost(new EngineHostOptions { Width = 64, Height = 48, Offscreen = true, VSync = false, Frames = 3, ScreenshotPath = screenshot })
        {
            ClearColor = new Color(0, 0, 1),
        };
        var renderedFrames = new List<int>();
        try
        {
            gl.Run(() => host.Run(loop =>
            {
                var renderer = new UIRenderer();
                loop.Rendering += () =>
                {
                    renderedFrames.Add(Time.FrameCount);
                    renderer.Begin(loop.Display.Width, loop.Display.Height);
                    // The quad grows by 8 pixels a frame and is 24 wide in the third. So x = 23 is
                    // red and x = 25 blue only in the last frame; the earlier ones end at 8 and
                    // 16.
                    renderer.Draw(Pixels.Quad(0, 0, 8 * Time.FrameCount, 8, new Color32(255, 0, 0)), Pixels.QuadIndices, null, null, null);
                    renderer.End();
                };
            }));
            Assert.Equal([1, 2, 3], renderedFrames);
            Assert.Equal(3, host.FramesRun);
            using var image = Texture2D.Decode(File.ReadAllBytes(screenshot), out var error);
            Assert.Null(error);
            Assert.Equal((64, 48), (image!.Width, image.Height));
            Pixels.AssertColor(new Color32(255, 0, 0), image.GetPixel(23, 4), where: "quad of the third frame");
            Pixels.AssertColor(new Color32(0, 0, 255), image.GetPixel(25, 4), where: "cleared background");
        }
        finally { File.Delete(screenshot); }
    }

    [Fact]
    public void StopsAfterTheFrameThatAskedToQuit()
    {
        var host = new EngineHost(new EngineHostOptions { Width = 32, Height = 32, Offscreen = true, VSync = false, Frames = 100 });
        gl.Run(() => host.Run(loop => loop.Rendering += () =>
        {
            // The frame that calls Quit is still finished and counted, so the run ends at 2 and
            // not at the limit of 100.
            if (Time.FrameCount == 2) Application.Quit();
        }));
        Assert.Equal(2, host.FramesRun);
    }

    [Fact]
    public void PacesToTheTargetFrameRate()
    {
        var host = new EngineHost(new EngineHostOptions { Width = 32, Height = 32, Offscreen = true, VSync = false, Seconds = 0.25 });
        gl.Run(() => host.Run(_ => Application.TargetFrameRate = 20));
        // 0.25 s at 20 frames per second is 5 frames; unpaced it would be hundreds. A slow machine may run fewer.
        Assert.InRange(host.FramesRun, 1, 7);
    }
}
