using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>
/// Levels of detail of one object: before each camera culls, the group measures how much of the screen's height its
/// <see cref="Size"/> covers around <see cref="LocalReferencePoint"/>, scales that by <see cref="QualitySettings.LodBias"/>,
/// and lets that camera draw only the renderers of the first level whose transition height it still exceeds; below
/// the last level nothing of the group is drawn.
/// </summary>
public sealed class LODGroup : Behaviour
{
    LOD[] _lods = [];

    /// <summary>The group's centre, in its own space.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    /// <summary>The group's extent in its own space, scaled by the largest axis of its world scale.</summary>
    public float Size { get; set; } = 1;

    public int LodCount => _lods.Length;

    /// <summary>The level the last camera drew; -1 when it drew none.</summary>
    public int CurrentLod { get; private set; } = -1;

    public LOD[] GetLODs() => [.. _lods];

    /// <summary>Levels from most to least detailed; their transition heights must fall from one to the next.</summary>
    public void SetLODs(LOD[] lods)
    {
        for (var i = 1; i < lods.Length; i++)
            if (lods[i].ScreenRelativeTransitionHeight >= lods[i - 1].ScreenRelativeTransitionHeight)
                throw new ArgumentException($"LOD {i}'s transition height {lods[i].ScreenRelativeTransitionHeight} is not below LOD {i - 1}'s {lods[i - 1].ScreenRelativeTransitionHeight}", nameof(lods));
        _lods = [.. lods];
    }

    /// <summary>The share of <paramref name="camera"/>'s screen height the group covers, before the bias.</summary>
    public float RelativeHeight(Camera camera)
    {
        var scale = Transform.LossyScale;
        var size = Size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (camera.Orthographic) return size / (2 * camera.OrthographicSize);
        var centre = Transform.TransformPoint(LocalReferencePoint);
        var distance = Vector3.Distance(camera.Transform.Position, centre);
        var halfHeight = distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        return halfHeight <= 0 ? float.PositiveInfinity : size / (2 * halfHeight);
    }

    /// <summary>The level drawn at <paramref name="relativeHeight"/> (bias applied), or -1 for none.</summary>
    public int Select(float relativeHeight)
    {
        for (var i = 0; i < _lods.Length; i++)
            if (relativeHeight > _lods[i].ScreenRelativeTransitionHeight) return i;
        return -1;
    }

    /// <summary>Chooses every enabled group's level for <paramref name="camera"/>.</summary>
    internal static void SelectFor(Camera camera)
    {
        var bias = QualitySettings.LodBias;
        foreach (var group in LoopRegistry<LODGroup>.CurrentList)
        {
            var chosen = group.Select(group.RelativeHeight(camera) * bias);
            group.CurrentLod = chosen;
            for (var i = 0; i < group._lods.Length; i++)
                foreach (var renderer in group._lods[i].Renderers)
                    if (renderer is not null) renderer.LodCulled = i != chosen;
        }
    }

    protected internal override void OnEnable() => LoopRegistry<LODGroup>.Add(this);

    protected internal override void OnDisable()
    {
        LoopRegistry<LODGroup>.Remove(this);
        foreach (var lod in _lods)
            foreach (var renderer in lod.Renderers)
                if (renderer is not null) renderer.LodCulled = false;
    }
}
