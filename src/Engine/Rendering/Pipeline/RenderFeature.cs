namespace KernoEngine.Rendering;

/// <summary>
/// Extends the pipeline with passes. Added to <see cref="RenderPipelineSettings"/>: it is created
/// (<see cref="Create"/>, then <see cref="OnEnabled"/>); for each camera while active it hears the camera before
/// culling and enqueues its passes; removing it calls <see cref="OnDisabled"/> and <see cref="Dispose"/>.
/// </summary>
public abstract class RenderFeature : IDisposable
{
    protected RenderFeature()
    {
        Name = GetType().Name;
    }

    public string Name { get; set; }

    /// <summary>Inactive features add no passes and are not told about cameras.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>The pipeline whose settings hold this feature; set before <see cref="Create"/>.</summary>
    public RenderPipeline? Pipeline { get; internal set; }

    public void SetActive(bool active) => IsActive = active;

    /// <summary>Builds the feature's passes.</summary>
    public abstract void Create();

    /// <summary>Enqueues the passes this camera needs, through <see cref="ForwardRenderer.EnqueuePass"/>.</summary>
    public abstract void AddRenderPasses(ForwardRenderer renderer, RenderingData data);

    /// <summary>The camera is about to be culled.</summary>
    public virtual void OnCameraPreCull(ForwardRenderer renderer, CameraData camera) { }

    /// <summary>The feature joined the pipeline's settings (after <see cref="Create"/>).</summary>
    public virtual void OnEnabled() { }

    /// <summary>The feature is leaving the pipeline's settings.</summary>
    public virtual void OnDisabled() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
