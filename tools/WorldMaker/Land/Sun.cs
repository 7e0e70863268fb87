using System.Numerics;
using KernoEngine.Core;

namespace KernoWorldMaker.Land;

/// <summary>The world's sun and sky light as the view sets them and the lightmap is baked under.</summary>
public static class Sun
{
    /// <summary>The sun object's rotation in the view, in degrees (pitch down, turn, roll).</summary>
    public static readonly Vector3 Euler = new(36, -38, 0);
    public static readonly Vector3 Color = new(1f, 0.93f, 0.8f);
    public const float Intensity = 1.15f;
    public static readonly Vector3 Sky = new(0.42f, 0.52f, 0.68f);

    /// <summary>The unit direction from the ground towards the sun.</summary>
    public static Vector3 Towards => -Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(Euler));
}
