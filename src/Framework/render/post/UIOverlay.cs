using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Stacks an interface camera on the scene camera of its object: while enabled the interface camera draws as an
/// overlay into the scene camera's picture, after it.
/// </summary>
public sealed class UIOverlay : Behaviour
{
    public Camera? uiCamera;

    protected override void OnEnable()
    {
        if (uiCamera is null || !uiCamera) return;
        MarkOverlay(uiCamera);
        if (GetComponent<Camera>() is null) return;
        var stack = Settings(this).CameraStack;
        // Enabled again: the camera is already in the stack, and twice would draw it twice.
        if (!stack.Contains(uiCamera)) stack.Add(uiCamera);
    }

    protected override void OnDisable()
    {
        if (uiCamera is not null && uiCamera) MarkOverlay(uiCamera);
        GetComponent<PipelineCameraSettings>()?.CameraStack.Clear();
    }

    static void MarkOverlay(Camera camera) => Settings(camera).RenderType = CameraRenderType.Overlay;

    static PipelineCameraSettings Settings(Component owner) =>
        owner.GetComponent<PipelineCameraSettings>() ?? owner.SceneObject.AddComponent<PipelineCameraSettings>();
}
