/*
 * Describes the scene as JSON objects for ViewJson.Write. World gathers the main view from one
 * method per part, and Ruins gives a separate view with its own model. Heights come from the
 * height field, grass positions from the scatter and grass colours from the ground maps, while
 * trees and rocks arrive as ready placements. Meshes, materials and textures are named by path
 * only, so these names must agree with what the mesh and picture builders produce.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using KernoWorldMaker.Geometry;
using KernoWorldMaker.Land;
using KernoWorldMaker.Pictures;
using static KernoWorldMaker.Views.ViewJson;

namespace KernoWorldMaker.Views;

/// <summary>
/// The world's views: the main one (camera, sun, lightmapped terrain with colliders, the lake with reflection and
/// its under-water state, trees, rocks, the fading walls, grass and wind) and the ruins, a region of its own.
/// </summary>
public sealed class WorldViews(HeightField ground, Scatter scatter, GroundMaps maps)
{
    public const string Model = "Assets/World/World.glb";
    public const string RuinsModel = "Assets/World/Ruins.glb";
    /// <summary>
    /// Also tells WorldOutputs how many frames to make, so the names Caustic0 to Caustic7 listed by
    /// the lake all have a picture.
    /// </summary>
    public const int CausticCount = 8;
    /// <summary>
    /// Layer numbers, not masks. Lake turns Reflect into the mask 1 &lt;&lt; 27, so objects on the
    /// Water and Scene layers are left out of the reflection.
    /// </summary>
    const int Water = 4, Scene = 10, Reflect = 27;
    const float GrassReach = 80, GrassPatch = 16, GrassSpacing = 1.7f;

    public static string Material(string name) => $"Assets/World/Materials/{name}.mat";
    public static string Texture(string name) => $"Assets/World/Textures/{name}.png";
    static string Mesh(string name) => $"{Model}/{name}";

    WorldLayout Layout => ground.Layout;

    static JsonObject Renderer(string mesh, string material, params (string, JsonNode?)[] more) =>
        Component("MeshRenderer", [("sharedMaterial", material), .. more]);

    static JsonObject Filter(string mesh) => Component("MeshFilter", ("sharedMesh", mesh));

    /// <summary>
    /// WorldOutputs builds the ground maps from these same two lists. Other lists here would put
    /// trees and rocks where the maps do not expect them.
    /// </summary>
    public JsonObject World(IReadOnlyList<Placement> trees, IReadOnlyList<Placement> rocks) => Object("WorldView", [], [
        Camera(), SunObject(), Terrain(), Lake(), Trees(trees), Rocks(rocks), Walls(), Grass(rocks), Wind(),
    ]);

    JsonObject Camera()
    {
        var spawn = Layout.Spawn;
        // The height is taken under the camera, 7 units behind the spawn point, not at the spawn
        // itself. With ground at 2 there the camera sits at 6.5, even if the spawn lies lower or
        // higher.
        var at = new Vector3(spawn.X, ground.Height(spawn.X, spawn.Z - 7) + 4.5f, spawn.Z - 7);
        return Object("Main Camera", [
            Component("Transform", ("localPosition", Vec(at)), ("localRotation", Vec(new Vector3(14, 0, 0)))),
            Component("Camera", ("clearFlags", "Skybox"), ("fieldOfView", 55), ("nearClipPlane", 0.2), ("farClipPlane", 420)),
            Component("PipelineCameraSettings"),
            Component("RenderManager", ("sceneBlockEnabled", true)),
            // The look the post-effects setting switches: bloom over the sunlit grass and a soft vignette; the picture is not high-range, so no tone curve.
            Component("PostEffect", ("tonemapEnabled", false), ("_bloomIntensity", 4), ("_bloomThreshhold", 0.75), ("_bloomSoftKnee", 0.5), ("_vignettingIntensity", 5)),
        ], [Rain()], tag: "MainCamera");
    }

    /// <summary>The rain above the camera, drawn as streaks along the drops' fall; the weather script sets how much falls.</summary>
    static JsonObject Rain() => Object("Rain", [
        Place(new Vector3(0, 9, 7)),
        Component("KernoEngine.Particles.ParticleSystem"),
        Component("ParticleSystemRenderer", ("sharedMaterial", Material("Rain")), ("renderMode", "Stretch"), ("velocityScale", 0.035), ("lengthScale", 0.2)),
    ]);

    static JsonObject SunObject() => Object("Sun", [
        Component("Transform", ("localRotation", Vec(Sun.Euler))),
        Component("Light", ("type", "Directional"), ("color", Vec(Sun.Color)), ("intensity", Sun.Intensity), ("shadows", "Soft")),
    ]);

    /// <summary>
    /// Each tile's name serves as object name and mesh name, and its collider uses the drawn mesh,
    /// so what is walked on matches what is seen. All tiles share lightmap 0, each with its own
    /// scale and offset into it.
    /// </summary>
    JsonObject Terrain()
    {
        var tiles = new List<JsonObject>();
        for (var j = 0; j < TerrainMeshes.Tiles; j++)
            for (var i = 0; i < TerrainMeshes.Tiles; i++)
            {
                var name = TerrainMeshes.TileName(i, j);
                tiles.Add(Object(name, [
                    Filter(Mesh(name)),
                    Renderer(name, Material("Terrain"), ("lightmapIndex", 0), ("lightmapScaleOffset", Vec(TerrainMeshes.LightmapScaleOffset(i, j))), ("castShadows", false)),
                    Component("MeshCollider", ("sharedMesh", Mesh(name))),
                ], layer: Reflect));
            }
        // The bed has no lightmap members, and the Scene layer keeps it out of the planar
        // reflection, unlike the tiles.
        tiles.Add(Object("Lake Bed", [
            Filter(Mesh("Lake Bed")),
            Renderer("Lake Bed", Material("LakeBed"), ("castShadows", false)),
            Component("MeshCollider", ("sharedMesh", Mesh("Lake Bed"))),
        ], layer: Scene));
        return Object("Terrain", [], tiles);
    }

    JsonObject Lake()
    {
        var lake = Layout.Lake;
        var caustics = new JsonArray([.. Enumerable.Range(0, CausticCount).Select(f => (JsonNode)Texture($"Caustic{f}"))]);
        // The object stands at the water level, so the surface mesh needs no height of its own.
        return Object("Lake", [
            Place(new Vector3(lake.X, Layout.WaterLevel, lake.Z)),
            Filter(Mesh(PropMeshes.WaterSurface)),
            Renderer(PropMeshes.WaterSurface, Material("Water"), ("castShadows", false), ("receiveShadows", false)),
            Component("Water", ("reflectionType", "Planar"),
                ("planarSettings", new JsonObject { ["m_ResolutionMultiplier"] = "Half", ["m_ReflectLayers"] = 1 << Reflect })),
            Component("UnderWater", ("fogColor", Vec(new Vector4(0.06f, 0.26f, 0.3f, 1))), ("fogStart", 0), ("fogEnd", 14),
                ("underWaterCol", Vec(new Vector4(0.45f, 0.8f, 0.85f, 1))), ("causticTextures", caustics), ("causticScale", 4),
                ("causticColor", Vec(new Vector4(0.6f, 0.72f, 0.68f, 1))), ("sun", "@Sun"), ("sunColor", Vec(new Vector4(1.2f, 1.15f, 1f, 1)))),
        ], layer: Water);
    }

    /// <summary>
    /// Trunk and crown are separate objects because they use different materials. Placement, yaw
    /// and scale sit on the parent, so both parts move together. Trees get no collider.
    /// </summary>
    static JsonObject Trees(IReadOnlyList<Placement> trees) => Object("Trees", [], trees.Select((t, n) =>
    {
        // The kind's name selects the trunk mesh, the crown mesh and the crown's material, so a
        // new kind needs all three. An index outside TreeKinds throws.
        var kind = PropMeshes.TreeKinds[t.Kind];
        return Object($"Tree {n + 1}", [Place(t.At, t.Yaw, t.Scale)], [
            Object("Trunk", [Filter(Mesh(PropMeshes.Trunk(kind))), Renderer(PropMeshes.Trunk(kind), Material("Bark"))], layer: Reflect),
            Object("Crown", [Filter(Mesh(PropMeshes.Crown(kind))), Renderer(PropMeshes.Crown(kind), Material(kind))], layer: Reflect),
        ], layer: Reflect);
    }));

    static JsonObject Rocks(IReadOnlyList<Placement> rocks) => Object("Rocks", [], rocks.Select((r, n) =>
    {
        var mesh = PropMeshes.Rock(r.Kind);
        return Object($"Rock {n + 1}", [Place(r.At, r.Yaw, r.Scale), Filter(Mesh(mesh)), Renderer(mesh, Material("Rock")), Component("MeshCollider", ("sharedMesh", Mesh(mesh)))], layer: Reflect);
    }));

    /// <summary>The ruined walls, sunk to the lowest ground under them; on the scene layer so the scene block fades them.</summary>
    JsonObject Walls() => Object("Walls", [], Layout.Walls.Select((w, n) =>
    {
        var yaw = w.Yaw * MathF.PI / 180;
        // The wall's length axis on the ground as (X, Z): yaw 0 gives (1, 0) and yaw 90 gives (0,
        // -1). It must agree with the yaw given to Place, or the heights are sampled beside the
        // wall.
        var along = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        // Nine evenly spaced samples from end to end; a wall 8 long is sampled at -4, -3, up to 4.
        // Taking the lowest keeps the ends from hanging over a slope.
        var low = Enumerable.Range(0, 9).Select(k => (k / 8f - 0.5f) * w.Length).Min(t => ground.Height(w.X + along.X * t, w.Z + along.Y * t));
        var mesh = PropMeshes.Wall(n);
        // The box is 3 high around a centre at 1.1, so it reaches from 0.4 below the wall's foot
        // to 2.6 above it.
        return Object($"Wall {n + 1}", [
            Place(new Vector3(w.X, low, w.Z), w.Yaw),
            Filter(Mesh(mesh)),
            Renderer(mesh, Material("Wall")),
            Component("BoxCollider", ("center", Vec(new Vector3(0, 1.1f, 0))), ("size", Vec(new Vector3(w.Length, 3f, 0.75f)))),
        ], layer: Scene);
    }));

    JsonObject Grass(IReadOnlyList<Placement> rocks)
    {
        // No grass through the rocks or the ruins' paved floor.
        bool Covered(float x, float z) =>
            Vector2.Distance(new Vector2(x, z), Layout.Ruins.Centre) < Layout.Ruins.Radius * 0.8f ||
            rocks.Any(r => Vector2.Distance(new Vector2(x, z), new Vector2(r.At.X, r.At.Z)) < 1.6f * r.Scale);
        // Covered rejects points within 80% of the ruins' radius, or within 1.6 times a rock's
        // scale of its centre: 3.2 units for a rock of scale 2. Each patch that comes back becomes
        // one renderer.
        var patches = scatter.Grass(GrassReach, GrassPatch, GrassSpacing, Covered);
        var renderers = new JsonArray([.. patches.Select(GrassPatchRenderer)]);
        return Object("Grass", [Component("Vegetation", ("renderers", renderers))]);
    }

    /// <summary>
    /// Needs at least one clump, since the box starts from clumps[0]. The instance arrays run in
    /// parallel: entry k in each belongs to clump k, so they must all be made from the same list in
    /// the same order.
    /// </summary>
    JsonNode GrassPatchRenderer(IReadOnlyList<Placement> clumps)
    {
        // Starting from a real clump, not from zero, keeps the world's origin from stretching the
        // box.
        Vector3 min = clumps[0].At, max = clumps[0].At;
        // Positions mark the clumps' feet, so the box is then widened by 0.6 at the sides and
        // raised by 1 at the top to hold the blades. Clumps at x 10 and 14 give 9.4 to 14.6:
        // centre 12, extent 2.6.
        foreach (var c in clumps) (min, max) = (Vector3.Min(min, c.At), Vector3.Max(max, c.At));
        (min, max) = (min - new Vector3(0.6f, 0, 0.6f), max + new Vector3(0.6f, 1f, 0.6f));
        JsonArray Each(Func<Placement, JsonNode> value) => [.. clumps.Select(value)];
        // The box is stored as centre and half size. Each bounding sphere is lifted and sized by
        // the clump's scale: at scale 2 its centre is 0.7 above the foot and its radius 1.1.
        return new JsonObject
        {
            ["cullDistance"] = 42,
            ["mesh"] = Mesh(PropMeshes.GrassClump),
            ["material"] = Material("Grass"),
            ["aabb"] = new JsonObject { ["Center"] = Vec((min + max) / 2), ["Extents"] = Vec((max - min) / 2) },
            ["instancePositions"] = Each(c => Vec(c.At)),
            ["instanceRotations"] = Each(c => Vec(new Vector3(0, c.Yaw, 0))),
            ["instanceScales"] = Each(c => Round(c.Scale)),
            ["instanceBoundingSpheres"] = Each(c => Vec(new Vector4(c.At + new Vector3(0, 0.35f * c.Scale, 0), 0.55f * c.Scale))),
            ["instanceColors"] = Each(c => Vec(GrassColor(c))),
        };
    }

    /// <summary>A clump's colour: the baked light where it stands (so shaded grass stays shaded), greener in the grass and yellower in the meadow.</summary>
    Vector4 GrassColor(Placement clump)
    {
        var (x, z) = (clump.At.X, clump.At.Z);
        var light = maps.Light(x, z) / 1.25f;
        var layers = maps.Layers(x, z);
        // The meadow's share of grass and meadow together: weights 0.3 and 0.1 give 0.25. The
        // lower bound avoids dividing by zero, and where both weights are 0 the result is 0, the
        // green tint.
        var dry = layers.Y / MathF.Max(layers.X + layers.Y, 1e-3f);
        var tint = Vector3.Lerp(new Vector3(0.75f, 1f, 0.6f), new Vector3(1.05f, 1f, 0.55f), dry);
        // Channels may go above 1 but are capped at 1.6, so strongly lit clumps do not glare.
        return new Vector4(Vector3.Min(light * tint, new Vector3(1.6f)), 1);
    }

    static JsonObject Wind() => Object("Wind", [
        Component("Transform", ("localRotation", Vec(new Vector3(0, 52, 0)))),
        Component("Wind", ("_frequency", 1.2), ("_strength", 0.2), ("grassNoise", Texture("WindNoise")), ("noiseScale", 14), ("noiseSpeed", 0.12), ("intensity", 1.4)),
    ]);

    /// <summary>The ruins' region: its root "Ruins" on the eastern hill holds the floor and the stones.</summary>
    public JsonObject Ruins()
    {
        var ruins = Layout.Ruins;
        var at = new Vector3(ruins.X, ground.Height(ruins.X, ruins.Z), ruins.Z);
        // Builds its paths from RuinsModel because Mesh points into the main model. The parts have
        // no transform of their own, so floor and stones share the root's position and 15 degree
        // turn.
        JsonObject Part(string mesh) => Object(mesh, [
            Component("MeshFilter", ("sharedMesh", $"{RuinsModel}/{mesh}")),
            Renderer(mesh, Material("Stone")),
            Component("MeshCollider", ("sharedMesh", $"{RuinsModel}/{mesh}")),
        ], layer: Reflect);
        return Object("Ruins", [Place(at, 15)], [Part(RuinsMeshes.Floor), Part(RuinsMeshes.Stones)]);
    }
}
