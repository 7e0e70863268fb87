using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// The rendering library's registry: every camera's render manager, the player's position and swimming flag for
/// the shaders, and the scripts' switches on the render pipeline's settings.
/// </summary>
public sealed class GraphicsManager
{
    static GraphicsManager? instance;
    static Vector3 rolePosition;
    static bool isSwimming = true;

    readonly List<IRenderManager> renderManagers = [];
    readonly RenderPipelineSettings? defaultRenderPipelineAsset;

    GraphicsManager()
    {
        SingleInstance.Claim(ref instance, this);
        defaultRenderPipelineAsset = ActivePipelineSettings;
    }

    public static GraphicsManager Instance => instance ?? new GraphicsManager();

    public Vector3 RolePosition
    {
        get => rolePosition;
        set => StoreRolePosition(value);
    }

    public bool IsSwimming
    {
        get => isSwimming;
        set => isSwimming = value;
    }

    public IReadOnlyList<IRenderManager> RenderManagers => renderManagers;

    /// <summary>The settings of the pipeline of the calling thread's engine loop, if it has one.</summary>
    static RenderPipelineSettings? ActivePipelineSettings => EngineLoop.HasCurrent ? RenderPipeline.Current.Settings : null;

    RenderPipelineSettings? TargetPipelineSettings => ActivePipelineSettings ?? defaultRenderPipelineAsset;

    public static void SetRolePosition(float x, float y, float z) => StoreRolePosition(new Vector3(x, y, z));

    static void StoreRolePosition(Vector3 position)
    {
        rolePosition = position;
        Shader.SetGlobalVector(ShaderID.RolePos, new Vector4(position, 0));
    }

    /// <summary>Greys the main camera's picture; without a main camera nothing happens.</summary>
    public static void SetGrayEnabled(bool enable)
    {
        if (Instance.GetMainRenderManager() is { } main) main.grayEnabled = enable;
    }

    public RenderPipelineSettings? GetDefaultRenderPipelineAsset() => defaultRenderPipelineAsset;

    /// <summary>
    /// Each engine loop's pipeline owns its settings, so the captured settings are active whenever their loop runs;
    /// there is no other settings object to switch away from.
    /// </summary>
    public void SetAsDefaultRenderPipeline()
    {
    }

    /// <summary>Sets the pipeline's render scale; <paramref name="uiScale"/> is accepted for the scripts and not used.</summary>
    public void SetRenderScale(float scale, float uiScale)
    {
        if (TargetPipelineSettings is { } settings) settings.RenderScale = scale;
    }

    /// <summary>Additional lights are shaded per pixel only where the pipeline supports clustered forward rendering.</summary>
    public void SetAdditionalLightsEnabled(bool enabled)
    {
        if (TargetPipelineSettings is not { } settings) return;
        settings.AdditionalLightsRenderingMode = enabled && settings.SupportsClusteredForward
            ? LightRenderingMode.PerPixel
            : LightRenderingMode.Disabled;
    }

    public void RegisterRenderManager(IRenderManager renderManager)
    {
        if (!renderManagers.Contains(renderManager)) renderManagers.Add(renderManager);
    }

    public void UnregisterRenderManager(IRenderManager renderManager) => renderManagers.Remove(renderManager);

    /// <summary>The first registered live manager whose camera is the main camera, or null.</summary>
    public IRenderManager? GetMainRenderManager()
    {
        foreach (var manager in renderManagers)
        {
            if (manager is EngineObject component && !component) continue;
            if (manager.isMainCamera) return manager;
        }
        return null;
    }
}
