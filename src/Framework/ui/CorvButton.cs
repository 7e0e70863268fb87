using System.Collections;
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace Corvane.UI;

/// <summary>
/// The game's button: a click event locked against repeats for <see cref="_clickDelay"/>, a double-click event,
/// optional press-scale feedback and click ripple with a delayed event, and the click sound.
/// </summary>
public class CorvButton : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool isActive = true;
    public RectTransform? _tweenTarget;
    public int _soundId = 50005;
    public bool _showPressed;
    public Vector3 _pressed = new(0.9f, 0.9f, 0.9f);
    public float _pressedDuration = 0.2f;
    public bool _showDiverge;
    public Vector3 _diverge = new(1.15f, 1.4f, 1.1f);
    public float _divergeDuration = 0.2f;
    public float _clickDelay = 0.5f;

    readonly CorvButtonEvent _onClick = new();
    readonly CorvButtonEvent _onDoubleClick = new();
    readonly CorvButtonEvent _onDelay = new();
    readonly PressScaleFeedback _press = new();
    bool _canClick = true;

    /// <summary>Plays the click sound of every button; the core sets it once the scripts have loaded.</summary>
    public static EventUtils.EventWithInt? SoundCB;

    public CorvButtonEvent OnClick => _onClick;
    public CorvButtonEvent OnDoubleClick => _onDoubleClick;
    public CorvButtonEvent OnDelay => _onDelay;

    protected override void Start() => CaptureRestScale();

    protected override void OnEnable() => _canClick = true;

    // Disabling stops the lock and the delayed event with the routines, as deactivating the object does.
    protected override void OnDisable() => StopAllRoutines();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActive) return;
        if (_showDiverge && SceneObject.ActiveInHierarchy)
        {
            DivergeRipple.Play<CorvButton>(CaptureRestScale(), _diverge, _divergeDuration);
            StartRoutine(DelayEvent());
        }
        if (_canClick && SceneObject.ActiveInHierarchy) StartRoutine(ClickRoutine());
        if (eventData.ClickCount == 2) _onDoubleClick.Invoke(this);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanPress()) return;
        _press.Press(CaptureRestScale(), _pressed, _pressedDuration);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!CanPress()) return;
        _press.Release(CaptureRestScale(), _pressedDuration);
    }

    public void RemoveAllListeners()
    {
        _onClick.RemoveAllListeners();
        _onDoubleClick.RemoveAllListeners();
        _onDelay.RemoveAllListeners();
    }

    bool CanPress() => Enabled && _showPressed && isActive;

    RectTransform CaptureRestScale() => _press.CaptureRestScale(ref _tweenTarget, this);

    IEnumerator ClickRoutine()
    {
        _canClick = false;
        _onClick.Invoke(this);
        if (_soundId > 0) SoundCB?.Invoke(_soundId);
        yield return new WaitForSeconds(_clickDelay);
        _canClick = true;
    }

    IEnumerator DelayEvent()
    {
        yield return new WaitForSeconds(4f * _divergeDuration);
        _onDelay.Invoke(this);
    }
}
