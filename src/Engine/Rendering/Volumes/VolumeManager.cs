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
        var volumes = Blended;
        volumes.Clear();
        var all = Volume.AllVolumes;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is var volume && volume.Profile is not null && (layerMask & (1 << volume.SceneObject.Layer)) != 0) volumes.Add(volume);
        StableSort.Sort(volumes, static v => v.Priority);
        foreach (var volume in volumes)
        {
            var weight = volume.WeightAt(position);
            if (weight <= 0f) continue;
            var components = volume.Profile!.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is { Active: true } component) component.Override(stack.Get(component.GetType()), weight);
        }
        volumes.Clear();
    }

    // One list for every update: all of them run on the main thread, one after another.
    [ThreadStatic] static List<Volume>? _blended;
    static List<Volume> Blended => _blended ??= [];
}
