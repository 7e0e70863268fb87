using System.Numerics;
using KernoEngine.Core;

namespace Prismel;

/// <summary>
/// Culls one renderer's instances for one camera on a worker thread: an instance is visible when its bounding
/// sphere's centre is closer than the cull distance (strictly) and the sphere is not outside a culling plane. The
/// visible matrices and colours are appended to arrays sized for every instance, so appending never grows them.
/// </summary>
public sealed class VegetationCullJob : Job
{
    public Vector3 cameraPosition;
    public float cullDistanceSq;
    public Vector4[] cullingPlanes = [];
    public Matrix4x4[] matrices = [];
    public Vector4[] colors = [];
    public Vector4[] boudingSpheres = [];
    public Matrix4x4[] visibleMatrices = [];
    public Vector4[] visibleColors = [];

    /// <summary>How many instances the last run found visible.</summary>
    public int visibleCount;

    protected override void Execute()
    {
        var count = 0;
        var planes = cullingPlanes;
        for (var i = 0; i < boudingSpheres.Length; i++)
        {
            var sphere = boudingSpheres[i];
            var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
            if (Vector3.DistanceSquared(cameraPosition, centre) >= cullDistanceSq || !SphereInside(planes, centre, sphere.W)) continue;
            visibleMatrices[count] = matrices[i];
            visibleColors[count] = colors[i];
            count++;
        }
        visibleCount = count;
    }

    /// <summary>Outside when the centre lies more than the radius behind any plane (inward normal x, y, z and d).</summary>
    public static bool SphereInside(Vector4[] planes, Vector3 centre, float radius)
    {
        foreach (var plane in planes)
            if (centre.X * plane.X + centre.Y * plane.Y + centre.Z * plane.Z + plane.W < -radius) return false;
        return true;
    }

    /// <summary>A box outside any plane is outside; otherwise it counts as inside.</summary>
    public static bool BoxInside(Vector4[] planes, Vector3 centre, Vector3 extents)
    {
        foreach (var plane in planes)
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            if (Vector3.Dot(centre, normal) + plane.W + Vector3.Dot(extents, Vector3.Abs(normal)) <= 0) return false;
        }
        return true;
    }
}
