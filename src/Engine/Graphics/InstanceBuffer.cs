using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// The per-copy records of instanced draws: one vertex buffer the device refills for every draw with each copy's model
/// rows, model-view-projection matrix and colour (128 bytes a copy, read once per copy through the slots of
/// <see cref="Instancing"/>). The
/// staging array is sized once for <see cref="Instancing.Capacity"/> copies, so a draw allocates nothing.
/// </summary>
internal sealed class InstanceBuffer(GL gl)
{
    [StructLayout(LayoutKind.Sequential)]
    struct Record
    {
        public Vector4 Model0, Model1, Model2;
        public Matrix4x4 Mvp;
        public Vector4 Color;
    }

    static readonly unsafe uint Stride = (uint)sizeof(Record);
    static readonly Vector4 White = Vector4.One;

    readonly Record[] _staging = new Record[Instancing.Capacity];
    uint _buffer;

    /// <summary>
    /// Fills the buffer with the copies seen through <paramref name="viewProjection"/> and points the instance slots of
    /// the bound vertex array at it. Without <paramref name="colors"/> every copy is white.
    /// </summary>
    public unsafe void Bind(ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Vector4> colors, in Matrix4x4 viewProjection)
    {
        var count = models.Length;
        if (count > Instancing.Capacity) throw new ArgumentOutOfRangeException(nameof(models), count, $"At most {Instancing.Capacity} copies per draw");
        if (!colors.IsEmpty && colors.Length < count) throw new ArgumentException($"{colors.Length} colours for {count} copies", nameof(colors));
        for (var i = 0; i < count; i++)
        {
            ref var record = ref _staging[i];
            ref readonly var m = ref models[i];
            // The rows of the matrix as GL reads it (the transpose of ours): the columns of ours.
            record.Model0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            record.Model1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            record.Model2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            record.Mvp = m * viewProjection;
            record.Color = colors.IsEmpty ? White : colors[i];
        }
        if (_buffer == 0) _buffer = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _buffer);
        var bytes = (nuint)(count * Stride);
        fixed (Record* p = _staging)
        {
            // A fresh store each draw: the driver need not wait for the previous draw to finish reading the old one.
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(Instancing.Capacity * Stride), null, BufferUsageARB.StreamDraw);
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, p);
        }
        for (var slot = 0u; slot < 8; slot++) Slot(Instancing.ModelSlot + slot, slot * 16);
    }

    unsafe void Slot(uint slot, uint offset)
    {
        gl.EnableVertexAttribArray(slot);
        gl.VertexAttribPointer(slot, 4, VertexAttribPointerType.Float, false, Stride, (void*)offset);
        gl.VertexAttribDivisor(slot, 1);
    }

    /// <summary>Switches the instance slots of the bound vertex array off again, so single draws of its mesh never read the buffer.</summary>
    public void Unbind()
    {
        for (var slot = (uint)Instancing.ModelSlot; slot <= Instancing.ColorSlot; slot++) gl.DisableVertexAttribArray(slot);
    }

    public void Delete()
    {
        if (_buffer != 0) gl.DeleteBuffer(_buffer);
        _buffer = 0;
    }
}
