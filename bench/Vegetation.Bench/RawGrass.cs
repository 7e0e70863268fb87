/*
 * Draws the scene's grass with direct GL calls. The constructor builds the buffers, the attribute
 * layout and the program from the first patch's mesh and material, which serve for all patches.
 * Cull writes the visible blades to the front of _visible and returns their count; Draw calls it,
 * uploads that many records and draws them at once. Cull makes no GL calls itself, so it can be
 * timed alone. The arrays are reused by each call, so calls must not overlap. GL state is changed
 * without the device's knowledge, which is why the constructor and Draw end with InvalidateState.
 */
using System.Numerics;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoRender.Bench;
using Prismel;
using Silk.NET.OpenGL;

namespace KernoVegetation.Bench;

/// <summary>
/// The baseline: the same grass as a GL programmer would draw it by hand. One thread culls every patch (the patch's
/// box by distance and frustum, then each blade's sphere, the same tests as the vegetation's) into one array of
/// model rows and colours (the grass shader reads no model-view-projection matrix), which goes into one vertex buffer
/// and out in one instanced draw of the grass shader
/// compiled straight with GL. <see cref="Cull"/> alone is the one-thread side of the culling comparison.
/// </summary>
internal sealed unsafe class RawGrass : IDisposable
{
    /// <summary>
    /// Four vectors of 16 bytes make 64, the stride of the instance attributes. The fields must
    /// stay in this order, since the constructor reads them at offsets 0, 16, 32 and 48.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct Record
    {
        public Vector4 Row0, Row1, Row2, Color;
    }

    readonly GL _gl;
    readonly Camera _camera;
    readonly VegetationRenderer[] _patches;
    readonly RawProgram _program;
    readonly Material _material;
    /// <summary>
    /// Has room for the blades of all patches, so Cull never has to grow it. Entries past the
    /// latest count are left over from earlier calls.
    /// </summary>
    readonly Record[] _visible;
    readonly Vector4[] _planes = new Vector4[6];
    readonly Plane[] _frustum = new Plane[6];
    readonly uint _array, _vertices, _indices, _instances, _white;
    readonly uint _indexCount;
    readonly Func<string, uint> _textures;

    /// <summary>
    /// Needs at least one patch, whose instancing material already exists. The list of patches is
    /// copied here, so patches added to the scene later are not drawn.
    /// </summary>
    public RawGrass(GL gl, GrassScene scene)
    {
        _gl = gl;
        _camera = scene.Camera;
        _patches = [.. scene.Vegetation.renderers];
        _visible = new Record[_patches.Sum(p => p.instanceCount)];
        _material = _patches[0].instancingMaterial!;
        _program = new RawProgram(gl, _material.Shader, [Instancing.Keyword]);
        var mesh = _patches[0].mesh!;
        var (positions, normals, uvs) = (mesh.Vertices, mesh.Normals, mesh.UV);
        // Eight floats a vertex, 32 bytes: position at byte 0, normal at 12, texture coordinates
        // at 24.
        var interleaved = new List<float>();
        for (var i = 0; i < positions.Length; i++)
            interleaved.AddRange([positions[i].X, positions[i].Y, positions[i].Z, normals[i].X, normals[i].Y, normals[i].Z, uvs[i].X, uvs[i].Y]);
        // Narrowed to 16 bits to match the index type in Draw, so the mesh may have at most 65,536
        // vertices.
        var indices = mesh.Triangles.Select(i => (ushort)i).ToArray();
        _indexCount = (uint)indices.Length;
        _array = gl.GenVertexArray();
        gl.BindVertexArray(_array);
        _vertices = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertices);
        var data = interleaved.ToArray();
        fixed (float* p = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * 4), p, BufferUsageARB.StaticDraw);
        Attribute((uint)VertexAttribute.Position, 3, 32, 0, divisor: 0);
        Attribute((uint)VertexAttribute.Normal, 3, 32, 12, divisor: 0);
        Attribute((uint)VertexAttribute.UV0, 2, 32, 24, divisor: 0);
        _indices = gl.GenBuffer();
        // The vertex array remembers this binding, so it must be made while _array is bound; Draw
        // then binds only the array.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indices);
        fixed (ushort* p = indices) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * 2), p, BufferUsageARB.StaticDraw);
        _instances = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instances);
        // Divisor 1 moves these on once per blade instead of once per vertex. Row 2, for example,
        // is read at byte 32 of each record.
        for (var row = 0u; row < 3; row++) Attribute(Instancing.ModelSlot + row, 4, 64, (int)(row * 16), divisor: 1);
        Attribute((uint)Instancing.ColorSlot, 4, 64, 48, divisor: 1);
        gl.BindVertexArray(0);
        _white = RawProgram.WhiteTexture(gl);
        _textures = _ => _white;
        GraphicsDevice.Current.InvalidateState();
    }

    /// <summary>
    /// Ties the slot to the buffer bound as ArrayBuffer at the moment of the call and stores that
    /// in the bound vertex array, so both must be bound first.
    /// </summary>
    void Attribute(uint slot, int components, uint stride, int offset, uint divisor)
    {
        _gl.EnableVertexAttribArray(slot);
        _gl.VertexAttribPointer(slot, components, VertexAttribPointerType.Float, false, stride, (void*)offset);
        _gl.VertexAttribDivisor(slot, divisor);
    }

    /// <summary>Culls every patch on this thread; returns the number of visible blades.</summary>
    public int Cull()
    {
        new Frustum(_camera.CullingMatrix).GetPlanes(_frustum);
        // Packed as normal in xyz and distance in w, the form the shared box and sphere tests
        // take.
        for (var i = 0; i < 6; i++) _planes[i] = new Vector4(_frustum[i].Normal, _frustum[i].D);
        var eye = _camera.Transform.Position;
        var count = 0;
        foreach (var patch in _patches)
        {
            // The extents' length is half the box's diagonal, so a patch is skipped only when no
            // point of its box can be within the cull distance.
            if (Vector3.Distance(eye, patch.aabb.Center) > patch.aabb.Extents.Length() + patch.cullDistance) continue;
            if (!VegetationCullJob.BoxInside(_planes, patch.aabb.Center, patch.aabb.Extents)) continue;
            var spheres = patch.nativeBoundingSpheres!;
            var matrices = patch.nativeMatrices!;
            var colors = patch.nativeColors!;
            var limit = patch.cullDistance * patch.cullDistance;
            for (var i = 0; i < spheres.Length; i++)
            {
                var centre = new Vector3(spheres[i].X, spheres[i].Y, spheres[i].Z);
                // Distance is measured to the sphere's centre, and a blade exactly at the limit is
                // dropped. The bench throws if this count differs from the jobs', so the tests
                // must stay in step with theirs.
                if (Vector3.DistanceSquared(eye, centre) >= limit || !VegetationCullJob.SphereInside(_planes, centre, spheres[i].W)) continue;
                ref readonly var m = ref matrices[i];
                // Each row sent is a column of the matrix, with the translation (M41, M42, M43) in
                // the w parts. The fourth column is left out.
                _visible[count] = new Record
                {
                    Row0 = new Vector4(m.M11, m.M21, m.M31, m.M41),
                    Row1 = new Vector4(m.M12, m.M22, m.M32, m.M42),
                    Row2 = new Vector4(m.M13, m.M23, m.M33, m.M43),
                    Color = colors[i],
                };
                count++;
            }
        }
        return count;
    }

    public void Draw()
    {
        var gl = _gl;
        var device = GraphicsDevice.Current;
        device.FlushPendingClear();
        var count = Cull();
        gl.Disable(EnableCap.Blend);
        // Blades are turned at random and may show either side, so neither is culled.
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
        gl.Viewport(0, 0, (uint)device.BackBufferWidth, (uint)device.BackBufferHeight);
        _program.Use(_material, _textures);
        gl.BindVertexArray(_array);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instances);
        // Uploads only the visible records: 10,000 blades take 640,000 bytes. With none visible,
        // both the upload and the draw are empty.
        fixed (Record* p = _visible) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(count * sizeof(Record)), p, BufferUsageARB.StreamDraw);
        gl.DrawElementsInstanced(PrimitiveType.Triangles, _indexCount, DrawElementsType.UnsignedShort, null, (uint)count);
        gl.BindVertexArray(0);
        device.InvalidateState();
    }

    /// <summary>
    /// Deletes only what the constructor made, and needs the GL context still alive; the material
    /// and patches belong to the scene.
    /// </summary>
    public void Dispose()
    {
        _program.Dispose();
        _gl.DeleteVertexArray(_array);
        _gl.DeleteBuffer(_vertices);
        _gl.DeleteBuffer(_indices);
        _gl.DeleteBuffer(_instances);
        _gl.DeleteTexture(_white);
    }
}
