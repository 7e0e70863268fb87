using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.UI;

/// <summary>
/// A control that shows the chosen option in its caption and, when clicked, opens a list of all options over the
/// other widgets. The list is a copy of <see cref="Template"/> (kept inactive), with one copy of its item (the
/// toggle inside the template) per option; a full-screen blocker beneath the list closes it on a click outside.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Drawn above every other canvas: the list, and just beneath it the blocker.</summary>
    public const int ListSortingOrder = 30000;

    public sealed class OptionData(string text = "", Sprite? image = null)
    {
        public string Text { get; set; } = text;
        public Sprite? Image { get; set; } = image;
    }

    int _value;
    SceneObject? _list;
    SceneObject? _blocker;

    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>The inactive list shown when open; its first toggle is the item copied per option.</summary>
    public RectTransform? Template { get; set; }
    /// <summary>The text inside the template's item that shows an option's text.</summary>
    public Text? ItemText { get; set; }
    /// <summary>The image inside the template's item that shows an option's image.</summary>
    public Image? ItemImage { get; set; }
    public List<OptionData> Options { get; set; } = [];
    public UIEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The chosen option's index, kept within the options; setting it refreshes the caption and notifies.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, sendCallback: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts) Options.Add(new OptionData(text));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Replaces the options by one text option per string, in order.</summary>
    public void SetOptions(IEnumerable<string> texts)
    {
        Options.Clear();
        _value = 0;
        AddOptions(texts);
    }

    /// <summary>Anchors the template to the control's top edge (the list opens above) or its bottom edge (below).</summary>
    public void SetOpenDirection(bool up)
    {
        if (Template is null) return;
        Template.Pivot = new Vector2(0.5f, up ? 0 : 1);
        Template.AnchorMin = new Vector2(0, up ? 1 : 0);
        Template.AnchorMax = new Vector2(1, up ? 1 : 0);
        Template.AnchoredPosition = Vector2.Zero;
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    void Set(int value, bool sendCallback)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value) return;
        _value = clamped;
        RefreshShownValue();
        if (sendCallback) OnValueChanged.Invoke(_value);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == KernoEngine.Input.MouseButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list over the other widgets; does nothing when open, not interactable or without a template.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Template is null) return;
        var root = Template.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas
            ?? throw new InvalidOperationException($"{Name}: a dropdown's template must be under a canvas");
        _blocker = CreateBlocker(root);
        _list = SceneObjectCloner.Instantiate(Template.SceneObject, Template.Parent);
        _list.Name = "Dropdown List";
        OnTop(_list, ListSortingOrder);
        FillItems((RectTransform)_list.Transform);
        _list.SetActive(true);
    }

    /// <summary>Closes the list and removes the blocker.</summary>
    public void Hide()
    {
        if (_list is { IsDestroyed: false } list) EngineObject.Destroy(list);
        _list = null;
        if (_blocker is { IsDestroyed: false } blocker) DestroyBlocker(blocker);
        _blocker = null;
    }

    /// <summary>Makes the full-screen object beneath the list that closes it when clicked.</summary>
    protected virtual SceneObject CreateBlocker(Canvas root)
    {
        var blocker = new SceneObject("Blocker", root.Transform, typeof(RectTransform));
        var rt = (RectTransform)blocker.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        OnTop(blocker, ListSortingOrder - 1);
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        blocker.AddComponent<DropdownBlocker>().Owner = this;
        return blocker;
    }

    protected virtual void DestroyBlocker(SceneObject blocker) => EngineObject.Destroy(blocker);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    static void OnTop(SceneObject so, int order)
    {
        var canvas = so.GetComponent<Canvas>() ?? so.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        if (so.GetComponent<GraphicRaycaster>() is null) so.AddComponent<GraphicRaycaster>();
    }

    void FillItems(RectTransform list)
    {
        var template = Template!;
        var item = template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true)
            ?? throw new InvalidOperationException($"{Name}: the dropdown template has no item toggle");
        var itemRect = (RectTransform)item.Transform;
        var firstCopy = (RectTransform)Follow(list, PathFrom(template, itemRect));
        var textPath = ItemText is null ? null : PathFrom(itemRect, ItemText.Transform);
        var imagePath = ItemImage is null ? null : PathFrom(itemRect, ItemImage.Transform);
        var height = itemRect.Rect.Height;
        for (var i = 0; i < Options.Count; i++)
        {
            var copy = i == 0 ? firstCopy : (RectTransform)SceneObjectCloner.Instantiate(firstCopy.SceneObject, firstCopy.Parent).Transform;
            copy.SceneObject.Name = $"Item {i}: {Options[i].Text}";
            copy.SceneObject.SetActive(true);
            copy.AnchoredPosition = itemRect.AnchoredPosition - new Vector2(0, height * i);
            if (textPath is not null) Follow(copy, textPath).SceneObject.GetComponent<Text>()!.Value = Options[i].Text;
            if (imagePath is not null && Follow(copy, imagePath).SceneObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = Options[i].Image;
                image.Enabled = Options[i].Image is not null;
            }
            var toggle = copy.SceneObject.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        if (Options.Count == 0) EngineObject.DestroyImmediate(firstCopy.SceneObject);
        list.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, template.Rect.Height + height * (Math.Max(1, Options.Count) - 1));
    }

    void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    static List<int> PathFrom(Transform root, Transform target)
    {
        var path = new List<int>();
        for (var t = target; !ReferenceEquals(t, root); t = t.Parent
            ?? throw new InvalidOperationException($"{target.SceneObject.Name} is not inside {root.SceneObject.Name}"))
            path.Insert(0, t.GetSiblingIndex());
        return path;
    }

    static Transform Follow(Transform root, List<int> path)
    {
        var t = root;
        foreach (var index in path) t = t.GetChild(index);
        return t;
    }
}
