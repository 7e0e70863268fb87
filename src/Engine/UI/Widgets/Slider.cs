/*
 * Keeps a number inside two limits and mirrors it in the anchors of a fill and a handle. Changes
 * to the value or the limits funnel through Set, which clamps, rounds, stores, redraws and then
 * may raise the event. Pointer input takes the reverse path: UpdateDrag turns a position into a
 * fraction along the axis and assigns NormalizedValue, which maps it between the limits and so
 * ends in Set. Direction leaves the number alone and only flips the fraction, both in drawing and
 * in reading the pointer.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching <see cref="FillRect"/>
/// and placing <see cref="HandleRect"/>; pressing or dragging in the handle's (else the fill's) parent sets it.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float _minValue;
    float _maxValue = 1f;
    float _value;
    bool _wholeNumbers;
    SliderDirection _direction = SliderDirection.LeftToRight;
    RectTransform? _fillRect;
    RectTransform? _handleRect;
    /// <summary>
    /// Pointer minus handle centre at the press, or zero when the press missed the handle;
    /// UpdateDrag subtracts it on each move.
    /// </summary>
    Vector2 _grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _maxValue;
        // Passing the current value through Set again can change it and raise the event: 8 becomes
        // 5 when the range shrinks to 0..5.
        set { _maxValue = value; Set(_value, true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits leave no range to divide by, so the fraction is 0.
        get => _minValue == _maxValue ? 0 : MathUtil.InverseLerp(_minValue, _maxValue, Value);
        // Limits 10 and 20 with 0.25 give 12.5, which whole numbers turn into 12, as MathF.Round
        // takes halves to the even neighbour.
        set => Value = float.Lerp(_minValue, _maxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float input, bool sendCallback)
    {
        // Sorted because the limits may come in either order and Math.Clamp throws when its
        // minimum exceeds its maximum.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var value = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) value = MathF.Round(value);
        var changed = _value != value;
        _value = value;
        UpdateVisuals();
        // Comes last so that listeners see the stored value and updated visuals.
        if (changed && sendCallback) OnValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
    }

    void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fillRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A filled image keeps full anchors and shows the fraction itself; other fills
            // stretch, so 0.25 spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (_fillRect!.GetComponent<Image>() is { Type: ImageType.Filled } filled) filled.FillAmount = n;
            else if (Reversed) Component(ref min, Axis) = 1 - n;
            else Component(ref max, Axis) = n;
            _fillRect!.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at one point on the slider's axis, while the other axis stays
            // stretched from 0 to 1.
            Component(ref min, Axis) = Component(ref max, Axis) = Reversed ? 1 - n : n;
            _handleRect!.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    static ref float Component(ref Vector2 v, int axis)
    {
        if (axis == 0) return ref v.X;
        return ref v.Y;
    }

    RectTransform? ClickRect => (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != KernoEngine.Input.MouseButton.Left) return;
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        // Pressing on the handle keeps the grab point under the pointer instead of jumping the handle's centre to it.
        if (_handleRect && _handleRect!.ContainsWorldPoint(eventData.Position))
            _grabOffset = _handleRect.WorldToLocalPoint(eventData.Position) - _handleRect.Rect.Center;
        else UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable() && eventData.Button == KernoEngine.Input.MouseButton.Left) UpdateDrag(eventData);
    }

    void UpdateDrag(PointerEventData eventData)
    {
        if (ClickRect is not { } area) return;
        var rect = area.Rect;
        var size = Axis == 0 ? rect.Width : rect.Height;
        // An area without extent would mean dividing by zero below, so the value stays as it is.
        if (size <= 0) return;
        var local = area.WorldToLocalPoint(eventData.Position) - _grabOffset;
        var from = Axis == 0 ? rect.XMin : rect.YMin;
        // With XMin -100, width 200 and local X -50, t is 50 / 200 = 0.25, or 0.75 once reversed.
        var t = Math.Clamp(((Axis == 0 ? local.X : local.Y) - from) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
