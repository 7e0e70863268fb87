using System.Numerics;

namespace KernoEngine.Physics.Bench;

/// <summary>One side of the comparison: the same crates, stepped and ray cast.</summary>
interface ISide : IDisposable
{
    void Steps(int count);
    int Rays(Vector3[] origins);
    float MeanHeight();
}
