using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Fades the scene geometry between a camera and the player to a low opacity through transparent copies of its
/// materials, and fades it back in and gives back its own materials once it no longer blocks the view.
/// </summary>
public sealed class SceneBlock
{
    const float CastRadius = 0.1f;
    const float SamePlace = 0.0000000001f;
    static readonly Vector3 EyeHeight = new(0, 1, 0);

    public int layerMask = LayerUtil.GetMask(LayerUtil.Default) | LayerUtil.GetMask(LayerUtil.Scene) | LayerUtil.GetMask(LayerUtil.Reflect);
    public float fadeTime = 1f;
    public float targetAlpha = 0.2f;
    public readonly Dictionary<Renderer, TransparentData> transparentRenderers = [];
    public readonly List<Renderer> removedRenderers = [];
    public readonly RaycastHit[] hitResults = new RaycastHit[8];
    public Vector3 origin, lastOrgin, lastCamerPos;

    readonly List<MeshRenderer> _hitRenderers = [];

    /// <summary>After every frame: looks again when the camera or the player moved, then steps every fade.</summary>
    public void Update(Camera camera)
    {
        var cameraPos = camera.Transform.Position;
        if (NeedRayCast(cameraPos)) FindTransparents(cameraPos);
        UpdateAlpha();
    }

    public bool NeedRayCast(Vector3 cameraPos)
    {
        origin = GraphicsManager.Instance.RolePosition + EyeHeight;
        if (Vector3.DistanceSquared(cameraPos, lastCamerPos) < SamePlace && Vector3.DistanceSquared(origin, lastOrgin) < SamePlace) return false;
        lastCamerPos = cameraPos;
        lastOrgin = origin;
        return true;
    }

    /// <summary>Marks what a thin sphere from the player to the camera touches (the nearest 8 hits) to fade out, and everything else to fade back.</summary>
    public void FindTransparents(Vector3 cameraPos)
    {
        foreach (var data in transparentRenderers.Values) data.fadeOut = false;
        var toCamera = cameraPos - origin;
        var distance = toCamera.Length();
        if (distance <= 0) return;
        var hits = Physics.SphereCastNonAlloc(new Ray(origin, toCamera), CastRadius, hitResults, distance, layerMask);
        for (var i = 0; i < hits; i++)
        {
            if (hitResults[i].Collider is not { } collider) continue;
            _hitRenderers.Clear();
            collider.SceneObject.GetComponentsInChildren(_hitRenderers);
            foreach (var renderer in _hitRenderers) Track(renderer);
        }
    }

    /// <summary>Moves every tracked renderer's opacity towards its goal by this frame's share of a full fade.</summary>
    public void UpdateAlpha()
    {
        var step = (1 - targetAlpha) / fadeTime * Time.DeltaTime;
        foreach (var (renderer, data) in transparentRenderers)
        {
            if (!renderer)
            {
                removedRenderers.Add(renderer);
                continue;
            }
            if (data.fadeOut)
            {
                if (data.alpha <= targetAlpha) continue;
                data.alpha = MathF.Max(data.alpha - step, targetAlpha);
                SetAlpha(data);
                continue;
            }
            data.alpha += step;
            if (data.alpha < 1)
            {
                SetAlpha(data);
                continue;
            }
            renderer.SharedMaterials = data.defaultMaterials;
            removedRenderers.Add(renderer);
        }
        foreach (var renderer in removedRenderers) transparentRenderers.Remove(renderer);
        removedRenderers.Clear();
    }

    void Track(Renderer renderer)
    {
        if (transparentRenderers.TryGetValue(renderer, out var tracked))
        {
            tracked.fadeOut = true;
            return;
        }
        var data = new TransparentData { defaultMaterials = renderer.SharedMaterials, materials = renderer.Materials };
        foreach (var material in data.materials)
            if (material is not null) MaterialUtil.SetAsTransparant(material);
        transparentRenderers.Add(renderer, data);
    }

    static void SetAlpha(TransparentData data)
    {
        foreach (var material in data.materials)
            if (material is not null) material.SetColor(ShaderID.Color, material.GetColor(ShaderID.Color).WithAlpha(data.alpha));
    }
}
