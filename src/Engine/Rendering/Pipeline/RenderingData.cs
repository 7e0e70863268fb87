/*
 * Keeps references set once at construction, so later changes to the pipeline's settings show
 * through to the features and passes that receive this object.
 */
namespace KernoEngine.Rendering;

/// <summary>Everything passes get about the camera being rendered.</summary>
public sealed class RenderingData
{
    internal RenderingData(CameraData camera, CullingResults culling, RenderPipelineSettings settings)
    {
        CameraData = camera;
        CullResults = culling;
        Settings = settings;
    }

    public CameraData CameraData { get; }
    public CullingResults CullResults { get; }
    public RenderPipelineSettings Settings { get; }
    public bool PostProcessingEnabled => CameraData.PostProcessingEnabled;
    /// <summary>
    /// Reads through to the culling results on each access; may be null, so check before use.
    /// </summary>
    public Light? MainLight => CullResults.MainLight;
}
