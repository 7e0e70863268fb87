using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace KernoEngine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic fills its mesh in local space in <see cref="OnPopulateMesh"/>;
/// the mesh is kept until <see cref="SetVerticesDirty"/> is called or the rectangle changes size. The enabled
/// <see cref="IMeshModifier"/> components of its object then edit it, and its <see cref="ICanvasRaycastFilter"/>
/// components narrow its pointer hits.
/// Position, group alpha and <see cref="TintColor"/> are applied when the canvas draws, without a rebuild.
/// </summary>
public abstract class Graphic : Behaviour
{
    readonly VertexHelper _mesh = new();
    readonly List<IMeshModifier> _modifiers = [];
    readonly List<ICanvasRaycastFilter> _filters = [];
    Color _color = Color.White;
    bool _verticesDirty = true;
    Material? _material;
    Rect _builtRect;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>A multiplier kept apart from <see cref="Color"/>, for state transitions of widgets.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Drawn with the renderer's default material when unset.</summary>
    public Material? Material
    {
        get => _material;
        set { _material = value; SetMaterialDirty(); }
    }

    /// <summary>The texture the mesh samples; white when null.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Whether the ray caster may pick this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Name}: a graphic needs a RectTransform");

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Counts mesh rebuilds, so callers can tell cached meshes from fresh ones.</summary>
    public int MeshVersion { get; private set; }

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetMaterialDirty() { }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The local-space mesh, rebuilt first when dirty.</summary>
    public VertexHelper GetMesh()
    {
        var rect = RectTransform.Rect;
        if (_verticesDirty || rect != _builtRect || IsMeshStale)
        {
            _builtRect = rect;
            _verticesDirty = false;
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            ApplyModifiers();
            MeshVersion++;
        }
        return _mesh;
    }

    void ApplyModifiers()
    {
        SceneObject.GetComponents(_modifiers);
        foreach (var modifier in _modifiers)
            if (modifier is not Behaviour behaviour || behaviour.IsActiveAndEnabled) modifier.ModifyMesh(_mesh);
        _modifiers.Clear();
    }

    /// <summary>Whether the cached mesh no longer matches what it was built from, beyond rectangle and dirty flag.</summary>
    protected virtual bool IsMeshStale => false;

    /// <summary>Parts of the mesh drawn with different textures; by default the whole mesh with <see cref="MainTexture"/>.</summary>
    public virtual void GetSegments(List<MeshSegment> segments) => segments.Add(new MeshSegment(0, _mesh.CurrentIndexCount, MainTexture));

    /// <summary>Fills the mesh; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, Color);
    }

    /// <summary>
    /// Whether a point that passed the rectangle test hits this graphic: every enabled hit filter on its object
    /// (the graphic itself included, when it is one) must accept it.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        SceneObject.GetComponents(_filters);
        var valid = true;
        foreach (var filter in _filters)
            if ((filter is not Behaviour behaviour || behaviour.IsActiveAndEnabled) && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
            {
                valid = false;
                break;
            }
        _filters.Clear();
        return valid;
    }

    /// <summary>Sizes the rectangle to the content's own size (a sprite, texture or text), when it has one.</summary>
    public virtual void SetNativeSize() { }

    protected internal override void Awake()
    {
        if (Transform is not UI.RectTransform) SceneObject.AddComponent<UI.RectTransform>();
    }

    protected internal override void OnEnable() => SetAllDirty();
}
