/*
 * Test doubles that turn the renderer's callbacks into lines of text, so a test can compare the
 * order of calls with an expected list. The feature enqueues the passes a test has put in its
 * lists, and the renderer then drives those passes through set-up, execution and clean-up. Giving
 * the same list to the feature and its passes yields one combined sequence.
 */
using KernoEngine.Rendering;

namespace KernoEngine.Tests.Rendering;

/// <summary>A pass that logs its set-up, execution and clean-up, running an optional body when it executes.</summary>
internal sealed class RecordingPass : RenderPass
{
    readonly List<string> _log;
    readonly Action<RenderContext, RenderingData>? _body;

    public RecordingPass(string name, RenderPassEvent passEvent, List<string> log, Action<RenderContext, RenderingData>? body = null)
    {
        Name = name;
        RenderPassEvent = passEvent;
        // The sampler takes the pass's name, so its profiler sample can be looked up by that name.
        ProfilingSampler = new ProfilingSampler(name);
        _log = log;
        _body = body;
    }

    public Action<CommandList, RenderingData>? Setup { get; init; }
    public Action<CommandList>? Cleanup { get; init; }

    public string Name { get; }

    /// <summary>Drawn into instead of the camera's target, cleared to <see cref="ClearTo"/> first.</summary>
    public RenderTargetIdentifier? Target { get; init; }
    public KernoEngine.Core.Color ClearTo { get; init; }

    public override void OnCameraSetup(CommandList commands, RenderingData data)
    {
        // A pass named "A" on the scene's first camera logs "setup A Main Camera"; the execute and
        // clean-up entries leave the camera out.
        _log.Add($"setup {Name} {data.CameraData.Camera.Name}");
        Setup?.Invoke(commands, data);
        // The Setup callback has already run here, so commands it records for the target come
        // before the target is configured. With no Target, neither the target nor the clear is
        // configured and ClearTo has no effect.
        if (Target is { } target)
        {
            ConfigureTarget(target);
            ConfigureClear(true, true, ClearTo);
        }
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        _log.Add($"execute {Name}");
        _body?.Invoke(context, data);
    }

    public override void OnCameraCleanup(CommandList commands)
    {
        _log.Add($"cleanup {Name}");
        Cleanup?.Invoke(commands);
    }
}

/// <summary>A feature that logs its calls and enqueues the passes it is given (only <see cref="OverlayPasses"/> for overlay cameras).</summary>
internal sealed class RecordingFeature(List<string> log) : RenderFeature
{
    public List<RenderPass> Passes { get; } = [];
    public List<RenderPass> OverlayPasses { get; } = [];

    public override void Create() => log.Add("create");
    public override void OnEnabled() => log.Add("enabled");
    public override void OnDisabled() => log.Add("disabled");

    public override void OnCameraPreCull(ForwardRenderer renderer, CameraData camera) => log.Add($"pre-cull {camera.Camera.Name}");

    public override void AddRenderPasses(ForwardRenderer renderer, RenderingData data)
    {
        log.Add($"enqueue {data.CameraData.Camera.Name} {data.CameraData.RenderType}");
        // The lists are read anew for each camera, so passes added between frames are picked up by
        // the next call.
        foreach (var pass in data.CameraData.IsOverlay ? OverlayPasses : Passes) renderer.EnqueuePass(pass);
    }

    public override void Dispose()
    {
        log.Add("dispose");
        base.Dispose();
    }
}
