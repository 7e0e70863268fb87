/*
 * Builds the world that both the pipeline and the raw GL loop draw. The constructor registers the
 * render feature and creates materials, lights, a volume and a camera, so Program makes the engine
 * loop current before constructing it. AddGrid then adds boxes that share those meshes and
 * materials and returns them hidden; Program shows one grid, measures it and hides it again.
 * RawLoop reads the same camera, mesh and feature, so a change here alters both pictures.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;

namespace KernoRender.Bench;

/// <summary>
/// The stage: a sun and two point lights, the precomputed sky and fog from a global volume, a camera looking over
/// grids of lit boxes (a few with hair, a few drawn depth first, one distortion source) that the benchmark shows one
/// at a time.
/// </summary>
internal sealed class BenchScene
{
    readonly Material[] _lit;
    readonly Material _hair, _depthOnly, _distort;
    readonly Mesh _prepassed;

    public BenchScene()
    {
        Feature = new VornRenderFeature();
        RenderPipeline.Current.Settings.AddFeature(Feature);
        RenderSettings.Skybox = new Material(ShaderCache.Find("Prismel/Nature/PrecomputedSky")!);

        Mesh = Box();
        // The same box with its triangles twice: once for the depth pre-pass, once lit.
        _prepassed = Box();
        // The second submesh must exist before triangles are assigned to index 1. Each submesh
        // pairs with the material in the same slot, depth-only first and lit second.
        _prepassed.SubMeshCount = 2;
        _prepassed.SetTriangles(_prepassed.GetIndices(0), 1);
        _lit = new[] { new Color(0.8f, 0.3f, 0.3f), new Color(0.3f, 0.8f, 0.3f), new Color(0.3f, 0.4f, 0.9f), new Color(0.8f, 0.8f, 0.8f) }
            .Select(c => new Material(ShaderCache.Find("Prismel/Scene/Lit")!) { Color = c, EnableInstancing = true }).ToArray();
        _hair = new Material(ShaderCache.Find("Prismel/Character/Hair")!) { EnableInstancing = true };
        _depthOnly = new Material(ShaderCache.Find("Prismel/Scene/DepthOnly")!) { EnableInstancing = true };
        _distort = new Material(ShaderCache.Find("Prismel/Effect/Distort")!);
        // The distortion material stays out because the benchmark ends by setting instancing to
        // true on everything listed here, and this material starts without it.
        InstancedMaterials = [.. _lit, _hair, _depthOnly];

        Sun = AddLight(LightType.Directional, Vector3.Zero);
        Sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        AddLight(LightType.Point, new Vector3(-10, 2, 12));
        AddLight(LightType.Point, new Vector3(10, 2, 20));

        var profile = new VolumeProfile();
        profile.Add<SkySettings>().Mode.Override(SkyMode.Precomputed);
        var fog = profile.Add<FogSettings>(overrides: true);
        fog.startDistance.Value = 10f;
        var volume = new SceneObject("Environment", typeof(Volume)).GetComponent<Volume>()!;
        volume.Profile = profile;

        var cameraObject = new SceneObject("Camera", typeof(Camera), typeof(PipelineCameraSettings)) { Tag = KernoEngine.Rendering.Camera.MainCameraTag };
        Camera = cameraObject.GetComponent<Camera>()!;
        Camera.PipelineSettings!.RenderPostProcessing = true;
        Camera.ClearFlags = CameraClearFlags.Skybox;
        Camera.FarClipPlane = 200f;
        // RawLoop sorts its boxes by distance from this position once, when built, so the camera
        // must stay put while a grid is measured.
        Camera.Transform.Position = new Vector3(0, 14, -14);
        Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.55f);
    }

    /// <summary>A grid of <paramref name="columns"/> × <paramref name="rows"/> boxes 1.6 apart, starting 4 ahead of the camera, hidden.</summary>
    public BoxGrid AddGrid(int columns, int rows)
    {
        var grid = new BoxGrid();
        for (var x = 0; x < columns; x++)
            for (var z = 0; z < rows; z++)
            {
                // Numbers the boxes column by column: with 20 rows, box 21 is x 1, z 1.
                var index = x * rows + z;
                var so = new SceneObject($"Box {x},{z}", typeof(MeshFilter), typeof(MeshRenderer));
                // Integer division centres the columns on x 0: 25 columns span -19.2 to 19.2,
                // while 50 span -40 to 38.4.
                so.Transform.Position = new Vector3((x - columns / 2) * 1.6f, 0.5f, z * 1.6f + 4);
                so.GetComponent<MeshFilter>()!.SharedMesh = Mesh;
                var renderer = so.GetComponent<MeshRenderer>()!;
                // Of 500 boxes, 10 get hair (7, 57, 107 and so on), one distorts, and the rest
                // cycle through the four lit colours.
                renderer.SharedMaterial = index % 50 == 7 ? _hair : index == 21 ? _distort : _lit[index % _lit.Length];
                if (index == 21) so.AddComponent<DistortRenderer>();
                if (index % 50 == 3)
                {
                    so.GetComponent<MeshFilter>()!.SharedMesh = _prepassed;
                    // The right side is read before the assignment, so the box keeps its lit
                    // colour in the last slot, which is where RawLoop looks for the material to
                    // group by.
                    renderer.SharedMaterials = [_depthOnly, renderer.SharedMaterial];
                }
                so.SetActive(false);
                grid.Renderers.Add(renderer);
            }
        return grid;
    }

    public VornRenderFeature Feature { get; }
    public Mesh Mesh { get; }
    public Camera Camera { get; }
    /// <summary>The main light; the benchmark switches its shadows on and off between frames.</summary>
    public Light Sun { get; }
    /// <summary>The boxes' lit, hair and depth-only materials, which draw instanced; the benchmark switches that off for one frame.</summary>
    public Material[] InstancedMaterials { get; }
    public int LightCount => Light.AllLights.Count;
    /// <summary>
    /// Must equal the profiler's sample names exactly: Program exits with an error when one is
    /// absent from a frame, and sums pass costs by these names.
    /// </summary>
    public string[] PassNames { get; } = ["EnvironmentSettingsPass", "AtmosphericScatteringPass", "PreZPass", "HairOpaquePass", "DistortPass"];

    static Light AddLight(LightType type, Vector3 position)
    {
        var light = new SceneObject($"{type} light", typeof(Light)).GetComponent<Light>()!;
        light.Type = type;
        light.Range = 10;
        light.Transform.Position = position;
        return light;
    }

    static Mesh Box()
    {
        var mesh = new Mesh("Box");
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero; Y faces therefore use X.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var start = vertices.Count;
            // Four corners per face, not shared between faces, keep the normals flat: 24 vertices
            // in all.
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                vertices.Add((normal + u * a + v * b) * 0.5f);
                normals.Add(normal);
            }
            // Since u × v equals the normal, the corners run counter-clockwise around it; taking
            // them as 0, 2, 1 and 0, 3, 2 reverses that winding, which back-face culling depends
            // on.
            indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(indices.ToArray(), 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
