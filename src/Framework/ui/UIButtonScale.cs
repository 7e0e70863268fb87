using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace Corvane.UI;

/// <summary>Press-scale feedback and click ripple for elements that are not <see cref="CorvButton"/>s.</summary>
public class UIButtonScale : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    readonly ButtonScaleDelayEvent _onDelayClick = new();
    public RectTransform? tweenTarget;
    public bool showPressed;
    public Vector3 pressed = new(0.97f, 0.97f, 0.97f);
    public float pressedDuration = 0.2f;
    public bool showDiverge;
    public Vector3 diverge = new(1.15f, 1.4f, 1.1f);
    public float divergeDuration = 0.2f;

    readonly PressScaleFeedback _press = new();
    bool _enabled;

    /// <summary>Raised when a ripple copy has finished growing.</summary>
    public ButtonScaleDelayEvent onDelayClick => _onDelayClick;

    /// <summary>The switch stored by <see cref="SetEnabled"/>; it does not enable or disable the component.</summary>
    public new bool Enabled => _enabled;

    public void SetEnabled(bool enabled) => _enabled = enabled;

    protected override void Start() => CaptureRestScale();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanPress()) return;
        _press.Press(CaptureRestScale(), pressed, pressedDuration);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!CanPress()) return;
        _press.Release(CaptureRestScale(), pressedDuration);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!showDiverge) return;
        DivergeRipple.Play<UIButtonScale>(CaptureRestScale(), diverge, divergeDuration).OnComplete(_onDelayClick.Invoke);
    }

    bool CanPress() => base.Enabled && showPressed;

    RectTransform CaptureRestScale() => _press.CaptureRestScale(ref tweenTarget, this);
}
