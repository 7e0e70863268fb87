using KernoEngine.Graphics;

namespace KernoClient.Autoplay;

/// <summary>Writes a step's screenshot as "NN-name.png" in one folder, at the end of the current frame.</summary>
public sealed class ShotWriter(string folder)
{
    readonly string _folder = Path.GetFullPath(folder);

    public void Take(int number, string name) => ScreenCapture.CaptureScreenshot(Path.Combine(_folder, $"{number:00}-{name}.png"));
}
