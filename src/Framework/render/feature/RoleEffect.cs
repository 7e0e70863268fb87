using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// An extra material drawn over a character's renderer, sub-mesh by sub-mesh, before the transparent geometry of
/// every managed camera that is about to see the renderer.
/// </summary>
public sealed class RoleEffect : Behaviour
{
    public Material? material;
    public Renderer? renderer;
    public int subMeshCount;

    RenderPipeline? _pipeline;

    public void SetMaterial(Material m) => material = m;

    public void Init(Renderer renderer, int subMeshCount)
    {
        this.renderer = renderer;
        this.subMeshCount = subMeshCount;
    }

    /// <summary>Records one draw of the renderer with the effect's material per sub-mesh.</summary>
    public void Render(CommandList commandBuffer)
    {
        if (material is null || !material || renderer is null || !renderer) return;
        for (var i = 0; i < subMeshCount; i++) commandBuffer.DrawRenderer(renderer, material, i);
    }

    protected override void OnEnable()
    {
        _pipeline = RenderPipeline.Current;
        _pipeline.BeginCameraRendering += OnBeginCameraRendering;
    }

    protected override void OnDisable()
    {
        if (_pipeline is not null) _pipeline.BeginCameraRendering -= OnBeginCameraRendering;
        _pipeline = null;
    }

    void OnBeginCameraRendering(RenderContext context, Camera camera)
    {
        if (material is null || !material || renderer is null || !renderer || !renderer.IsActiveAndEnabled) return;
        if (!renderer.IsVisibleTo(camera) || camera.GetComponent<RenderManager>() is not { } manager || !manager.IsActiveAndEnabled) return;
        manager.AddRoleEffect(this);
    }
}
