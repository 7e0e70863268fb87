using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace KernoPacker.Tests.Bundles;

/// <summary>
/// A walkable yard as a glTF file: a 10 × 10 floor and, on a node of its own, a wall 2 high across x 4.5–5.5 from
/// z 0 to z 7, so the gap at z 7–10 is the only way from the west half to the east half. The file's right-handed
/// coordinates are written mirrored in X, so the yard lands at these coordinates in the engine.
/// </summary>
internal static class YardGltf
{
    public const float WallWest = 4.5f, WallEast = 5.5f, WallEnd = 7f;

    public static string Write(string folder, string name, bool floor = true, bool wall = true)
    {
        Vector3[] floorVertices = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)];
        int[] floorTriangles = [0, 1, 2, 0, 2, 3];
        // The wall's own box, from x 0 to 1; its node moves it to the wall's place.
        Vector3[] wallVertices = [.. from y in new[] { 0f, 2f } from c in new[] { (0, 0), (1, 0), (1, WallEnd), (0, WallEnd) } select new Vector3(c.Item1, y, c.Item2)];
        int[] wallTriangles = [4, 7, 6, 4, 6, 5, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];
        var data = new List<byte>();
        var views = new JsonArray();
        var accessors = new JsonArray();
        int Accessor<T>(T[] values, int componentType, string type) where T : unmanaged
        {
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = data.Count, ["byteLength"] = values.Length * Marshal.SizeOf<T>() });
            data.AddRange(MemoryMarshal.AsBytes(values.AsSpan()).ToArray());
            var accessor = new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = componentType, ["count"] = values.Length, ["type"] = type };
            if (values is Vector3[] points)
            {
                accessor["min"] = new JsonArray(points.Min(p => p.X), points.Min(p => p.Y), points.Min(p => p.Z));
                accessor["max"] = new JsonArray(points.Max(p => p.X), points.Max(p => p.Y), points.Max(p => p.Z));
            }
            accessors.Add(accessor);
            return accessors.Count - 1;
        }
        JsonObject Mesh(string meshName, Vector3[] vertices, int[] triangles)
        {
            // Mirrored in X with each triangle turned round, as the engine reads the file back.
            var positions = Accessor([.. vertices.Select(v => v with { X = -v.X })], 5126, "VEC3");
            var indices = Accessor([.. triangles.Chunk(3).SelectMany(t => new[] { (uint)t[0], (uint)t[2], (uint)t[1] })], 5125, "SCALAR");
            return new JsonObject { ["name"] = meshName, ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = positions }, ["indices"] = indices }) };
        }
        var meshes = new JsonArray();
        var nodes = new JsonArray();
        if (floor)
        {
            meshes.Add(Mesh("Floor", floorVertices, floorTriangles));
            nodes.Add(new JsonObject { ["name"] = "Floor", ["mesh"] = meshes.Count - 1 });
        }
        if (wall)
        {
            meshes.Add(Mesh("Wall", wallVertices, wallTriangles));
            nodes.Add(new JsonObject { ["name"] = "Wall", ["mesh"] = meshes.Count - 1, ["translation"] = new JsonArray(-WallWest, 0, 0) });
        }
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject()),
        };
        if (meshes.Count > 0)
        {
            json["scenes"]![0]!["nodes"] = new JsonArray([.. Enumerable.Range(0, nodes.Count).Select(i => (JsonNode)i)]);
            json["nodes"] = nodes;
            json["meshes"] = meshes;
            json["accessors"] = accessors;
            json["bufferViews"] = views;
            json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = data.Count, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String([.. data]) });
        }
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }
}
