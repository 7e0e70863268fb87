using KernoEngine.Core;

namespace KernoClient;

/// <summary>Engine demos selectable with --demo, each a setup run once the window is open.</summary>
public static class Demos
{
    static readonly Dictionary<string, Action<EngineLoop>> All = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ui"] = UiDemo.Build,
        ["scene"] = SceneDemo.Build,
        ["physics"] = PhysicsDemo.Build,
        ["character"] = CharacterDemo.Build,
        ["voice"] = VoiceDemo.Build,
        ["environment"] = EnvironmentDemo.Build,
    };

    public static IEnumerable<string> Names => All.Keys;

    public static bool TryGet(string name, out Action<EngineLoop> build) => All.TryGetValue(name, out build!);
}
