namespace KernoEngine.Rendering;

/// <summary>The pipeline settings of a camera as scripts reach them: from the camera itself, made on first use.</summary>
public static class CameraExtensions
{
    public static PipelineCameraSettings GetPipelineCameraSettings(this Camera camera) =>
        camera.GetComponent<PipelineCameraSettings>() ?? camera.SceneObject.AddComponent<PipelineCameraSettings>();

    public static void SetRenderType(this Camera camera, CameraRenderType type) =>
        camera.GetPipelineCameraSettings().RenderType = type;

    /// <summary>Makes <paramref name="overlay"/> an overlay camera drawn last in this camera's stack, once.</summary>
    public static void AddOverlayCamera(this Camera camera, Camera overlay)
    {
        if (overlay == camera) throw new ArgumentException($"camera {camera.SceneObject.Name} cannot be an overlay of itself", nameof(overlay));
        overlay.SetRenderType(CameraRenderType.Overlay);
        var stack = camera.GetPipelineCameraSettings().CameraStack;
        stack.Remove(overlay);
        stack.Add(overlay);
    }

    public static void RemoveOverlayCamera(this Camera camera, Camera overlay) =>
        camera.GetPipelineCameraSettings().CameraStack.Remove(overlay);
}
