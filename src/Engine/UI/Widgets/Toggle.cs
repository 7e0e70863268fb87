/*
 * Holds an on/off state that clicks, submits and code all change through Set, which consults the
 * group, updates the check mark and then raises the event. The toggle is listed in its group only
 * while enabled: OnEnable registers it and OnDisable removes it.
 */
namespace KernoEngine.UI;

/// <summary>An on/off switch; <see cref="Graphic"/> (the check mark) is shown while on. In a group, only one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;
    ToggleGroup? _group;
    Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            // Joining while on switches off the new group's other toggles.
            if (_isOn) value?.NotifyToggleOn(this, sendCallback: true);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        // The last toggle on in a group that must keep one on stays on.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOneOn(this) && IsActiveAndEnabled) return;
        // Must precede the group call: the others may go off only if IsOnlyOneOn already finds
        // this toggle on. Their off events therefore come before this one's on event.
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this, sendCallback);
        ShowState();
        if (sendCallback) OnValueChanged.Invoke(value);
    }

    void ShowState()
    {
        if (_graphic) _graphic!.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowState();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Once removed, this toggle no longer counts in IsOnlyOneOn and is not switched off by the
        // others.
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == KernoEngine.Input.MouseButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !IsOn;
    }
}
