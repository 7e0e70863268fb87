using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoClient;

/// <summary>The first scene: the interface's event system and the launch component that starts the system.</summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static void Build(EngineLoop loop)
    {
        loop.Scenes.Register(Name, _ =>
        {
            new SceneObject("EventSystem", typeof(EventSystem)).KeepAcrossScenes();
            new SceneObject("Launch", typeof(LaunchMono));
        });
        loop.Scenes.LoadScene(Name);
    }
}
