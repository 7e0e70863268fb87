/*
 * The constructor does the work needed once: it orders the nodes, resolves channel names to node
 * indices, compiles the program and uploads each skin's buffers. Draw then takes one character at
 * a time, letting Pose fill the shared _world array and deriving each skin's matrices from it
 * before drawing. The pose arrays are scratch space overwritten by the next character, so a
 * character must be drawn before the next is posed. Clip times and root transforms are read from
 * the engine's own objects; nothing here advances them.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoRender.Bench;
using Silk.NET.OpenGL;

namespace KernoCharacter.Bench;

/// <summary>
/// The baseline: the characters animated, skinned and drawn the way a GL programmer would write it. Each frame, per
/// character, the clip's keyframes (read from the model file) are sampled at the character's clip time, the node
/// tree's world matrices built parent first, the skin matrices (bind pose, bone, back into the mesh node) computed
/// and uploaded, and each sub-mesh drawn with its colour, the engine's lit shader compiled by hand in its skinned variant.
/// </summary>
internal sealed unsafe class RawCharacters : IDisposable
{
    readonly GL _gl;
    readonly Camera _camera;
    readonly RawProgram _program;
    readonly Material _material;
    readonly Transform[] _roots;
    readonly AnimationState[] _states;
    readonly SkeletonNode[] _nodes;
    readonly int[] _order;
    readonly (int Node, HeroKeys.Channel Keys)[] _channels;
    readonly Skin[] _skins;
    readonly Vector3[] _positions, _scales;
    readonly Quaternion[] _rotations;
    readonly Matrix4x4[] _world;
    /// <summary>
    /// Reused by every skin of every character, so a skin may have at most Skinning.MaxBones bones.
    /// </summary>
    readonly Matrix4x4[] _skinMatrices = new Matrix4x4[Skinning.MaxBones];
    readonly uint _white;
    readonly int _bonesAt, _modelAt, _modelInverseAt, _mvpAt, _colorAt;

    /// <summary>
    /// Node and Bones index the node array, and BindPoses runs parallel to Bones. A sub-mesh's
    /// Offset is in bytes and its Count in indices. A zero in Buffers stands for an attribute the
    /// mesh lacks.
    /// </summary>
    sealed record Skin(int Node, int[] Bones, Matrix4x4[] BindPoses, uint Array, uint[] Buffers, (int Offset, uint Count)[] SubMeshes, Vector4[] Colors);

    /// <summary>Call after an engine frame has run, so that the globals and keywords the variant is chosen by are set.</summary>
    public RawCharacters(GL gl, Camera camera, Skeleton skeleton, HeroKeys keys, Transform[] roots, AnimationState[] states)
    {
        (_gl, _camera, _roots, _states) = (gl, camera, roots, states);
        _nodes = [.. skeleton.Nodes];
        _order = ParentFirst(_nodes);
        // Node names must be unique, since ToDictionary throws on a duplicate; a channel naming an
        // unknown node throws on the next line.
        var byName = _nodes.Select((n, i) => (n.Name, i)).ToDictionary(p => p.Name, p => p.i);
        _channels = [.. keys.Channels.Select(c => (byName[c.Node], c))];
        _positions = new Vector3[_nodes.Length];
        _scales = new Vector3[_nodes.Length];
        _rotations = new Quaternion[_nodes.Length];
        _world = new Matrix4x4[_nodes.Length];

        // One program serves every skin, built from this material's shader; sub-meshes differ only
        // in the colour set while drawing.
        _material = skeleton.Skins[0].Materials[0]!;
        // Each keyword set gives its first enabled keyword, with the skinning keyword always
        // counted as enabled; a set with none gives null, which OfType drops.
        var variant = _material.Shader.KeywordSets
            .Select(set => set.FirstOrDefault(k => k == Skinning.Keyword || _material.IsKeywordEnabled(k) || KernoEngine.Graphics.Shader.IsKeywordEnabled(k)))
            .OfType<string>();
        _program = new RawProgram(gl, _material.Shader, variant);
        (_bonesAt, _modelAt, _modelInverseAt, _mvpAt, _colorAt) = (_program.Location("_BoneMatrices"), _program.Location("_MatrixM"),
            _program.Location("_MatrixMInv"), _program.Location("_MatrixMVP"), _program.Location("_Color"));
        _skins = [.. skeleton.Skins.Select(s => Upload(gl, s))];

        _white = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, _white);
        var white = 0xFFFFFFFFu;
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &white);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        gl.BindVertexArray(0);
        GraphicsDevice.Current.InvalidateState();
    }

    /// <summary>
    /// Places a node's ancestors before the node itself. Parents [2, -1, 1] give the order 1, 2, 0:
    /// node 0 first places 2, which first places 1. The parent links must not form a cycle, because
    /// a node is marked only after its parent is placed.
    /// </summary>
    static int[] ParentFirst(SkeletonNode[] nodes)
    {
        var order = new List<int>();
        var placed = new bool[nodes.Length];
        void Place(int i)
        {
            if (placed[i]) return;
            if (nodes[i].Parent >= 0) Place(nodes[i].Parent);
            placed[i] = true;
            order.Add(i);
        }
        for (var i = 0; i < nodes.Length; i++) Place(i);
        return [.. order];
    }

    static Skin Upload(GL gl, SkeletonSkin skin)
    {
        var mesh = skin.Mesh;
        var array = gl.GenVertexArray();
        // The array must be bound before the buffers are made, because the attribute pointers and
        // the element buffer binding are recorded in it; Draw later binds only the array.
        gl.BindVertexArray(array);
        var weights = mesh.BoneWeights;
        var uv = mesh.UV;
        var buffers = new[]
        {
            Attribute(gl, VertexAttribute.Position, 3, mesh.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray()),
            Attribute(gl, VertexAttribute.Normal, 3, mesh.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray()),
            Attribute(gl, VertexAttribute.BoneWeights, 4, weights.SelectMany(w => new[] { w.Weight0, w.Weight1, w.Weight2, w.Weight3 }).ToArray()),
            Attribute(gl, VertexAttribute.BoneIndices, 4, weights.SelectMany(w => new float[] { w.BoneIndex0, w.BoneIndex1, w.BoneIndex2, w.BoneIndex3 }).ToArray()),
            uv.Length > 0 ? Attribute(gl, VertexAttribute.UV0, 2, uv.SelectMany(v => new[] { v.X, v.Y }).ToArray()) : 0,
        };
        var indices = new List<uint>();
        var subMeshes = new (int, uint)[mesh.SubMeshCount];
        for (var k = 0; k < mesh.SubMeshCount; k++)
        {
            var part = mesh.GetIndices(k);
            // Sub-meshes share one index buffer, so each start is the count gathered so far in
            // bytes: parts of 6 and 9 indices give (0, 6) and (24, 9).
            subMeshes[k] = (indices.Count * sizeof(uint), (uint)part.Length);
            indices.AddRange(part.Select(i => (uint)i));
        }
        var elements = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, elements);
        var all = indices.ToArray();
        fixed (uint* p = all) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(all.Length * sizeof(uint)), p, BufferUsageARB.StaticDraw);
        var colors = skin.Materials.Select(m => m is null ? Vector4.One : m.GetVector("_Color")).ToArray();
        return new Skin(skin.Node, skin.Bones, mesh.BindPoses, array, [.. buffers, elements], subMeshes, colors);
    }

    static uint Attribute(GL gl, VertexAttribute slot, int size, float[] data)
    {
        var buffer = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        fixed (float* p = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray((uint)slot);
        // The values are tightly packed, so three floats make a stride of 12 bytes, and the null
        // pointer means the start of the bound buffer. Bone indices also go in as unnormalised
        // floats and keep their values.
        gl.VertexAttribPointer((uint)slot, size, VertexAttribPointerType.Float, false, (uint)(size * sizeof(float)), (void*)0);
        return buffer;
    }

    public void Draw()
    {
        var gl = _gl;
        var device = GraphicsDevice.Current;
        device.FlushPendingClear();
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        _program.Use(_material, _ => _white);
        // Vectors are rows here, so the leftmost matrix applies first: view, then projection.
        var viewProjection = _camera.WorldToCameraMatrix * _camera.ProjectionMatrix;
        for (var c = 0; c < _roots.Length; c++)
        {
            Pose(_roots[c].LocalToWorld, _states[c].Time);
            foreach (var skin in _skins)
            {
                var model = _world[skin.Node];
                Matrix4x4.Invert(model, out var toMesh);
                // Read left to right: mesh space to the bone's bind space, out to the world
                // through the posed bone, then back into the mesh node's space. The last step is
                // needed because the model matrix is applied again through _MatrixMVP.
                for (var j = 0; j < skin.Bones.Length; j++) _skinMatrices[j] = skin.BindPoses[j] * _world[skin.Bones[j]] * toMesh;
                var mvp = model * viewProjection;
                // No transpose is asked for: a row-major matrix for row vectors has the same
                // memory layout as the column-major one GL expects for column vectors.
                fixed (Matrix4x4* m = _skinMatrices) gl.UniformMatrix4(_bonesAt, (uint)skin.Bones.Length, false, (float*)m);
                gl.UniformMatrix4(_modelAt, 1, false, (float*)&model);
                gl.UniformMatrix4(_modelInverseAt, 1, false, (float*)&toMesh);
                gl.UniformMatrix4(_mvpAt, 1, false, (float*)&mvp);
                gl.BindVertexArray(skin.Array);
                for (var k = 0; k < skin.SubMeshes.Length; k++)
                {
                    // Sub-meshes beyond the last material reuse its colour: with two colours,
                    // sub-mesh 2 takes colour 1.
                    var color = skin.Colors[Math.Min(k, skin.Colors.Length - 1)];
                    gl.Uniform4(_colorAt, color.X, color.Y, color.Z, color.W);
                    gl.DrawElements(PrimitiveType.Triangles, skin.SubMeshes[k].Count, DrawElementsType.UnsignedInt, (void*)skin.SubMeshes[k].Offset);
                }
            }
        }
        gl.BindVertexArray(0);
        // The calls above changed GL bindings and state directly, so the device must not rely on
        // what it remembers of them.
        device.InvalidateState();
    }

    /// <summary>The node tree's world matrices at clip time <paramref name="time"/> (looped), under <paramref name="root"/>.</summary>
    void Pose(Matrix4x4 root, float time)
    {
        // Starting from the skeleton's own values gives nodes without a channel their rest pose
        // and clears what the previous character left.
        for (var i = 0; i < _nodes.Length; i++) (_positions[i], _rotations[i], _scales[i]) = (_nodes[i].Position, _nodes[i].Rotation, _nodes[i].Scale);
        foreach (var (node, keys) in _channels)
        {
            var length = keys.Times[^1];
            // Each channel wraps at its own last key: with a length of 0.8, time 2.0 samples at
            // 0.4. A single key at zero has no length, and the remainder would be NaN, so it
            // samples at 0.
            var value = Sample(keys, length > 0 ? time % length : 0);
            switch (keys.Kind)
            {
                case 0: _positions[node] = new Vector3(value.X, value.Y, value.Z); break;
                case 1: _rotations[node] = Quaternion.Normalize(new Quaternion(value.X, value.Y, value.Z, value.W)); break;
                default: _scales[node] = new Vector3(value.X, value.Y, value.Z); break;
            }
        }
        foreach (var i in _order)
        {
            var local = Matrix4x4.CreateScale(_scales[i]) * Matrix4x4.CreateFromQuaternion(_rotations[i]) * Matrix4x4.CreateTranslation(_positions[i]);
            // The parent's entry must already belong to this character, which the parent-first
            // order ensures.
            _world[i] = local * (_nodes[i].Parent >= 0 ? _world[_nodes[i].Parent] : root);
        }
    }

    /// <summary>
    /// Times must ascend for the binary search. Times outside the keys take the first or last
    /// value, so past those two checks there is a key on both sides.
    /// </summary>
    static Vector4 Sample(HeroKeys.Channel keys, float time)
    {
        var times = keys.Times;
        if (time <= times[0]) return keys.Values[0];
        if (time >= times[^1]) return keys.Values[^1];
        var b = Array.BinarySearch(times, time);
        if (b >= 0) return keys.Values[b];
        // A miss returns the complement of the next larger key's index. For keys 0, 0.5, 1 and
        // time 0.6, b is 2, a is 1 and s is 0.2; a stepped channel returns value 1 instead.
        b = ~b;
        var a = b - 1;
        if (keys.Step) return keys.Values[a];
        var s = (time - times[a]) / (times[b] - times[a]);
        if (keys.Kind != 1) return Vector4.Lerp(keys.Values[a], keys.Values[b], s);
        // Rotations are interpolated along the arc, as a component-wise blend would neither stay
        // unit length nor turn at an even rate.
        var q = Quaternion.Slerp(new Quaternion(keys.Values[a].X, keys.Values[a].Y, keys.Values[a].Z, keys.Values[a].W),
            new Quaternion(keys.Values[b].X, keys.Values[b].Y, keys.Values[b].Z, keys.Values[b].W), s);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    public void Dispose()
    {
        _program.Dispose();
        foreach (var skin in _skins)
        {
            _gl.DeleteVertexArray(skin.Array);
            // Zero marks the missing UV buffer, not a buffer made here.
            foreach (var buffer in skin.Buffers.Where(b => b != 0)) _gl.DeleteBuffer(buffer);
        }
        _gl.DeleteTexture(_white);
    }
}
