using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Base of refractive surfaces such as water. The enabled ones are kept in a registry, with a query whether a camera
/// sees any of them; the array snapshot of the registry is rebuilt only on the first query after a change.
/// </summary>
public class RefractRenderer : Behaviour
{
    static readonly HashSet<RefractRenderer> instances = [];
    static readonly Plane[] frustumPlanes = new Plane[6];

    /// <summary>Snapshot of the enabled surfaces; its first <see cref="instanceCount"/> entries are valid.</summary>
    public static RefractRenderer[]? instancesAsArray { get; private set; }
    public static int instanceCount { get; private set; }
    /// <summary>The registry changed since the snapshot was taken.</summary>
    public static bool needUpdateArray { get; private set; }

    public Renderer? renderer;

    /// <summary>The enabled refractive renderers as of the last <see cref="UpdateInstanceArray"/>.</summary>
    public static ReadOnlySpan<RefractRenderer> Instances => instancesAsArray.AsSpan(0, instanceCount);

    public static void RegisterInstance(RefractRenderer renderer)
    {
        if (instances.Add(renderer)) needUpdateArray = true;
    }

    public static void UnRegisterInstance(RefractRenderer renderer)
    {
        if (instances.Remove(renderer)) needUpdateArray = true;
    }

    public static void UpdateInstanceArray()
    {
        if (!needUpdateArray) return;
        instanceCount = instances.Count;
        if (instancesAsArray is null || instancesAsArray.Length < instanceCount) instancesAsArray = new RefractRenderer[instanceCount];
        instances.CopyTo(instancesAsArray);
        needUpdateArray = false;
    }

    /// <summary>Whether <paramref name="camera"/> sees any enabled refractive renderer; the camera's pipeline settings are not needed by the default test.</summary>
    public static bool IsAnyVisible(Camera camera, PipelineCameraSettings? additionalCameraData)
    {
        UpdateInstanceArray();
        new Frustum(camera.CullingMatrix).GetPlanes(frustumPlanes);
        foreach (var instance in Instances)
            if (instance.IsVisible(camera.CullingMask, frustumPlanes)) return true;
        return false;
    }

    /// <summary>Whether a camera with this culling mask and these frustum planes would draw the surface.</summary>
    public virtual bool IsVisible(int cullingMask, Plane[] frustumPlanes)
    {
        if ((cullingMask & (1 << SceneObject.Layer)) == 0) return false;
        if (renderer is null || !renderer || !renderer.Enabled || renderer.ForceRenderingOff) return false;
        return Frustum.Intersects(frustumPlanes, renderer.Bounds);
    }

    protected override void Awake() => renderer = GetComponent<Renderer>();

    protected override void OnEnable() => RegisterInstance(this);

    protected override void OnDisable() => UnRegisterInstance(this);
}
