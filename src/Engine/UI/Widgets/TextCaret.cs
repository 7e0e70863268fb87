using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>
/// Draws an input field's caret or selection. It sits on a child of the field's text component that covers the
/// text's rectangle with the same pivot, so both share one local space.
/// </summary>
public sealed class TextCaret : Graphic
{
    readonly List<Rect> _rects = [];

    public InputField? Field { get; set; }

    protected internal override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Field is not { IsFocused: true, TextComponent: { } text } field) return;
        if (field.SelectionAnchorPosition != field.CaretPosition)
        {
            _rects.Clear();
            text.GetSelectionRects(field.SelectionAnchorPosition, field.CaretPosition, _rects);
            foreach (var r in _rects) vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, field.SelectionColor);
            return;
        }
        var (foot, height) = text.GetCaret(field.CaretPosition);
        if (height <= 0) height = text.FontSize;
        vh.AddRect(foot, foot + new Vector2(field.CaretWidth, height), Vector2.Zero, Vector2.One, field.CaretColor);
    }
}
