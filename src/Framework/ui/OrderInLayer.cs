using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.UI;

/// <summary>
/// Draws the renderers under an object (usually an effect inside a panel) at one sorting order: a fixed one,
/// or just above or below a reference canvas, so effects sit between the right interface layers.
/// </summary>
public sealed class OrderInLayer : Behaviour
{
    public enum LayoutType { Depth = 0, Above = 1, Below = 2 }

    public int mIndex;
    public Canvas? mPanel;
    LayoutType mLayoutType;
    readonly List<Renderer> _renders = [];

    public LayoutType layoutType
    {
        get => mLayoutType;
        set
        {
            mLayoutType = value;
            ApplyLayout();
        }
    }

    protected override void Awake() => SceneObject.GetComponentsInChildren(_renders, includeInactive: true);

    protected override void Start() => ApplyLayout();

    public void SetIndex(int delta) => Apply(mIndex + delta);

    /// <summary>The reference canvas moved to <paramref name="order"/>.</summary>
    public void OnPanelChange(int order) => Apply(mLayoutType switch
    {
        LayoutType.Below => order - 1,
        LayoutType.Above => order + 1,
        _ => order,
    });

    void ApplyLayout()
    {
        if (mPanel is not null && mLayoutType == LayoutType.Above) Apply(mPanel.SortingOrder + 1);
        else if (mPanel is not null && mLayoutType == LayoutType.Below) Apply(mPanel.SortingOrder - 1);
        else Apply(mIndex);
    }

    void Apply(int order)
    {
        mIndex = order;
        foreach (var renderer in _renders) renderer.SortingOrder = order;
    }
}
