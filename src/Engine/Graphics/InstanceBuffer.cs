using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// The per-copy records of instanced draws: one vertex buffer the device refills for every draw with each copy's model
/// matrix and colour (80 bytes a copy, read once per copy through the slots of <see cref="Instancing"/>). The
/// staging array is sized once for <see cref="Instancing.Capacity"/> copies, so a draw allocates nothing.
/// </summary>
internal sealed class InstanceBuffer(GL gl)
{
    [StructLayout(LayoutKind.Sequential)]
    struct Record
    {
        public Matrix4x4 Model;
        public Vector4 Color;
    }

    static readonly unsafe uint Stride = (uint)sizeof(Record);
    static readonly Vector4 White = Vector4.One;

    readonly Record[] _staging = new Record[Instancing.Capacity];
    uint _buffer;

    /// <summary>
    /// Fills the buffer with the copies and points the instance slots of the bound vertex array at it. Without
    /// <paramref name="colors"/> every copy is white.
    /// </summary>
    public unsafe void Bind(ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Vector4> colors)
    {
        var count = models.Length;
        if (count > Instancing.Capacity) throw new ArgumentOutOfRangeException(nameof(models), count, $"At most {Instancing.Capacity} copies per draw");
        if (!colors.IsEmpty && colors.Length < count) throw new ArgumentException($"{colors.Length} colours for {count} copies", nameof(colors));
        for (var i = 0; i < count; i++)
        {
            _staging[i].Model = models[i];
            _staging[i].Color = colors.IsEmpty ? White : colors[i];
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
        for (var column = 0u; column < 4; column++)
            Slot(Instancing.MatrixSlot + column, column * 16);
        Slot(Instancing.ColorSlot, 64);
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
        for (var slot = (uint)Instancing.MatrixSlot; slot <= Instancing.ColorSlot; slot++) gl.DisableVertexAttribArray(slot);
    }

    public void Delete()
    {
        if (_buffer != 0) gl.DeleteBuffer(_buffer);
        _buffer = 0;
    }
}
