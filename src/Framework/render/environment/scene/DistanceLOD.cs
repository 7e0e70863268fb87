/*
 * Hides or shows one object by comparing the camera's squared distance with a limit worked out in
 * Start. Start also records the position, so a later move of the object or change to distance has
 * no effect on culling. Cull acts only when the object changes sides, which currentLayer tells it.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Particles;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>A static object that moves to the hidden layer, its particles paused, while the camera is farther than <see cref="distance"/>.</summary>
public class DistanceLOD : Behaviour
{
    public float distance = 100f;
    public float sqrDistance;
    public Vector3 position;
    public Renderer? renderer;
    public ParticleSystem? ps;
    public int layer;
    public int currentLayer;

    protected override void Start()
    {
        sqrDistance = distance * distance;
        position = Transform.Position;
        renderer = GetComponent<Renderer>();
        ps = GetComponent<ParticleSystem>();
        // The starting layer is kept as the one to return to when the camera comes near again.
        layer = currentLayer = SceneObject.Layer;
    }

    public virtual void Cull(Vector3 cameraPos)
    {
        var far = Vector3.DistanceSquared(cameraPos, position) > sqrDistance;
        if (far && currentLayer != LayerUtil.Hide)
        {
            MoveTo(LayerUtil.Hide);
            if (ps) ps!.Pause();
        }
        else if (!far && currentLayer == LayerUtil.Hide)
        {
            MoveTo(layer);
            if (ps) ps!.Play();
        }
    }

    void MoveTo(int target)
    {
        SceneObject.Layer = currentLayer = target;
    }
}
