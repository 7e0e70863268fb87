/*
 * Edits text held in a TextEditBuffer and mirrors it to a label, a placeholder and a caret object.
 * Selection drives the life of an edit: OnSelect activates the field, OnUpdateSelected feeds it
 * typed text and keys, and OnDeselect, OnDisable, Enter or Escape ends it. Text entering the
 * buffer passes through Filter, either from SetText for whole values or from Append for
 * insertions. After an edit, Changed refreshes the label, restarts the caret blink and notifies
 * listeners, in that order. Pointer presses and drags move the buffer's caret without touching the
 * text.
 */
using System.Numerics;
using System.Text;
using KernoEngine.Core;
using KernoEngine.Input;

namespace KernoEngine.UI;

public enum ContentType { Standard, Alphanumeric, IntegerNumber, DecimalNumber, Password }

public enum LineType
{
    SingleLine,
    /// <summary>Wraps, but Enter submits.</summary>
    MultiLineSubmit,
    /// <summary>Enter inserts a line break.</summary>
    MultiLineNewline,
}

/// <summary>The system clipboard, as the host offers it.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>
/// An editable line (or block) of text. Selecting it starts editing; typed text (already composed by the
/// platform's input method) and editing keys are read from the loop's input each frame while it is selected.
/// Enter submits a single-line field, Escape restores the text it had when editing began.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    readonly TextEditBuffer _buffer = new();
    /// <summary>
    /// Captured when the field gains focus; Escape puts it back.
    /// </summary>
    string _textBeforeEdit = "";
    /// <summary>
    /// Seconds since the caret last moved, which is the phase of the blink.
    /// </summary>
    float _caretTime;
    bool _focused;
    int _characterLimit;
    ContentType _contentType;
    Text? _textComponent;
    Graphic? _placeholder;
    TextCaret? _caret;

    /// <summary>Where copy and paste go; without one they stay inside the field.</summary>
    public static IClipboard? Clipboard { get; set; }
    /// <summary>
    /// Static, so without a host clipboard text can still be copied from one field and pasted into
    /// another.
    /// </summary>
    static string _fallbackClipboard = "";

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => _buffer.Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public Text? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; UpdateLabel(); }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; UpdateLabel(); }
    }

    /// <summary>Largest number of characters; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Setting the current text again lets SetText cut it to the new limit and notify.
            // Raising the limit leaves the text alone.
            if (_characterLimit > 0 && _buffer.Text.Length > _characterLimit) SetText(_buffer.Text, notify: true);
        }
    }

    public ContentType ContentType
    {
        get => _contentType;
        // The label is refreshed because switching to or from Password changes what DisplayText
        // returns.
        set { _contentType = value; UpdateLabel(); }
    }

    public LineType LineType { get; set; } = LineType.SingleLine;
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 1f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public bool IsFocused => _focused;
    public bool MultiLine => LineType != LineType.SingleLine;

    public int CaretPosition
    {
        get => _buffer.Caret;
        set { _buffer.MoveCaretTo(value, extend: false); CaretMoved(); }
    }

    public int SelectionAnchorPosition
    {
        get => _buffer.Anchor;
        set { _buffer.Select(value, _buffer.Caret); CaretMoved(); }
    }

    public int SelectionFocusPosition
    {
        get => _buffer.Caret;
        set { _buffer.Select(_buffer.Anchor, value); CaretMoved(); }
    }

    public string SelectedText => _buffer.SelectedText;

    /// <summary>Whether the caret is drawn now: focused, and in the visible half of its blink.</summary>
    public bool CaretVisible
    {
        get
        {
            // A selection replaces the caret, so this is false while one exists even though the
            // field has focus.
            if (!_focused || _buffer.HasSelection) return false;
            if (CaretBlinkRate <= 0) return true;
            // At the default rate of 0.85 the period is about 1.18 seconds, and the caret shows
            // for the first 0.59 of them.
            var period = 1f / CaretBlinkRate;
            return _caretTime % period < period / 2;
        }
    }

    /// <summary>The text as shown: masked for passwords.</summary>
    public string DisplayText => _contentType == ContentType.Password ? new string(AsteriskChar, _buffer.Text.Length) : _buffer.Text;

    void SetText(string? value, bool notify)
    {
        // The value replaces everything, so it is filtered as if typed at position 0 of an empty
        // text. Null becomes empty.
        var filtered = Filter(value ?? "", 0, "");
        if (_characterLimit > 0 && filtered.Length > _characterLimit) filtered = filtered[.._characterLimit];
        // Setting text that is equal after filtering and cutting does nothing, so listeners are
        // not notified and the caret stays put.
        if (filtered == _buffer.Text) return;
        _buffer.Text = filtered;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(filtered);
    }

    public void ActivateInputField()
    {
        // A field that is already focused returns early, which keeps the text saved for Escape
        // from being overwritten in the middle of an edit.
        if (_focused || !IsActiveAndEnabled || !IsInteractable()) return;
        _focused = true;
        _textBeforeEdit = _buffer.Text;
        _buffer.MoveCaretTo(_buffer.Text.Length, extend: false);
        CaretMoved();
    }

    public void DeactivateInputField()
    {
        // EndEditing deactivates and then clears the selection, which can bring OnDeselect back
        // here. This check keeps OnEndEdit to one call per edit.
        if (!_focused) return;
        _focused = false;
        // Moving the caret to where it already is, without extending, drops the selection.
        _buffer.MoveCaretTo(_buffer.Caret, extend: false);
        UpdateLabel();
        CaretMoved();
        OnEndEdit.Invoke(_buffer.Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Editing ends before the base class clears its selected state, so OnEndEdit listeners run
        // while the widget still counts as selected.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_focused) return;
        _caretTime += Time.UnscaledDeltaTime;
        // Blinking changes just the tint, so the caret mesh need not be rebuilt for it. The tint
        // stays white during a selection, when CaretVisible is false.
        if (EnsureCaret() is { } caret) caret.TintColor = CaretVisible || _buffer.HasSelection ? Color.White : Color.Clear;
    }

    TextCaret? EnsureCaret()
    {
        if (!_textComponent) return null;
        // The caret is reused only while it is a child of the current text component; after
        // another component is assigned, the next focused Update creates a new one.
        if (_caret && ReferenceEquals(_caret!.Transform.Parent, _textComponent!.Transform)) return _caret;
        var so = new SceneObject("Caret", _textComponent!.Transform, typeof(RectTransform));
        var rt = (RectTransform)so.Transform;
        // Full anchors with no extra size cover the label exactly, and copying its pivot gives
        // both rectangles the same local origin. Positions measured in the label then hold for the
        // caret as well.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.Pivot = _textComponent.RectTransform.Pivot;
        rt.AnchoredPosition = Vector2.Zero;
        _caret = so.AddComponent<TextCaret>();
        _caret.Field = this;
        return _caret;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Focus is tested after the base call because that call may select the field and so
        // activate it. One press can therefore both start editing and place the caret.
        if (!_focused || eventData.Button != MouseButton.Left) return;
        var index = IndexAt(eventData.Position);
        if (index < 0) return;
        // Shift keeps the anchor and extends the selection to the pressed character.
        _buffer.MoveCaretTo(index, extend: EngineLoop.Current.Input.Shift);
        CaretMoved();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_focused && eventData.Button == MouseButton.Left && eventData.ClickCount == 2) { _buffer.SelectAll(); CaretMoved(); }
    }

    /// <summary>
    /// Nothing to prepare: the press has already placed the anchor that OnDrag extends from.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != MouseButton.Left) return;
        var index = IndexAt(eventData.Position);
        if (index < 0) return;
        _buffer.MoveCaretTo(index, extend: true);
        CaretMoved();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>
    /// Without a text component the result is -1, and callers leave the caret alone for a negative
    /// index.
    /// </summary>
    int IndexAt(Vector2 screen) => _textComponent is { } text ? text.GetCharacterIndexAt(text.RectTransform.WorldToLocalPoint(screen)) : -1;

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = EngineLoop.Current.Input;
        var changed = false;
        // Typed text is applied before the frame's key presses, so a submit by Enter in the same
        // frame includes it.
        if (!ReadOnly && input.TypedText.Length > 0) changed |= Append(input.TypedText);
        foreach (var key in input.KeyPresses)
        {
            var result = ProcessKey(key, input);
            // Enter or Escape has ended the edit, so the remaining keys of this frame are dropped.
            // Changes made before it are still announced.
            if (result == KeyResult.Finished) { eventData.Use(); if (changed) Changed(); return; }
            changed |= result == KeyResult.Changed;
        }
        // Several edits in one frame are gathered into a single notification.
        if (changed) Changed();
        eventData.Use();
    }

    enum KeyResult { None, Changed, Finished }

    KeyResult ProcessKey(Key key, InputState input)
    {
        var shift = input.Shift;
        var ctrl = input.Control;
        switch (key)
        {
            // In a read-only field the guarded editing keys fall through to the default case,
            // while moving, selecting and copying keep working.
            case Key.Backspace when !ReadOnly:
                _buffer.Backspace(ctrl);
                return KeyResult.Changed;
            case Key.Delete when !ReadOnly:
                _buffer.Delete(ctrl);
                return KeyResult.Changed;
            case Key.Left: _buffer.Left(shift, ctrl); CaretMoved(); return KeyResult.None;
            case Key.Right: _buffer.Right(shift, ctrl); CaretMoved(); return KeyResult.None;
            case Key.Home: _buffer.Home(shift); CaretMoved(); return KeyResult.None;
            case Key.End: _buffer.End(shift); CaretMoved(); return KeyResult.None;
            case Key.A when ctrl: _buffer.SelectAll(); CaretMoved(); return KeyResult.None;
            case Key.C when ctrl:
                // Password text is not copied, and the cut below refuses it too; otherwise the
                // real characters behind the mask would reach the clipboard.
                if (_contentType != ContentType.Password && _buffer.HasSelection) SetClipboard(_buffer.SelectedText);
                return KeyResult.None;
            case Key.X when ctrl && !ReadOnly:
                if (_contentType == ContentType.Password || !_buffer.HasSelection) return KeyResult.None;
                SetClipboard(_buffer.SelectedText);
                _buffer.DeleteSelection();
                return KeyResult.Changed;
            case Key.V when ctrl && !ReadOnly:
                // Pasting goes through the same filter and limit as typing, and reports no change
                // when nothing was accepted and no selection was replaced.
                return Append(GetClipboard()) ? KeyResult.Changed : KeyResult.None;
            case Key.Enter or Key.KeypadEnter:
                // A read-only field submits on Enter even with MultiLineNewline. In an editable
                // one the line break still has to pass Filter, which rejects it for the number and
                // alphanumeric types.
                if (LineType == LineType.MultiLineNewline && !ReadOnly) return Append("\n") ? KeyResult.Changed : KeyResult.None;
                OnSubmit.Invoke(_buffer.Text);
                EndEditing();
                return KeyResult.Finished;
            case Key.Escape:
                // Restoring comes before ending the edit, so OnEndEdit receives the restored text.
                SetText(_textBeforeEdit, notify: true);
                EndEditing();
                return KeyResult.Finished;
            default:
                return KeyResult.None;
        }
    }

    void EndEditing()
    {
        DeactivateInputField();
        // The selection is cleared only if it still belongs to this object and no selection change
        // is already running, so another widget's selection is not lost.
        if (EventSystem.Current is { IsSelecting: false } es && ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(null);
    }

    /// <summary>Inserts what the content type and limit allow at the caret; true when anything was inserted or replaced.</summary>
    bool Append(string typed)
    {
        // The selected range is left out of both halves because the insertion replaces it. Its
        // characters then count neither against the limit nor as an existing point or minus.
        var before = _buffer.Text[.._buffer.SelectionStart];
        var after = _buffer.Text[_buffer.SelectionEnd..];
        var accepted = Filter(typed, before.Length, before + after);
        if (_characterLimit > 0)
        {
            // With a limit of 10 and 8 characters of which 3 are selected, 5 remain around the
            // selection and there is room for 5 more.
            var room = Math.Max(0, _characterLimit - before.Length - after.Length);
            if (accepted.Length > room) accepted = accepted[..room];
        }
        // When nothing was accepted but a selection exists, inserting the empty text still removes
        // the selection, and that counts as a change.
        if (accepted.Length == 0 && !_buffer.HasSelection) return false;
        _buffer.Insert(accepted);
        return true;
    }

    /// <summary>Keeps the characters of <paramref name="value"/> that may stand at <paramref name="at"/> of <paramref name="rest"/>.</summary>
    string Filter(string value, int at, string rest)
    {
        var sb = new StringBuilder(value.Length);
        var hasPoint = rest.Contains('.');
        var hasMinus = rest.StartsWith('-');
        // Form C joins a letter and its combining accent into one character where such a character
        // exists, so the pair takes one place of the limit.
        foreach (var c in value.Normalize(NormalizationForm.FormC))
        {
            // Rejected characters do not advance the position. Filtering "x-5" for an integer at
            // the start of an empty text drops the x, still sees the minus at position 0, and
            // yields "-5".
            var position = at + sb.Length;
            var ok = _contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !hasMinus),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !hasMinus) || (c == '.' && !hasPoint),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => c == '\n' ? MultiLine : !char.IsControl(c) || c == '\t',
            };
            if (!ok) continue;
            // Noting accepted points and minuses as they come also catches repeats within one
            // input: "1.2.3" becomes "1.23".
            if (c == '.') hasPoint = true;
            if (c == '-') hasMinus = true;
            sb.Append(c);
        }
        return sb.ToString();
    }

    static string GetClipboard() => Clipboard?.Text ?? _fallbackClipboard;

    static void SetClipboard(string text)
    {
        if (Clipboard is { } clipboard) clipboard.Text = text;
        else _fallbackClipboard = text;
    }

    void Changed()
    {
        // The label and caret are updated first, so listeners see a display that matches the value
        // they are given.
        UpdateLabel();
        CaretMoved();
        OnValueChanged.Invoke(_buffer.Text);
    }

    void CaretMoved()
    {
        // Restarting the phase shows the caret right after each move instead of leaving it in a
        // hidden half.
        _caretTime = 0;
        if (_caret) _caret!.SetVerticesDirty();
    }

    void UpdateLabel()
    {
        if (_textComponent) _textComponent!.Value = DisplayText;
        // The placeholder is enabled only while the text is empty, whether or not the field has
        // focus.
        if (_placeholder) _placeholder!.Enabled = _buffer.Text.Length == 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }
}
