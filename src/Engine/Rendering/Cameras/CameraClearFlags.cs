namespace KernoEngine.Rendering;

/// <summary>What a camera fills its target with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's skybox material (the background colour when there is none), and depth.</summary>
    Skybox,
    SolidColor,
    /// <summary>Depth only: the camera draws over what is there.</summary>
    Depth,
    Nothing,
}
