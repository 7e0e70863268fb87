using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>
/// A step of a camera's rendering added by a <see cref="RenderFeature"/>. For each camera it is enqueued for:
/// <see cref="OnCameraSetup"/> (all passes, before any draw), then <see cref="Execute"/> at its event with its
/// target bound and cleared as configured, then <see cref="OnCameraCleanup"/> after the camera's last draw.
/// </summary>
public abstract class RenderPass
{
    protected RenderPass()
    {
        ProfilingSampler = new ProfilingSampler(GetType().Name);
    }

    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>The scope the pipeline wraps <see cref="Execute"/> in.</summary>
    public ProfilingSampler ProfilingSampler { get; set; }

    /// <summary>Where <see cref="Execute"/> draws: the camera's target unless configured otherwise during set-up.</summary>
    public RenderTargetIdentifier ColorTarget { get; private set; } = RenderTargetIdentifier.CameraTarget;
    public bool ClearsColor { get; private set; }
    public bool ClearsDepth { get; private set; }
    public Color ClearColor { get; private set; }

    protected void ConfigureTarget(RenderTargetIdentifier color) => ColorTarget = color;

    protected void ConfigureClear(bool clearColor, bool clearDepth, Color color)
    {
        ClearsColor = clearColor;
        ClearsDepth = clearDepth;
        ClearColor = color;
    }

    /// <summary>Commands recorded on <paramref name="commands"/> run right after this call.</summary>
    public virtual void OnCameraSetup(CommandList commands, RenderingData data) { }

    public abstract void Execute(RenderContext context, RenderingData data);

    /// <summary>Commands recorded on <paramref name="commands"/> run right after this call.</summary>
    public virtual void OnCameraCleanup(CommandList commands) { }

    internal void ResetTarget()
    {
        ColorTarget = RenderTargetIdentifier.CameraTarget;
        ClearsColor = ClearsDepth = false;
    }
}
