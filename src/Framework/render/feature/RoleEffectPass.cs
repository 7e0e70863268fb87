using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// The role effects one camera is about to draw, recorded into a command list that runs before the camera's
/// transparent geometry; emptied after every render of the camera, so the list never outgrows one frame.
/// </summary>
public sealed class RoleEffectPass
{
    public const string CommandBufferName = "RoleEffect Pass";
    const CameraEvent At = CameraEvent.BeforeForwardAlpha;

    public readonly List<RoleEffect> effects = [];
    public CommandList? commandBuffer;
    public Camera? camera;

    public void Init(Camera camera)
    {
        this.camera = camera;
        commandBuffer = new CommandList(CommandBufferName);
        camera.AddCommandList(At, commandBuffer);
    }

    public void AddEffect(RoleEffect effect)
    {
        if (!effects.Contains(effect)) effects.Add(effect);
    }

    /// <summary>Records every listed effect that is still alive.</summary>
    public void Render()
    {
        if (commandBuffer is null) return;
        foreach (var effect in effects)
            if (effect) effect.Render(commandBuffer);
    }

    public void OnPostRender()
    {
        commandBuffer?.Clear();
        effects.Clear();
    }

    public void Release()
    {
        if (commandBuffer is null) return;
        commandBuffer.Clear();
        if (camera is not null && camera) camera.RemoveCommandList(At, commandBuffer);
        commandBuffer = null;
        effects.Clear();
    }
}
