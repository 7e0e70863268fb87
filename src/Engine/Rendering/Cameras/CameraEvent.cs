namespace KernoEngine.Rendering;

/// <summary>Points in a camera's rendering where command lists attached to the camera run.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque,
    AfterForwardOpaque,
    BeforeSkybox,
    AfterSkybox,
    BeforeForwardAlpha,
    AfterForwardAlpha,
    AfterEverything,
}

/// <summary>What a camera is for: only game cameras get the game's per-camera settings.</summary>
public enum CameraType
{
    Game,
    SceneView,
    Preview,
    /// <summary>Draws a mirrored view into a texture for another camera's surfaces.</summary>
    Reflection,
}
