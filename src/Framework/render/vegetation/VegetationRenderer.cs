using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// One kind of grass or plant of a <see cref="Vegetation"/>: a mesh, a material and the baked arrays of its
/// instances. Prepared once (matrices, colours and bounds copied into arrays of their own), it is culled per camera
/// by its job and drawn from what the job found, in batches of at most <see cref="BatchSize"/>.
/// </summary>
public sealed class VegetationRenderer
{
    public const int BatchSize = Instancing.Capacity;
    public const string InstancingKeyword = "_ENVIRONMENTREFLECTIONS_OFF";

    public float cullDistance = 100;
    public Mesh? mesh;
    public Material? material;
    public Bounds aabb;
    public Vector4[] instanceBoundingSpheres = [];
    public Vector3[] instancePositions = [];
    public Quaternion[] instanceRotations = [];
    public float[] instanceScales = [];
    public Vector4[] instanceColors = [];

    public Matrix4x4[]? nativeMatrices;
    public Vector4[]? nativeColors;
    public Vector4[]? nativeBoundingSpheres;
    public Material? instancingMaterial;
    public int instanceCount;
    public JobHandle handle;

    /// <summary>The cull output for the current camera; null while no cull is pending or after the draw.</summary>
    public Matrix4x4[]? visibleMatrices;
    public Vector4[]? visibleColors;

    public static readonly Matrix4x4[] matrices = new Matrix4x4[BatchSize];
    public static readonly Vector4[] colors = new Vector4[BatchSize];

    readonly VegetationCullJob _job = new();
    Matrix4x4[] _visibleMatrixStore = [];
    Vector4[] _visibleColorStore = [];

    /// <summary>Batches drawn by the last <see cref="Render"/>.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Copies the instance data into this renderer's own arrays and makes the instancing material.</summary>
    public void Prepare()
    {
        instanceCount = instancePositions.Length;
        if (instanceCount == 0) return;
        nativeBoundingSpheres = [.. instanceBoundingSpheres];
        nativeMatrices = new Matrix4x4[instanceCount];
        for (var i = 0; i < instanceCount; i++)
        {
            var s = instanceScales[i];
            nativeMatrices[i] = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(instanceRotations[i]) * Matrix4x4.CreateTranslation(instancePositions[i]);
        }
        nativeColors = [.. instanceColors];
        _visibleMatrixStore = new Matrix4x4[instanceCount];
        _visibleColorStore = new Vector4[instanceCount];
        if (material is null) return;
        var name = "Hidden/" + material.Shader.Name + "(Instancing)";
        var shader = ShaderCache.Find(name);
        if (shader is null) Log.Error($"Prismel.VegetationRenderer.Prepare: shader '{name}' not found; the instances keep '{material.Shader.Name}'");
        instancingMaterial = new Material(material) { EnableInstancing = true };
        if (shader is not null) instancingMaterial.Shader = shader;
        instancingMaterial.EnableKeyword(InstancingKeyword);
    }

    /// <summary>Rejects the whole renderer by distance and frustum, else schedules its cull job; returns the jobs scheduled (0 or 1).</summary>
    public int Cull(Vector4[] planes, Vector3 cameraPosition)
    {
        if (instanceCount == 0 || nativeMatrices is null) return 0;
        if (Vector3.Distance(cameraPosition, aabb.Center) > aabb.Extents.Length() + cullDistance) return 0;
        if (!VegetationCullJob.BoxInside(planes, aabb.Center, aabb.Extents)) return 0;
        // A cull whose draw never came (its camera stopped before culling its objects) is finished first.
        if (handle.IsCreated) handle.Complete();
        visibleMatrices = _visibleMatrixStore;
        visibleColors = _visibleColorStore;
        _job.cameraPosition = cameraPosition;
        _job.cullDistanceSq = cullDistance * cullDistance;
        _job.cullingPlanes = planes;
        _job.matrices = nativeMatrices;
        _job.colors = nativeColors!;
        _job.boudingSpheres = nativeBoundingSpheres!;
        _job.visibleMatrices = visibleMatrices;
        _job.visibleColors = visibleColors;
        handle = JobScheduler.Schedule(_job);
        return 1;
    }

    /// <summary>Waits for the cull job, draws its visible instances for <paramref name="camera"/> in batches and releases the visible lists.</summary>
    public void Render(Camera camera)
    {
        LastBatchCount = 0;
        if (visibleMatrices is null) return;
        handle.Complete();
        var visible = _job.visibleCount;
        for (var first = 0; first < visible; first += BatchSize)
        {
            var count = Math.Min(BatchSize, visible - first);
            Array.Copy(visibleMatrices, first, matrices, 0, count);
            Array.Copy(visibleColors!, first, colors, 0, count);
            DrawBatch(camera, count);
        }
        visibleMatrices = null;
        visibleColors = null;
    }

    void DrawBatch(Camera camera, int count)
    {
        LastBatchCount++;
        if (mesh is null || instancingMaterial is null) return;
        InstancedDraws.Submit(camera, mesh, 0, instancingMaterial, matrices, colors, count, LayerUtil.Scene, receiveShadows: true);
    }

    /// <summary>Visible instances the last cull found (valid between the cull's completion and the next cull).</summary>
    public int VisibleCount => _job.visibleCount;

    /// <summary>Waits for a pending job and drops the instance data.</summary>
    public void Release()
    {
        if (handle.IsCreated) handle.Complete();
        nativeMatrices = null;
        nativeColors = null;
        nativeBoundingSpheres = null;
        visibleMatrices = null;
        visibleColors = null;
        _visibleMatrixStore = [];
        _visibleColorStore = [];
        if (instancingMaterial is not null) EngineObject.Destroy(instancingMaterial);
        instancingMaterial = null;
    }
}
