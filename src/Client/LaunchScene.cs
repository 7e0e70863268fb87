using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoClient;

/// <summary>
/// The first scene: the interface's event system, the frame-rate display (drawn and logged while the IsFps switch is
/// on) and the launch component that starts the system.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static void Build(EngineLoop loop)
    {
        loop.Scenes.Register(Name, _ =>
        {
            new SceneObject("EventSystem", typeof(EventSystem)).KeepAcrossScenes();
            new SceneObject("FPS", typeof(FPS)).KeepAcrossScenes();
            new SceneObject("Launch", typeof(LaunchMono));
        });
        loop.Scenes.LoadScene(Name);
    }
}
