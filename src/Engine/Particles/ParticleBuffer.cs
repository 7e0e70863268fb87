using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Particles;

/// <summary>
/// The live particles of one system, one array per quantity, the first <see cref="Count"/> entries in use. Arrays
/// grow only when the capacity does; a dead particle is replaced by the last one.
/// </summary>
internal sealed class ParticleBuffer
{
    public int Count;
    public Vector3[] Position = [];
    /// <summary>Start velocity with gravity and forces built up.</summary>
    public Vector3[] Velocity = [];
    /// <summary>The velocity added this step without being kept (velocity over lifetime, noise).</summary>
    public Vector3[] AnimatedVelocity = [];
    public float[] Age = [];
    public float[] Lifetime = [];
    public float[] StartSize = [];
    public float[] Size = [];
    /// <summary>Radians.</summary>
    public float[] Rotation = [];
    public float[] AngularVelocity = [];
    public Color[] StartColor = [];
    public Color[] Color = [];
    /// <summary>Per particle, fixed at birth: picks between two curves or two gradients over its life.</summary>
    public float[] Random = [];
    public uint[] Seed = [];

    public int Capacity => Position.Length;

    public void EnsureCapacity(int capacity)
    {
        if (capacity <= Capacity) return;
        Array.Resize(ref Position, capacity);
        Array.Resize(ref Velocity, capacity);
        Array.Resize(ref AnimatedVelocity, capacity);
        Array.Resize(ref Age, capacity);
        Array.Resize(ref Lifetime, capacity);
        Array.Resize(ref StartSize, capacity);
        Array.Resize(ref Size, capacity);
        Array.Resize(ref Rotation, capacity);
        Array.Resize(ref AngularVelocity, capacity);
        Array.Resize(ref StartColor, capacity);
        Array.Resize(ref Color, capacity);
        Array.Resize(ref Random, capacity);
        Array.Resize(ref Seed, capacity);
    }

    public void RemoveAt(int i)
    {
        var last = --Count;
        if (i == last) return;
        Position[i] = Position[last];
        Velocity[i] = Velocity[last];
        AnimatedVelocity[i] = AnimatedVelocity[last];
        Age[i] = Age[last];
        Lifetime[i] = Lifetime[last];
        StartSize[i] = StartSize[last];
        Size[i] = Size[last];
        Rotation[i] = Rotation[last];
        AngularVelocity[i] = AngularVelocity[last];
        StartColor[i] = StartColor[last];
        Color[i] = Color[last];
        Random[i] = Random[last];
        Seed[i] = Seed[last];
    }
}
