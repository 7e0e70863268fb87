/*
 * Switches a whole group at once by the camera's squared distance from the group's own position.
 * Start gathers the limit, position, renderers and particle systems that Cull then relies on, and
 * isVisible holds the last outcome so that layers and particles are touched only when it changes.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Particles;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>A static group whose renderers all move to the hidden layer, its particles paused, while the camera is farther than <see cref="distance"/>.</summary>
public class DistanceLODGroup : Behaviour
{
    public float distance = 100f;
    public float sqrDistance;
    public Vector3 position;
    public Renderer[] renderers = [];
    public ParticleSystem[] particleSystems = [];
    public bool isVisible = true;
    public int[] layers = [];

    protected override void Start()
    {
        sqrDistance = distance * distance;
        position = Transform.Position;
        var found = new List<Renderer>();
        SceneObject.GetComponentsInChildren(found);
        renderers = [.. found];
        var systems = new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(systems);
        particleSystems = [.. systems];
        // Shares its index with renderers, so each returns to its own layer even when the group
        // mixes several.
        layers = [.. renderers.Select(r => r.SceneObject.Layer)];
    }

    public virtual void Cull(Vector3 cameraPos)
    {
        var far = Vector3.DistanceSquared(cameraPos, position) > sqrDistance;
        // Far while hidden, or near while visible, needs no change; a camera at exactly the
        // distance counts as near.
        if (far == !isVisible) return;
        isVisible = !far;
        for (var i = 0; i < renderers.Length; i++)
            if (renderers[i]) renderers[i].SceneObject.Layer = far ? LayerUtil.Hide : layers[i];
        foreach (var system in particleSystems)
        {
            if (!system) continue;
            if (far) system.Pause();
            else system.Play();
        }
    }
}
