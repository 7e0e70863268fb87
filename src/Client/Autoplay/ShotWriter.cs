using KernoEngine.Graphics;

namespace KernoClient.Autoplay;

/// <summary>Writes a step's screenshot as "NN-name.png" in one folder, at the end of the current frame.</summary>
public sealed class ShotWriter(string folder)
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public string PathFor(int number, string name) => Path.Combine(Folder, $"{number:00}-{name}.png");

    public void Take(int number, string name) => ScreenCapture.CaptureScreenshot(PathFor(number, name));
}
