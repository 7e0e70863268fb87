/*
 * Drives an InputField with simulated keys and pointer input and checks its text, caret,
 * selection, events and clipboard use. MakeField builds a field with its text label and
 * placeholder; a test then focuses it by a click or Select, sends input through the UIScene and
 * reads the state back. Typed text reaches the field only while it has focus, so focusing comes
 * first. The clipboard is a static member of InputField, so the test that replaces it resets it to
 * null in a finally block.
 */
using System.Numerics;
using KernoEngine.Input;
using KernoEngine.UI;
using Label = KernoEngine.UI.Text;

namespace KernoEngine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Holds the clipboard as a plain string, so a test can read what was copied and plant what
    /// will be pasted.
    /// </summary>
    sealed class MemoryClipboard : IClipboard
    {
        public string Text { get; set; } = "";
    }

    static InputField MakeField(UIScene ui)
    {
        var field = ui.Add("Field", null, Vector2.Zero, new Vector2(300, 40), typeof(Image), typeof(InputField)).GetComponent<InputField>()!;
        var label = ui.Add<Label>("Text", field.Transform, Vector2.Zero, new Vector2(280, 30));
        label.FontSize = 20;
        // Keeps the label out of hit tests, so it does not catch presses meant for the field
        // beneath it.
        label.RaycastTarget = false;
        var placeholder = ui.Add<Label>("Placeholder", field.Transform, Vector2.Zero, new Vector2(280, 30));
        placeholder.Value = "Enter name...";
        field.TextComponent = label;
        field.Placeholder = placeholder;
        return field;
    }

    [Fact]
    public void TypingEditsTheTextAndEnterSubmits()
    {
        using var ui = new UIScene();
        var field = MakeField(ui);
        var changes = new List<string>();
        string? submitted = null, ended = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(t => submitted = t);
        field.OnEndEdit.AddListener(t => ended = t);

        // Nothing has focus yet, so this text must be lost.
        ui.Type("hello");
        Assert.Equal("", field.Text);
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        ui.Type("héllo wörld");
        Assert.Equal("héllo wörld", field.Text);
        Assert.Equal("héllo wörld", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);
        Assert.Equal(11, field.CaretPosition);

        // Two steps left take the caret from 11 to 9, just after the r. Backspace removes that r
        // and leaves the caret at 8.
        ui.Type("", Key.Left, Key.Left, Key.Backspace);
        Assert.Equal("héllo wöld", field.Text);
        Assert.Equal(8, field.CaretPosition);
        // With Shift held, Home moves the caret but leaves the anchor at 8, so the first eight
        // characters become selected. The next typed character replaces them.
        ui.Input.KeyDown(Key.LeftShift);
        ui.Type("", Key.Home);
        Assert.Equal("héllo wö", field.SelectedText);
        ui.Input.KeyUp(Key.LeftShift);
        ui.Type("新");
        Assert.Equal("新ld", field.Text);
        // Delete at the end of the text has no effect; after Home it removes the first character,
        // which leaves "ld".
        ui.Type("", Key.End, Key.Delete, Key.Home, Key.Delete);
        Assert.Equal("ld", field.Text);

        // Enter raises both OnSubmit and OnEndEdit, then the field gives up focus and the event
        // system's selection.
        ui.Type("", Key.Enter);
        Assert.Equal("ld", submitted);
        Assert.Equal("ld", ended);
        Assert.False(field.IsFocused);
        Assert.Null(ui.Events.CurrentSelected);
        // One change per frame of typing, not per character.
        Assert.Equal("héllo wörld", changes[0]);
        Assert.Equal("ld", changes[^1]);
    }

    /// <summary>
    /// A limit of 0 means no limit. Rejected characters are skipped one by one and the rest kept: a
    /// minus counts only at the start, a second decimal point is dropped, and a Standard field
    /// loses the line break but keeps the tab.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3.4-", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "-1.2.3x", "-1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "ab c_1!", "abc1")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(ContentType.Standard, 0, "line\nbreak\tend", "linebreak\tend")]
    public void ContentTypeAndLimitFilterTypedText(ContentType type, int limit, string typed, string expected)
    {
        using var ui = new UIScene();
        var field = MakeField(ui);
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Select();
        ui.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void PasswordsShowMaskAndCopyPasteGoThroughTheClipboard()
    {
        using var ui = new UIScene();
        var clipboard = new MemoryClipboard();
        InputField.Clipboard = clipboard;
        try
        {
            var field = MakeField(ui);
            field.Select();
            ui.Type("secret");
            ui.Input.KeyDown(Key.LeftControl);
            // Select all, then copy, while the field still has its default content type and
            // copying is allowed.
            ui.Type("", Key.A, Key.C);
            ui.Input.KeyUp(Key.LeftControl);
            Assert.Equal("secret", clipboard.Text);
            // Changing the type must mask the text already entered, one asterisk per character,
            // without another key press.
            field.ContentType = ContentType.Password;
            Assert.Equal("******", field.TextComponent!.Value);

            // A marker value: copying from a password field must leave it untouched. Everything is
            // still selected from before, so the paste then replaces the whole of "secret".
            clipboard.Text = "ignored";
            ui.Input.KeyDown(Key.LeftControl);
            ui.Type("", Key.C);
            Assert.Equal("ignored", clipboard.Text);
            ui.Type("", Key.V);
            ui.Input.KeyUp(Key.LeftControl);
            Assert.Equal("ignored", field.Text);

            // After Escape the field holds the empty text it had when it was selected, and focus
            // is gone.
            ui.Type("", Key.Escape);
            Assert.Equal("", field.Text);
            Assert.False(field.IsFocused);
        }
        finally { InputField.Clipboard = null; }
    }

    [Fact]
    public void ClickingAndDraggingOverTheTextPlacesCaretAndSelection()
    {
        using var ui = new UIScene();
        var field = MakeField(ui);
        field.Text = "abcdefghij";
        field.Select();
        ui.Frame();
        var label = field.TextComponent!;
        // Middle of the caret at the given index. GetCaret returns a foot point and a height in
        // label space, and half the height moves the point into the line. World x and y are used
        // as screen pixels, which holds only while the canvas has no camera.
        Vector2 ScreenOfCaret(int index)
        {
            var (foot, height) = label.GetCaret(index);
            var world = label.Transform.TransformPoint(new System.Numerics.Vector3(foot + new Vector2(0, height / 2), 0));
            return new Vector2(world.X, world.Y);
        }
        Assert.True(ScreenOfCaret(3).X < ScreenOfCaret(7).X);

        // One pixel to the right is still nearest to the same caret position. The press sets the
        // anchor at 3 and the release the caret at 7, which selects indices 3 to 6.
        ui.Drag(ScreenOfCaret(3) + new Vector2(1, 0), ScreenOfCaret(7) + new Vector2(1, 0));
        Assert.Equal(3, field.SelectionAnchorPosition);
        Assert.Equal(7, field.CaretPosition);
        Assert.Equal("defg", field.SelectedText);

        ui.Frame();
        var caretGraphic = label.GetComponentInChildren<TextCaret>()!;
        // One selection rectangle across the four characters.
        Assert.Equal(4, caretGraphic.GetMesh().CurrentVertCount);
        // With a selection, Right collapses it to its right end instead of moving on, so the caret
        // stays at 7 and does not reach 8.
        ui.Type("", Key.Right);
        Assert.Equal(7, field.CaretPosition);
        Assert.False(field.SelectedText.Length > 0);
    }
}
