/*
 * Turns text-box commands into changes of a string and two indices. Caret moves end in Select,
 * which clamps and snaps both indices. Removal and typing end in Insert, which replaces the
 * selected range and collapses the selection; Backspace and Delete first select what they are to
 * remove.
 */
namespace KernoEngine.UI;

/// <summary>
/// Text with a caret and a selection, edited the way a text box is: the selection runs from <see cref="Anchor"/>
/// to <see cref="Caret"/> (character indices); typing replaces it, moves with shift extend it.
/// Indices never split a surrogate pair.
/// </summary>
public sealed class TextEditBuffer
{
    string _text = "";
    int _caret;
    /// <summary>
    /// The end that stays put while a selection is extended; it may lie before or after the caret.
    /// </summary>
    int _anchor;

    public string Text
    {
        get => _text;
        set
        {
            // Stored first, since the clamps below need the new length.
            _text = value ?? "";
            _caret = Math.Clamp(_caret, 0, _text.Length);
            _anchor = Math.Clamp(_anchor, 0, _text.Length);
        }
    }

    public int Caret => _caret;
    public int Anchor => _anchor;
    public bool HasSelection => _caret != _anchor;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void Select(int anchor, int caret)
    {
        // Clamped before Snap, so that out-of-range requests land on the nearest end of the text.
        _anchor = Snap(Math.Clamp(anchor, 0, _text.Length));
        _caret = Snap(Math.Clamp(caret, 0, _text.Length));
    }

    public void MoveCaretTo(int index, bool extend) => Select(extend ? _anchor : index, index);

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Replaces the selection with <paramref name="value"/> (already validated by the caller).</summary>
    public void Insert(string value)
    {
        // In "hello" with 1..3 selected, inserting "XY" gives "hXYlo" and puts both indices at 1 +
        // 2 = 3.
        var start = SelectionStart;
        _text = _text[..start] + value + _text[SelectionEnd..];
        _caret = _anchor = start + value.Length;
    }

    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        Insert("");
        return true;
    }

    public void Backspace(bool word)
    {
        // An existing selection is all that one key press removes, even for a word delete.
        if (DeleteSelection() || _caret == 0) return;
        _anchor = _caret;
        _caret = word ? WordStartBefore(_caret) : Previous(_caret);
        DeleteSelection();
    }

    public void Delete(bool word)
    {
        if (DeleteSelection() || _caret == _text.Length) return;
        _anchor = _caret;
        _caret = word ? WordEndAfter(_caret) : Next(_caret);
        DeleteSelection();
    }

    public void Left(bool extend, bool word)
    {
        // Without extend, a selection collapses to its left edge and the caret goes no further.
        if (HasSelection && !extend) { MoveCaretTo(SelectionStart, false); return; }
        MoveCaretTo(word ? WordStartBefore(_caret) : Previous(_caret), extend);
    }

    public void Right(bool extend, bool word)
    {
        if (HasSelection && !extend) { MoveCaretTo(SelectionEnd, false); return; }
        MoveCaretTo(word ? WordEndAfter(_caret) : Next(_caret), extend);
    }

    /// <summary>Start of the caret's line (after the previous line break).</summary>
    public void Home(bool extend) => MoveCaretTo(_caret == 0 ? 0 : _text.LastIndexOf('\n', _caret - 1) + 1, extend);

    public void End(bool extend)
    {
        // The search includes the caret's own position, so a caret already in front of a line
        // break stays there.
        var lineEnd = _text.IndexOf('\n', _caret);
        MoveCaretTo(lineEnd < 0 ? _text.Length : lineEnd, extend);
    }

    /// <summary>
    /// Steps over a surrogate pair as one character, hence by 2; the start of the text maps to
    /// itself.
    /// </summary>
    int Previous(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    /// <summary>
    /// An index between the halves of a pair moves forward past it: with the pair at 1 and 2, index
    /// 2 becomes 3.
    /// </summary>
    int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i + 1 : i;

    /// <summary>
    /// Skips whitespace first, then the word: in "foo bar" with two trailing spaces, 9 goes to 7
    /// and then to 4.
    /// </summary>
    int WordStartBefore(int i)
    {
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Also whitespace first, so it stops at a word's end: in "foo bar", 3 goes to 7.
    /// </summary>
    int WordEndAfter(int i)
    {
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }
}
