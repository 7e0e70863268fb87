using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Draws the distortion shaders ("Distort", queue 3999) into a half-size normal target after the transparents; later
/// draws of the camera read it as "_DistortNormal" while "_SCREEN_DISTORT" is on.
/// </summary>
public sealed class DistortPass() : RendererDrawPass(RenderPassEvent.AfterRenderingTransparents, VornProfileId.Distort,
    "Distort", new RenderQueueRange(3999, 3999), SortingCriteria.CommonTransparent)
{
    public const string ScreenDistortKeyword = "_SCREEN_DISTORT";

    /// <summary>The distortion target for a camera target of this size: half of it, two linear half floats for the signed offsets.</summary>
    public static TargetDescription TargetFor(int cameraWidth, int cameraHeight) =>
        new(cameraWidth / 2, cameraHeight / 2, 0, RenderTextureFormat.RgHalf);

    public override void OnCameraSetup(CommandList commands, RenderingData data)
    {
        var camera = data.CameraData;
        commands.GetTemporaryTarget(ShaderID.DistortNormal, TargetFor(camera.TargetWidth, camera.TargetHeight), FilterMode.Bilinear);
        ConfigureTarget(ShaderID.DistortNormal);
        ConfigureClear(clearColor: true, clearDepth: false, Color.Black);
        commands.EnableShaderKeyword(ScreenDistortKeyword);
    }

    public override void OnCameraCleanup(CommandList commands)
    {
        commands.ReleaseTemporaryTarget(ShaderID.DistortNormal);
        commands.DisableShaderKeyword(ScreenDistortKeyword);
    }
}
