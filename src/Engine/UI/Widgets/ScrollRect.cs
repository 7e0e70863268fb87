/*
 * Moves a content rectangle by changing its anchored position, measured against a view rectangle.
 * Drag, wheel and normalized setters compute a position and hand it to SetContentPosition, which
 * drops movement on disabled axes and records that something changed. Bounds and CalculateOffset
 * supply the geometry: how far the content is from covering the view. LateUpdate then runs the
 * spring or the glide, samples drag velocity and sends at most one change notice per call. Axis
 * parameters use 0 for X and 1 for Y.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.UI;

public enum MovementType
{
    Unrestricted,
    /// <summary>Content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>Content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (own rectangle when unset) by drag and wheel, with
/// optional inertia and elastic edges. <see cref="NormalizedPosition"/> is 0 at the left/bottom and 1 at the right/top.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer and content positions at the start of the drag. The pointer is in the view's local
    /// space and the content is its anchored position.
    /// </summary>
    Vector2 _pointerStart;
    Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which drag velocity is measured.
    /// </summary>
    Vector2 _previousPosition;
    bool _dragging;
    /// <summary>
    /// Collects moves from events and setters until LateUpdate reports them together.
    /// </summary>
    bool _changedSinceNotice;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the spring takes (roughly) to bring pulled content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;
    public Vector2 Velocity { get; set; }
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    float GetNormalized(int axis)
    {
        var (view, content) = Bounds();
        var viewMin = Get(view.Min, axis);
        var contentMin = Get(content.Min, axis);
        var slack = Get(content.Size, axis) - Get(view.Size, axis);
        // Without slack there is nothing to scroll and the division below would fail, so the
        // answer is just one end or the other.
        if (slack <= 0) return viewMin > contentMin ? 1 : 0;
        // With a view from 0 to 100 and content from -50 to 250, the slack is 200 and the result
        // is 50 / 200 = 0.25.
        return (viewMin - contentMin) / slack;
    }

    void SetNormalized(float value, int axis)
    {
        if (!Content) return;
        var (view, content) = Bounds();
        var slack = Get(content.Size, axis) - Get(view.Size, axis);
        // This inverts GetNormalized: in the same example 0.25 asks for a content minimum of 0 -
        // 0.25 * 200 = -50. The value is not clamped, so one outside 0 to 1 places the content
        // past an edge.
        var wantedMin = Get(view.Min, axis) - value * slack;
        var move = wantedMin - Get(content.Min, axis);
        if (MathF.Abs(move) < 0.001f) return;
        var position = Content!.AnchoredPosition;
        if (axis == 0) position.X += move; else position.Y += move;
        SetContentPosition(position);
        // Stopping this axis keeps an earlier glide from carrying the content away from the
        // position just set. The other axis keeps its speed.
        Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing on gliding content stops it, even if no drag follows.
        if (eventData.Button == KernoEngine.Input.MouseButton.Left) Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != KernoEngine.Input.MouseButton.Left || !IsActiveAndEnabled || !Content) return;
        // From the press, so the threshold distance is not lost and the content stays under the pointer.
        _pointerStart = ViewRect.WorldToLocalPoint(eventData.PressPosition);
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != KernoEngine.Input.MouseButton.Left || !IsActiveAndEnabled || !Content) return;
        var pointer = ViewRect.WorldToLocalPoint(eventData.Position);
        // The position is worked out from the start of the drag each time, not added up from event
        // to event, so corrections at the edges do not accumulate.
        var position = _contentStart + (pointer - _pointerStart);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        // Adding the whole offset puts the content exactly at its edge. Elastic mode then gives
        // back a damped part of the pull below.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var (view, _) = Bounds();
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == KernoEngine.Input.MouseButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !Content) return;
        var delta = eventData.ScrollDelta;
        // Wheel up (positive) shows what is above, which moves the content down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is limited here. In Elastic mode a wheel step may pass the edge, and
        // LateUpdate springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (!Content) return;
        var dt = Time.UnscaledDeltaTime;
        // A zero delta asks how far outside its limits the content is now.
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content!.AnchoredPosition;
        // During a drag the pointer alone decides the position, so spring and glide wait until it
        // ends.
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = Get(velocity, axis);
                var p = Get(position, axis);
                var o = Get(offset, axis);
                // Outside an edge the spring takes over with the current velocity; within the
                // limits the axis glides or stops. Each axis decides separately.
                if (MovementType == MovementType.Elastic && o != 0)
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                else if (Inertia)
                {
                    // The power makes the slowdown independent of frame rate. A speed of 1000
                    // falls to about 367 after half a second and 135 after a full one, however the
                    // time is divided.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would not reach zero for a long time, so speeds under one unit
                    // per second are cut off and the glide ends.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                Set(ref velocity, axis, v);
                Set(ref position, axis, p);
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var current = (Content.AnchoredPosition - _previousPosition) / dt;
            // Blending towards the measured speed evens out jitter: a frame of 0.016 seconds takes
            // 16 percent of the new value. The cap at 1 stops frames over 0.1 seconds from
            // overshooting it.
            Velocity = Vector2.Lerp(Velocity, current, MathF.Min(1, dt * 10));
        }
        // Recorded after the moves above, so the next call measures only what happened in between.
        _previousPosition = Content.AnchoredPosition;
        if (_changedSinceNotice)
        {
            // Cleared before the call, so a listener that moves the content itself causes another
            // notice in the next LateUpdate.
            _changedSinceNotice = false;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    void SetContentPosition(Vector2 position)
    {
        // Content must be set before this is called. A disabled axis keeps its present value
        // whichever input asked for the move.
        if (!Horizontal) position.X = Content!.AnchoredPosition.X;
        if (!Vertical) position.Y = Content!.AnchoredPosition.Y;
        if (position == Content!.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        _changedSinceNotice = true;
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to sit within the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || !Content) return Vector2.Zero;
        var (view, content) = Bounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(min.X, max.X, view.XMin, view.XMax);
        if (Vertical) offset.Y = AxisOffset(min.Y, max.Y, view.YMin, view.YMax);
        return offset;
    }

    static float AxisOffset(float min, float max, float viewMin, float viewMax)
    {
        // With a view from 0 to 100, content from 20 to 320 gives -20 and content from -230 to 70
        // gives 30. Bounds makes content at least view-sized, so both gaps cannot be open at once.
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0;
    }

    /// <summary>The view rectangle and the content's bounds, both in the view's local space.</summary>
    (Rect View, Rect Content) Bounds()
    {
        var view = ViewRect.Rect;
        if (!Content) return (view, view);
        // Going through world corners takes the content's scale and rotation into account; the
        // result is the upright box around them in view space.
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var content = Rect.FromMinMax(min, max);
        // Content smaller than the view counts as view-sized, grown about its pivot, so it has nothing to scroll
        // and rests where its pivot puts it (e.g. a top pivot keeps it at the top).
        if (content.Width < view.Width)
            content = content with { X = content.X - (view.Width - content.Width) * Content.Pivot.X, Width = view.Width };
        if (content.Height < view.Height)
            content = content with { Y = content.Y - (view.Height - content.Height) * Content.Pivot.Y, Height = view.Height };
        return (view, content);
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below the view size. Pulling 50 past the
    /// edge of a view of 100 gives (1 - 1 / 1.275) * 100, about 21.6, with the sign of the pull.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A critically damped spring step towards the target. The velocity is passed by reference
    /// because the next frame must continue from it.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps an Elasticity of zero from causing a division by zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A cheap approximation of e to the power -x that stays between 0 and 1 for positive x, so
        // long frames do not make the spring unstable.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True once the step has reached or passed the target from either side. The result then
        // snaps to it and the velocity becomes zero, which ends the motion without swinging.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = (result - target) / MathF.Max(dt, 1e-6f);
        }
        return result;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
