/*
 * Builds the whole scene in the constructor: render feature and ambient light, sun, wind and
 * camera, then one Vegetation component whose list gets one renderer per patch. The grass object
 * stays inactive while that list is filled, so its activation at the end meets every patch. The
 * random generator has a fixed seed, so each run grows the same field. The benches then read
 * Camera and Vegetation and work on these same renderers.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;

namespace KernoVegetation.Bench;

/// <summary>
/// 200,000 grass blades on a 200 × 200 field, baked into a 10 × 10 grid of vegetation renderers (one patch each),
/// under a sun and a wind, seen by a game camera standing in the field's middle with the render feature on.
/// </summary>
internal sealed class GrassScene
{
    /// <summary>
    /// Keep this a multiple of 100, the number of patches: each patch gets 200,000 / 100 = 2,000
    /// blades by whole division, and a remainder would be dropped.
    /// </summary>
    public const int Blades = 200_000;
    const int Patches = 10;
    const float FieldSize = 200;
    /// <summary>
    /// The field reaches 100 from its middle to each side and about 141 to its corners, so the
    /// corners fall outside this distance.
    /// </summary>
    public const float CullDistance = 100;

    public GrassScene(ShaderLibrary shaders)
    {
        RenderPipeline.Current.Settings.AddFeature(new VornRenderFeature());
        ShaderCache.Add(shaders.Find("Hidden/Prismel/Nature/Grass(Instancing)")!);
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = new Color(0.3f, 0.33f, 0.36f);
        var sun = new SceneObject("Sun", typeof(Light)).GetComponent<Light>()!;
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.Shadows = LightShadows.None;
        RenderSettings.Sun = sun;
        var wind = new SceneObject("Wind");
        wind.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.8f, 0, 0);
        wind.AddComponent<Wind>();

        Camera = new SceneObject("Camera", typeof(Camera), typeof(PipelineCameraSettings)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = Color.Black;
        Camera.Transform.Position = new Vector3(3, 1.6f, -7);
        Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.25f, 0);

        var material = new Material(shaders.Find("Prismel/Nature/Grass")!);
        var blade = Blade();
        var random = new Random(7);
        var perPatch = Blades / (Patches * Patches);
        var patch = FieldSize / Patches;
        var so = new SceneObject("Grass");
        so.SetActive(false);
        Vegetation = so.AddComponent<Vegetation>();
        for (var p = 0; p < Patches * Patches; p++)
        {
            // Patches run along x first, then z: p = 23 is column 3 of row 2, and with patches 20
            // wide its corner is (-40, 0, -60).
            var corner = new Vector3(p % Patches * patch - FieldSize / 2, 0, p / Patches * patch - FieldSize / 2);
            var positions = new Vector3[perPatch];
            var spheres = new Vector4[perPatch];
            var colors = new Vector4[perPatch];
            var scales = new float[perPatch];
            var rotations = new Quaternion[perPatch];
            for (var i = 0; i < perPatch; i++)
            {
                // The order of the random draws is part of the scene: adding or moving one changes
                // all the blades after it.
                positions[i] = corner + new Vector3(random.NextSingle() * patch, 0, random.NextSingle() * patch);
                scales[i] = 0.7f + random.NextSingle() * 0.6f;
                rotations[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
                // A blade is 0.5 high, so its middle is 0.25 up, times its scale. The radius of
                // 0.3 leaves a margin over the quad's farthest corner, about 0.255 from there.
                spheres[i] = new Vector4(positions[i] + new Vector3(0, 0.25f * scales[i], 0), 0.3f * scales[i]);
                colors[i] = new Vector4(0.3f + random.NextSingle() * 0.3f, 0.6f + random.NextSingle() * 0.4f, 0.2f, 1);
            }
            Vegetation.renderers.Add(new VegetationRenderer
            {
                cullDistance = CullDistance,
                mesh = blade,
                material = material,
                aabb = new Bounds(corner + new Vector3(patch / 2, 0.5f, patch / 2), new Vector3(patch / 2 + 0.5f, 1, patch / 2 + 0.5f)),
                instancePositions = positions,
                instanceRotations = rotations,
                instanceScales = scales,
                instanceBoundingSpheres = spheres,
                instanceColors = colors,
            });
        }
        so.SetActive(true);
    }

    public Camera Camera { get; }
    public Vegetation Vegetation { get; }

    /// <summary>A blade: a tapering quad half a unit high, texture v from root (0) to tip (1).</summary>
    static Mesh Blade()
    {
        var mesh = new Mesh("Blade");
        // Root left, root right, tip right, tip left: 0.1 wide at the root and 0.02 at the tip.
        // The two triangles below share the edge from vertex 0 to vertex 2.
        mesh.SetVertices([new Vector3(-0.05f, 0, 0), new Vector3(0.05f, 0, 0), new Vector3(0.01f, 0.5f, 0), new Vector3(-0.01f, 0.5f, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }
}
