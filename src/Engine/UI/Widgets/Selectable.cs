/*
 * Turns pointer and selection events into a visual state and fades a graphic's tint towards that
 * state's colour. Handlers update the hover, press and selection flags, then call ApplyState,
 * which asks CurrentSelectionState for the winner and sets up a fade that Update carries forward.
 * Selecting goes out through the EventSystem; the selected flag changes only when OnSelect or
 * OnDeselect comes back, or on disabling. Subclasses that override handlers or lifecycle methods
 * need to call the base versions to keep the flags and tint right.
 */
using KernoEngine.Core;

namespace KernoEngine.UI;

public enum Transition { None, ColorTint }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The colours of a widget per state; <see cref="ColorMultiplier"/> scales them, <see cref="FadeDuration"/> blends between them.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor,
    Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>
/// Base of widgets the pointer can press and the event system can select. It tracks hover, press and selection
/// and tints <see cref="TargetGraphic"/> by state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    bool _pointerInside;
    bool _pointerDown;
    bool _selected;
    Color _fadeFrom = Color.White;
    Color _fadeTo = Color.White;
    /// <summary>
    /// A fade is running while the elapsed time is below the duration. Both start at zero, so a new
    /// widget has none.
    /// </summary>
    float _fadeElapsed;
    float _fadeDuration;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that can no longer be used gives up the selection, but only if it is the
            // one selected. The field is already changed by now, so a tint applied during
            // deselection uses the disabled colour.
            if (!value && _selected && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(null);
            ApplyState(instant: false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;

    /// <summary>
    /// The order sets the precedence: a widget that is pressed, selected and hovered at once shows
    /// Pressed, and one that is not interactable shows Disabled whatever its flags say.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise one on the same object is looked up.
    /// </summary>
    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    /// <summary>
    /// Applied at once, so an enabled widget does not fade in from an old tint.
    /// </summary>
    protected internal override void OnEnable() => ApplyState(instant: true);

    protected internal override void OnDisable()
    {
        // Clearing the flags keeps a hover or press from before the disabling from showing again
        // on enabling. White then leaves the graphic untinted.
        _pointerInside = _pointerDown = _selected = false;
        if (TargetGraphic) TargetGraphic!.TintColor = Color.White;
    }

    protected internal override void Update()
    {
        if (_fadeElapsed >= _fadeDuration || !TargetGraphic) return;
        // Unscaled time keeps fades running at normal speed when game time is slowed or paused.
        _fadeElapsed += Time.UnscaledDeltaTime;
        TargetGraphic!.TintColor = Color.Lerp(_fadeFrom, _fadeTo, _fadeDuration <= 0 ? 1 : _fadeElapsed / _fadeDuration);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        // A request made while the event system is already changing its selection is ignored,
        // which avoids nested changes.
        if (EventSystem.Current is not { IsSelecting: false } es) return;
        es.SetSelected(SceneObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != KernoEngine.Input.MouseButton.Left) return;
        // The press is recorded even on a widget that is not interactable; it just does not take
        // the selection, and its state stays Disabled.
        if (IsInteractable()) Select();
        _pointerDown = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != KernoEngine.Input.MouseButton.Left) return;
        _pointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ApplyState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ApplyState(instant: false);
    }

    /// <summary>Re-applies the tint of the current state, e.g. after changing <see cref="Colors"/>.</summary>
    protected void ApplyState(bool instant)
    {
        if (Transition != Transition.ColorTint || !TargetGraphic) return;
        var colors = Colors;
        var c = colors.For(CurrentSelectionState);
        // The multiplier scales alpha along with the colour channels, so a value below 1 also
        // makes the graphic more transparent.
        var target = new Color(c.R * colors.ColorMultiplier, c.G * colors.ColorMultiplier, c.B * colors.ColorMultiplier, c.A * colors.ColorMultiplier);
        // Starting from the tint shown now lets a state change in the middle of a fade continue
        // without a jump.
        _fadeFrom = TargetGraphic!.TintColor;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = instant ? 0 : colors.FadeDuration;
        // Update treats a fade of zero length as finished and would not touch the tint, so it has
        // to be set here.
        if (_fadeDuration <= 0) TargetGraphic.TintColor = target;
    }
}
