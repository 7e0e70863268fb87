using System.Numerics;

namespace KernoEngine.Rendering;

/// <summary>Blends the enabled volumes of the current loop into a stack for a point of view.</summary>
public static class VolumeManager
{
    /// <summary>
    /// Resets <paramref name="stack"/> to the defaults, then blends every enabled volume with a profile whose layer is in
    /// <paramref name="layerMask"/> and whose weight at <paramref name="position"/> is above 0, lowest priority first.
    /// </summary>
    public static void Update(VolumeStack stack, Vector3 position, int layerMask)
    {
        stack.Reset();
        var volumes = Volume.AllVolumes
            .Where(v => v.Profile is not null && (layerMask & (1 << v.SceneObject.Layer)) != 0)
            .OrderBy(v => v.Priority);
        foreach (var volume in volumes)
        {
            var weight = volume.WeightAt(position);
            if (weight <= 0f) continue;
            foreach (var component in volume.Profile!.Components)
                if (component.Active) component.Override(stack.Get(component.GetType()), weight);
        }
    }
}
