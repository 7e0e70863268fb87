using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>
/// Applies a <see cref="VolumeProfile"/> to cameras: everywhere when global, else inside its shape (a box of
/// <see cref="Size"/> or a sphere of <see cref="Radius"/> around <see cref="Center"/>, in the object's space) and
/// fading out over <see cref="BlendDistance"/> outside it. Higher <see cref="Priority"/> blends later, over lower.
/// </summary>
public sealed class Volume : Behaviour
{
    float _weight = 1f;

    public bool IsGlobal { get; set; } = true;
    public VolumeShape Shape { get; set; } = VolumeShape.Box;
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public float Radius { get; set; } = 0.5f;
    public float BlendDistance { get; set; }
    public float Priority { get; set; }
    public VolumeProfile? Profile { get; set; }

    public float Weight
    {
        get => _weight;
        set => _weight = Math.Clamp(value, 0f, 1f);
    }

    public static IReadOnlyList<Volume> AllVolumes => LoopRegistry<Volume>.Current;

    /// <summary>World distance from <paramref name="point"/> to the shape; 0 inside (and always for a global volume).</summary>
    public float DistanceTo(Vector3 point)
    {
        if (IsGlobal) return 0f;
        var toLocal = Transform.WorldToLocal;
        var local = Vector3.Transform(point, toLocal);
        Vector3 closest;
        if (Shape == VolumeShape.Sphere)
        {
            var offset = local - Center;
            var length = offset.Length();
            closest = length <= Radius ? local : Center + offset / length * Radius;
        }
        else
        {
            var half = Size * 0.5f;
            closest = Vector3.Clamp(local, Center - half, Center + half);
        }
        return Vector3.Distance(point, Transform.TransformPoint(closest));
    }

    /// <summary>How strongly this volume applies at <paramref name="point"/>, 0 to <see cref="Weight"/>.</summary>
    public float WeightAt(Vector3 point)
    {
        var distance = DistanceTo(point);
        if (distance <= 0f) return Weight;
        if (distance >= BlendDistance) return 0f;
        return Weight * (1f - distance / BlendDistance);
    }

    protected internal override void OnEnable() => LoopRegistry<Volume>.Add(this);
    protected internal override void OnDisable() => LoopRegistry<Volume>.Remove(this);
}
