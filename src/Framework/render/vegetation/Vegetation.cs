using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// The grass and small plants of a scene, as <see cref="VegetationRenderer"/> records. Before each game camera
/// renders, <see cref="OnCull"/> tests every renderer against the camera's frustum and distance and schedules a cull
/// job per renderer left; just before the camera culls its scene objects, <see cref="OnRender"/> waits for each job and
/// draws what it found, instanced, for that camera only.
/// </summary>
public sealed class Vegetation : Behaviour
{
    public List<VegetationRenderer> renderers = [];

    public static readonly List<Vegetation> instances = [];

    /// <summary>The culling planes of the camera being rendered, from its cull to the end of its draw; else null.</summary>
    public static Vector4[]? cullingPlanes;

    static readonly Vector4[] PlaneStore = new Vector4[6];
    static readonly Plane[] FrustumPlanes = new Plane[6];
    static Camera? culledCamera;

    protected override void Awake()
    {
        if (!Enabled) return;
        if (renderers.Count == 0)
        {
            Enabled = false;
            return;
        }
        foreach (var renderer in renderers) renderer.Prepare();
    }

    protected override void OnEnable() => instances.Add(this);

    protected override void OnDisable() => instances.Remove(this);

    protected override void OnDestroy()
    {
        foreach (var renderer in renderers) renderer.Release();
    }

    /// <summary>Schedules the cull jobs for <paramref name="camera"/>; returns how many.</summary>
    public static int OnCull(Camera camera)
    {
        if (instances.Count == 0 || VegetationQuality.QualityLevel == VegetationQuality.Quality.Low) return 0;
        if (camera.CameraType is not (CameraType.Game or CameraType.SceneView) || !LayerUtil.Contains(camera.CullingMask, LayerUtil.Scene)) return 0;
        new Frustum(camera.CullingMatrix).GetPlanes(FrustumPlanes);
        for (var i = 0; i < 6; i++) PlaneStore[i] = new Vector4(FrustumPlanes[i].Normal, FrustumPlanes[i].D);
        cullingPlanes = PlaneStore;
        culledCamera = camera;
        var position = camera.Transform.Position;
        var jobs = 0;
        foreach (var vegetation in instances)
            foreach (var renderer in vegetation.renderers)
                jobs += renderer.Cull(PlaneStore, position);
        return jobs;
    }

    /// <summary>Draws what the cull of <paramref name="camera"/> found; nothing when no cull ran for it.</summary>
    public static void OnRender(Camera camera)
    {
        if (cullingPlanes is null || !ReferenceEquals(culledCamera, camera)) return;
        foreach (var vegetation in instances)
            foreach (var renderer in vegetation.renderers)
                renderer.Render(camera);
        cullingPlanes = null;
        culledCamera = null;
    }
}
