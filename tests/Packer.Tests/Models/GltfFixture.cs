/*
 * Builds a minimal glTF 2.0 model in memory and writes it out as .gltf or .glb for the importer
 * and bundle tests. The constructor packs the raw numbers into one byte buffer, notes where each
 * block begins, and builds the JSON around those offsets. Both writers work on a deep copy of the
 * JSON, so writing leaves the fixture as the test set it. Sizes, counts and indices are tied
 * together by hand: a change to one block has to be followed through the views, accessors and
 * public offsets.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace KernoPacker.Tests.Models;

/// <summary>
/// A small skinned model written out by hand: an armature with a hip and a knee, a quad bound to both (the top two
/// corners half to each), and a one-second clip sliding the knee from x = 0 to x = 2. <see cref="Json"/> can be
/// changed (and <see cref="Buffer"/>'s bytes) before <see cref="WriteGltf"/> or <see cref="WriteGlb"/> to make broken files.
/// </summary>
internal sealed class GltfFixture
{
    public JsonObject Json { get; }
    public byte[] Buffer { get; }

    /// <summary>
    /// Byte offsets that tests use to damage the buffer. The positions take 4 × 12 = 48 bytes, so
    /// the joints start at 48; 16 bytes of joints and 64 of weights then put the indices at 128.
    /// Both must be changed by hand if the blocks before them change.
    /// </summary>
    public const int JointsOffset = 48;
    public const int IndicesOffset = 128;

    public GltfFixture()
    {
        var data = new List<byte>();
        // Appends the values as raw bytes in the machine's byte order and returns where they
        // begin. Padding goes in first, so that each block starts on a multiple of 4, as glTF asks
        // of float data.
        int Put<T>(params T[] values) where T : unmanaged
        {
            while (data.Count % 4 != 0) data.Add(0);
            var at = data.Count;
            data.AddRange(MemoryMarshal.AsBytes(values.AsSpan()).ToArray());
            return at;
        }
        var views = new JsonArray();
        // Adds a buffer view and returns its index. The calls sit inside the accessor list below,
        // which C# evaluates from top to bottom, so accessor n gets view n. The target is left out
        // for bind poses, times and slides, which are not vertex or index data.
        int View(int offset, int length, int? target = null)
        {
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = length };
            if (target is { } t) view["target"] = t;
            views.Add(view);
            return views.Count - 1;
        }
        var positions = Put(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0));
        var joints = Put<byte>(0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0);
        var weights = Put(new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0), new Vector4(0.5f, 0.5f, 0, 0));
        var indices = Put<ushort>(0, 1, 2, 0, 2, 3);
        // Inverse bind matrices undo each joint's world position: the hip stands at y = 1 and the
        // knee at 1 + 0.5 = 1.5. Matrix4x4 stores its translation in the last row, which lands
        // where glTF's column-major layout expects it, so nothing is transposed.
        var bindPoses = Put(Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -1.5f, 0));
        var times = Put(0f, 1f);
        var slides = Put(new Vector3(0, 0.5f, 0), new Vector3(2, 0.5f, 0));
        // An empty Put adds nothing but padding, so this is the length of the whole buffer, 300
        // bytes.
        var end = Put<byte>();
        Buffer = [.. data];
        static JsonArray Numbers(params float[] values) => [.. values.Select(v => (JsonNode)v)];
        Json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, 3) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Armature", ["children"] = new JsonArray(1) },
                new JsonObject { ["name"] = "Hips", ["translation"] = Numbers(0, 1, 0), ["children"] = new JsonArray(2) },
                new JsonObject { ["name"] = "Knee", ["translation"] = Numbers(0, 0.5f, 0) },
                new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Body",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = 0, ["JOINTS_0"] = 1, ["WEIGHTS_0"] = 2 },
                    ["indices"] = 3,
                }),
            }),
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(1, 2), ["inverseBindMatrices"] = 4, ["skeleton"] = 1 }),
            ["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "Kick",
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 2, ["path"] = "translation" } }),
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = 5, ["output"] = 6, ["interpolation"] = "LINEAR" }),
            }),
            ["accessors"] = new JsonArray(
                new JsonObject { ["bufferView"] = View(positions, 48, 34962), ["componentType"] = 5126, ["count"] = 4, ["type"] = "VEC3", ["min"] = Numbers(0, 0, 0), ["max"] = Numbers(1, 1, 0) },
                new JsonObject { ["bufferView"] = View(joints, 16, 34962), ["componentType"] = 5121, ["count"] = 4, ["type"] = "VEC4" },
                new JsonObject { ["bufferView"] = View(weights, 64, 34962), ["componentType"] = 5126, ["count"] = 4, ["type"] = "VEC4" },
                new JsonObject { ["bufferView"] = View(indices, 12, 34963), ["componentType"] = 5123, ["count"] = 6, ["type"] = "SCALAR" },
                new JsonObject { ["bufferView"] = View(bindPoses, 128), ["componentType"] = 5126, ["count"] = 2, ["type"] = "MAT4" },
                new JsonObject { ["bufferView"] = View(times, 8), ["componentType"] = 5126, ["count"] = 2, ["type"] = "SCALAR", ["min"] = Numbers(0), ["max"] = Numbers(1) },
                new JsonObject { ["bufferView"] = View(slides, 24), ["componentType"] = 5126, ["count"] = 2, ["type"] = "VEC3" }),
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = end }),
        };
    }

    public JsonObject Accessor(int index) => Json["accessors"]![index]!.AsObject();

    public string WriteGltf(string folder, string name = "model.gltf")
    {
        var path = Path.Combine(folder, name);
        var json = (JsonObject)Json.DeepClone();
        // The buffer goes inline unless a test named a file for it.
        json["buffers"]![0]!["uri"] ??= "data:application/octet-stream;base64," + Convert.ToBase64String(Buffer);
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>The model as one GLB file, the buffer in its binary chunk.</summary>
    public string WriteGlb(string folder, string name = "model.glb")
    {
        var json = (JsonObject)Json.DeepClone();
        // Replaces the whole entry, dropping a uri a test may have set, since a GLB's first buffer
        // without a uri means the binary chunk.
        json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = Buffer.Length });
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks have to end on a multiple of 4: the text is padded with spaces, which JSON
        // ignores, and the binary part below with zeros. The outer % 4 turns a padding of 4 into
        // 0, so a length of 301 gets 3 bytes and 300 gets none.
        var textChunk = text.Concat(Enumerable.Repeat((byte)' ', (4 - text.Length % 4) % 4)).ToArray();
        var binChunk = Buffer.Concat(new byte[(4 - Buffer.Length % 4) % 4]).ToArray();
        using var file = new MemoryStream();
        void U32(uint value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, value);
            file.Write(b);
        }
        file.Write("glTF"u8);
        U32(2);
        // The total counts the 12-byte header, two 8-byte chunk headers and both bodies with their
        // padding.
        U32((uint)(12 + 8 + textChunk.Length + 8 + binChunk.Length));
        U32((uint)textChunk.Length);
        file.Write("JSON"u8);
        file.Write(textChunk);
        U32((uint)binChunk.Length);
        file.Write("BIN\0"u8);
        file.Write(binChunk);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, file.ToArray());
        return path;
    }
}
