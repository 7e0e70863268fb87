/*
 * Subclasses choose the event, shader tag, queues and sorting through the constructor, and can
 * override the camera set-up to draw into their own target, as DistortPass does. Execute then
 * fills one reusable renderer list from the camera's cull results and draws it.
 */
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>A pass that draws the camera's visible renderers of one shader tag and render-queue range, on every layer.</summary>
public abstract class RendererDrawPass : RenderPass
{
    readonly CommandList _cmd;
    readonly ProfilingSampler _scope;
    RendererList? _list;

    protected RendererDrawPass(RenderPassEvent passEvent, VornProfileId profileId, string shaderTag, RenderQueueRange queues, SortingCriteria sorting)
    {
        RenderPassEvent = passEvent;
        _scope = new ProfilingSampler(profileId.ToString());
        _cmd = new CommandList(GetType().Name);
        Desc = new RendererListDesc(shaderTag) { RenderQueueRange = queues, SortingCriteria = sorting };
    }

    public RendererListDesc Desc { get; }

    public override void Execute(RenderContext context, RenderingData data)
    {
        using (new ProfilingScope(_cmd, _scope))
        {
            // Submits the scope's opening commands first, because DrawRendererList goes to the
            // context directly and would otherwise fall outside the profiled range.
            context.ExecuteCommandList(_cmd);
            _cmd.Clear();
            if (_list is null) _list = new RendererList(data.CullResults, data.CameraData.Position, Desc);
            else _list.Fill(data.CullResults, data.CameraData.Position, Desc);
            context.DrawRendererList(_list);
        }
        context.ExecuteCommandList(_cmd);
        _cmd.Clear();
    }
}
