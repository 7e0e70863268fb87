using System.Numerics;

namespace KernoScript.Bench;

/// <summary>The exposed methods the script loops call.</summary>
public static class BenchApi
{
    public static double Add(double a, double b) => a + b;
    public static Vector3 Offset(Vector3 v) => v;
}
