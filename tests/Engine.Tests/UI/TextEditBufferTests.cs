/*
 * Exercises caret movement, selection and deletion in a text buffer by running chains of edits on
 * one instance, where each step starts from the text and caret the step before left behind.
 * Positions are UTF-16 indexes.
 */
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

public sealed class TextEditBufferTests
{
    [Fact]
    public void MovesSelectsAndDeletesByCharacterAndWord()
    {
        var b = new TextEditBuffer { Text = "hello big world" };
        b.MoveCaretTo(15, extend: false);
        b.Left(extend: false, word: true);
        Assert.Equal(10, b.Caret);
        b.Left(extend: true, word: true);
        Assert.Equal("big ", b.SelectedText);
        // Typing replaces the selection, which starts at 6, so the caret ends at 6 + 6 = 12.
        b.Insert("small ");
        Assert.Equal("hello small world", b.Text);
        Assert.Equal(12, b.Caret);
        b.Backspace(word: true);
        Assert.Equal("hello world", b.Text);
        b.Home(extend: true);
        Assert.Equal("hello ", b.SelectedText);
        // Moving without extending collapses the selection to its right end, 6, instead of
        // stepping on to 7.
        b.Right(extend: false, word: false);
        Assert.Equal(6, b.Caret);
        b.Delete(word: false);
        Assert.Equal("hello orld", b.Text);
        b.End(extend: false);
        b.Backspace(word: false);
        Assert.Equal("hello orl", b.Text);
    }

    [Fact]
    public void NeverSplitsSurrogatePairsAndStaysOnItsLine()
    {
        var b = new TextEditBuffer { Text = "a😀b\nsecond" };
        b.MoveCaretTo(3, extend: false);
        b.Backspace(word: false);
        Assert.Equal("ab\nsecond", b.Text);
        b.Select(0, 2);
        b.MoveCaretTo(6, extend: false);
        b.Home(extend: false);
        Assert.Equal(3, b.Caret);
        b.End(extend: true);
        Assert.Equal("second", b.SelectedText);
        b.Text = "😀";
        b.Select(0, 1);
        // Index 1 falls inside the pair, so the selection's end moves on to 2.
        Assert.Equal(2, b.Caret);
    }
}
