using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>
/// Writes the window's frame to a PNG once the current frame has been drawn. A relative path is under
/// <see cref="Application.PersistentDataPath"/>. A file that cannot be written is logged as an error and the game
/// goes on.
/// </summary>
public static class ScreenCapture
{
    public static void CaptureScreenshot(string path)
    {
        var loop = EngineLoop.Current;
        var fullPath = Path.GetFullPath(path, Application.PersistentDataPath);
        void Capture()
        {
            loop.FrameEnded -= Capture;
            Write(fullPath);
        }
        loop.FrameEnded += Capture;
    }

    static void Write(string path)
    {
        try
        {
            var device = GraphicsDevice.Current;
            var target = device.RenderTarget;
            device.RenderTarget = null;
            try { device.SavePng(path); }
            finally { device.RenderTarget = target; }
            Log.Info($"ScreenCapture: wrote {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"ScreenCapture.CaptureScreenshot: cannot write '{path}': {e.Message}");
        }
    }
}
