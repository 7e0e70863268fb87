using KernoEngine.Core;

/// <summary>Tells the scripts that a scene's content is loaded: calls their "SceneStart" once, then leaves the object.</summary>
public sealed class SceneBehaviour : Behaviour
{
    protected override void Start()
    {
        var sceneStart = TotalManager.GetInstance().ScriptFunction("SceneStart")
            ?? throw new InvalidOperationException("The scripts define no \"SceneStart\" for the scene to call");
        sceneStart.Call();
        EngineObject.DestroyImmediate(this);
    }
}
