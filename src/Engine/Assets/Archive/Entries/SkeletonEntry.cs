/*
 * Decodes a skeleton in two stages: node poses are checked and converted at once, while skins wait
 * for the returned function, which looks up their meshes and materials and builds the Skeleton.
 * The converted nodes are shared by every call of that function.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>Skeletons: a JSON node tree and skins, turned into a <see cref="Skeleton"/> once its meshes and materials are found.</summary>
internal static class SkeletonEntry
{
    public static Func<AssetLookup, object> Decode(byte[] data, string name)
    {
        var skeleton = EntryJson.Decode(data, EntryJsonContext.Default.SkeletonData);
        // ToArray runs the checks now; a lazy query would put them off until the skeleton is
        // built.
        var nodes = skeleton.Nodes.Select((n, i) =>
        {
            var (p, r, s) = (Floats(n.Position, 3, $"nodes[{i}].position"), Floats(n.Rotation, 4, $"nodes[{i}].rotation"), Floats(n.Scale, 3, $"nodes[{i}].scale"));
            return new SkeletonNode(n.Name, n.Parent, new Vector3(p[0], p[1], p[2]), new Quaternion(r[0], r[1], r[2], r[3]), new Vector3(s[0], s[1], s[2]));
        }).ToArray();
        return lookup =>
        {
            var skins = skeleton.Skins.Select((s, i) => new SkeletonSkin(lookup.Require<Mesh>(s.Mesh, $"skins[{i}].mesh"), s.Node, s.Bones, s.RootBone,
                [.. s.Materials.Select((m, j) => lookup.Require<Material>(m, $"skins[{i}].materials[{j}]"))])).ToArray();
            // Argument errors from the constructor become InvalidDataException, as for other bad
            // data.
            try { return new Skeleton(name, nodes, skins); }
            catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
        };
    }

    /// <summary>
    /// Besides a wrong length, this rejects NaN and infinity.
    /// </summary>
    static float[] Floats(float[] values, int count, string field) =>
        values.Length == count && values.All(float.IsFinite) ? values : throw new InvalidDataException($"{field}: expected {count} finite numbers");
}
