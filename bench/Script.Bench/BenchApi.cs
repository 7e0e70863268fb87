using System.Numerics;

namespace KernoScript.Bench;

/// <summary>The exposed methods the script loops call.</summary>
public sealed class BenchApi
{
    public double Position { get; private set; }

    public static double Add(double a, double b) => a + b;
    public static Vector3 Offset(Vector3 v) => v;

    public double Advance(double by) => Position += by;
}
