/*
 * Takes screenshots from a Lua script and checks the resulting PNG and the error logged for a path
 * that cannot be written. The requests are made before the frame and fulfilled by it, so the
 * script runs first, then FeatureScene.Frame, then the file is read.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Scripting;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Render;

/// <summary>A script's screenshot taken through the bridge with the real exposure lists, on the offscreen window.</summary>
[Collection(RenderGLCollection.Name)]
public sealed class ScreenCaptureScriptTests(RenderGL gl)
{
    [Fact]
    public void ScriptScreenshotHoldsTheDrawnFrameAndAnUnwritablePathIsLogged()
    {
        var folder = Directory.CreateTempSubdirectory("capture").FullName;
        var shot = Path.Combine(folder, "shot.png");
        var errors = new List<string>();
        void Listen(string message, string stack, LogType type)
        {
            // Keeps only errors from the capture code. The lock covers messages raised on other
            // threads than the test's.
            if (type == LogType.Error && message.StartsWith("ScreenCapture", StringComparison.Ordinal)) lock (errors) errors.Add(message);
        }
        Log.MessageReceived += Listen;
        try
        {
            gl.Run(() =>
            {
                using var scene = new FeatureScene(gl.Width, gl.Height);
                // Without a target texture the camera draws to the window, whose size the scene
                // was given.
                scene.Camera.TargetTexture = null;
                using var lua = new LuaState();
                lua.Expose(ScriptExposure.Configuration);
                lua.Globals["shot"] = shot;
                // The script looks for the file right after asking for it; "false" shows that the
                // capture waits for the frame.
                var before = LuaResults.Join(lua.DoString("""
                    KernoEngine.Graphics.ScreenCapture.CaptureScreenshot(shot)
                    KernoEngine.Graphics.ScreenCapture.CaptureScreenshot('/proc/no-such-folder/shot.png')
                    return System.IO.File.Exists(shot)
                    """, "capture"));
                scene.Frame();
                Assert.Equal("false", before);
                using var image = new Texture2D(1, 1);
                Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
                Assert.Equal((gl.Width, gl.Height), (image.Width, image.Height));
                // The scene holds no objects, so the centre shows the camera's blue background.
                Assert.Equal(new Color32(0, 0, 255, 255), image.GetPixel(gl.Width / 2, gl.Height / 2));
            });
        }
        finally
        {
            // The log event outlives the test, so the listener is removed even when an assertion
            // fails.
            Log.MessageReceived -= Listen;
            Directory.Delete(folder, true);
        }
        Assert.Single(errors, e => e.Contains("/proc/no-such-folder/shot.png"));
    }
}
