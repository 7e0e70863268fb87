using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.UI;

/// <summary>Keeps an effect's renderers one sorting order above the canvas at the root of its hierarchy, following it as it changes.</summary>
public sealed class UIEffectOrderInLayer : Behaviour
{
    Canvas? _mPanel;
    readonly List<Renderer> _renders = [];
    int _sortingOrder;

    protected override void Awake()
    {
        _mPanel = Transform.Root.SceneObject.GetComponent<Canvas>();
        SceneObject.GetComponentsInChildren(_renders, includeInactive: true);
        if (_mPanel is not null) Apply(_mPanel.SortingOrder);
    }

    protected override void LateUpdate()
    {
        if (_mPanel is not null) Apply(_mPanel.SortingOrder + 1);
    }

    void Apply(int order)
    {
        if (order == _sortingOrder) return;
        _sortingOrder = order;
        foreach (var renderer in _renders) renderer.SortingOrder = order;
    }
}
