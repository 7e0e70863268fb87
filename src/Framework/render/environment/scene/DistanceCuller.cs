/*
 * Hands the camera's position to the registered objects and groups, which decide for themselves
 * whether to hide. Init has to supply the camera first, since DoCull returns at once without its
 * transform.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Culls its distance objects and groups against one camera whenever that camera has moved a unit or more.</summary>
public sealed class DistanceCuller
{
    const float MinimumMove = 1f;

    public readonly List<DistanceLOD> LODs = [];
    public readonly List<DistanceLODGroup> LODGroups = [];
    public Transform? cameraTransform;
    public Vector3 lastCameraPos;

    public void Init(Camera camera) => cameraTransform = camera.Transform;

    public void AddLOD(DistanceLOD lod) => LODs.Add(lod);

    public void AddLOD(DistanceLOD[] lods) => LODs.AddRange(lods);

    public void AddLODGroups(DistanceLODGroup lodGroup) => LODGroups.Add(lodGroup);

    public void AddLODGroups(DistanceLODGroup[] lodGroups) => LODGroups.AddRange(lodGroups);

    public void DoCull()
    {
        if (cameraTransform is null) return;
        var cameraPos = cameraTransform.Position;
        // The move is measured from the place of the last cull, not the last call, so small steps
        // add up: two of 0.6 in one direction make 1.2 and cull.
        if (Vector3.DistanceSquared(cameraPos, lastCameraPos) < MinimumMove * MinimumMove) return;
        foreach (var lod in LODs) lod.Cull(cameraPos);
        foreach (var group in LODGroups) group.Cull(cameraPos);
        lastCameraPos = cameraPos;
    }
}
