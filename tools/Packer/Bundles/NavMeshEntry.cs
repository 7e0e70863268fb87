/*
 * Gathers a glTF model's triangles into one vertex list and one index list in model space, bakes
 * them and returns a step that stores the result in an archive. ReadSettings turns the manifest's
 * agent object into settings, and Read expects such settings in entry.NavMesh. Import and bake
 * both run inside Read, so their problems surface before anything is written; the returned step
 * only adds the finished data. Importer PackingExceptions and the baker errors caught here leave
 * through Fail, which names the source file and the entry.
 */
using System.Numerics;
using System.Text.Json;
using KernoEngine.Assets;
using KernoEngine.Graphics;
using KernoEngine.Navigation;
using KernoPacker.Models;
using KernoPacker.Resources;

namespace KernoPacker.Bundles;

/// <summary>
/// A navigation mesh entry: every triangle of a glTF model's meshes, placed by their nodes, baked for the agent the
/// entry's "agent" object describes ("radius", "height", "slope" in degrees, "step"; each defaults to
/// <see cref="NavMeshBuildSettings"/>'s value) and stored as the baked bytes.
/// </summary>
public static class NavMeshEntry
{
    public const string AgentField = "agent";

    static readonly string[] AgentFields = ["radius", "height", "slope", "step"];

    /// <summary>The agent settings of a manifest entry; only navigation mesh entries take the field.</summary>
    public static NavMeshBuildSettings? ReadSettings(JsonElement entry, ArchiveEntryType type, string path, string at)
    {
        var given = entry.TryGetProperty(AgentField, out var agent);
        // Null stands for "not a navigation mesh". A navmesh entry gets settings even without the
        // field, which is what lets Read use entry.NavMesh without a null check.
        if (type != ArchiveEntryType.NavMeshData)
            return given ? throw ManifestFields.Error(path, $"{at}.{AgentField}", "only navmesh entries take this field") : null;
        var defaults = new NavMeshBuildSettings();
        if (!given) return defaults;
        at = $"{at}.{AgentField}";
        if (agent.ValueKind != JsonValueKind.Object) throw ManifestFields.Error(path, at, "expected an object");
        ManifestFields.OnlyFields(agent, AgentFields, path, at);
        // An absent field takes the default, but a present one of another kind, JSON null
        // included, is an error. GetSingle turns a number too large for a float, such as 1e99,
        // into infinity, which IsFinite then rejects.
        float Number(string field, float fallback) =>
            !agent.TryGetProperty(field, out var value) ? fallback
            : value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()) ? value.GetSingle()
            : throw ManifestFields.Error(path, $"{at}.{field}", "expected a number");
        return defaults with
        {
            AgentRadius = Number("radius", defaults.AgentRadius),
            AgentHeight = Number("height", defaults.AgentHeight),
            AgentSlope = Number("slope", defaults.AgentSlope),
            AgentClimb = Number("step", defaults.AgentClimb),
        };
    }

    public static BundleEntryContent Read(BundleEntrySource entry)
    {
        ImportedModel model;
        // Fail puts the source path in front of the message, so a path the importer already put
        // there is cut off first; the 2 covers the colon and the space.
        try { model = GltfImporter.Import(entry.SourcePath); }
        catch (PackingException e) { throw Fail(entry, e.Message.StartsWith(entry.SourcePath + ": ", StringComparison.Ordinal) ? e.Message[(entry.SourcePath.Length + 2)..] : e.Message, e); }
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var world = new Matrix4x4?[model.Nodes.Count];
        // Vectors are multiplied from the left, so scale, rotation, translation and then the
        // parent's placement apply in that order. Results are kept in world, so a parent shared by
        // several nodes is computed once. The recursion ends at a node whose parent is negative.
        Matrix4x4 World(int node)
        {
            if (world[node] is { } known) return known;
            var n = model.Nodes[node];
            var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
            return (world[node] = n.Parent < 0 ? local : local * World(n.Parent)).Value;
        }
        foreach (var imported in model.Meshes)
        {
            // A mesh's indices count from its own first vertex. After a mesh of 8 vertices, index
            // 0 of the next one must become 8 in the merged list.
            var first = vertices.Count;
            var placement = imported.Node >= 0 ? World(imported.Node) : Matrix4x4.Identity;
            vertices.AddRange(imported.Mesh.Vertices.Select(v => Vector3.Transform(v, placement)));
            for (var s = 0; s < imported.Mesh.SubMeshCount; s++)
                if (imported.Mesh.GetTopology(s) == MeshTopology.Triangles)
                {
                    // Drawn front faces have (b - a) × (c - a) pointing away from the viewer; the baker wants floors' pointing up.
                    var indices = imported.Mesh.GetIndices(s);
                    // Swapping the last two corners turns the triangle over: 0, 1, 2 is stored as
                    // 0, 2, 1. The bound leaves out one or two leftover indices, so 7 indices give
                    // two triangles.
                    for (var i = 0; i + 2 < indices.Length; i += 3) triangles.AddRange([first + indices[i], first + indices[i + 2], first + indices[i + 1]]);
                }
        }
        NavMeshData baked;
        try { baked = NavMeshBaker.Bake(entry.Name, [.. vertices], [.. triangles], entry.NavMesh!); }
        catch (Exception e) when (e is NavMeshException or ArgumentOutOfRangeException)
        {
            throw Fail(entry, e.Message, e);
        }
        return new BundleEntryContent(entry, w => w.AddNavMeshData(entry.Name, baked), []);
    }

    static PackingException Fail(BundleEntrySource entry, string problem, Exception inner) =>
        new($"{entry.SourcePath}: entry '{entry.Name}' (navmesh): {problem}", inner);
}
