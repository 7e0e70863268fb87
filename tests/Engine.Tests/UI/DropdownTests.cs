/*
 * Drives a dropdown with simulated clicks, checking that its list opens, takes clicks ahead of the
 * widgets beneath it, closes, and updates value and caption. The nested Scene builds the widgets
 * and counts clicks on two buttons, one under the list and one far off, which show whether a click
 * leaked through. Tests click at positions from Ui.Screen or Row, which turn offsets from the
 * canvas centre into screen points.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;


namespace KernoEngine.Tests.UI;

public sealed class DropdownTests
{
    /// <summary>
    /// A 160 x 30 dropdown at the canvas centre whose one-item template opens below it, over a button that lies
    /// where the list's second row will be; a second button far away.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly UIScene Ui = new();
        public readonly Dropdown Dropdown;
        public readonly KernoEngine.UI.Text Caption;
        public int BelowClicks, FarClicks;

        public Scene()
        {
            var below = Ui.Add("Below", null, new Vector2(0, -60), new Vector2(160, 30), typeof(Box), typeof(Button)).GetComponent<Button>()!;
            below.OnClick.AddListener(() => BelowClicks++);
            var far = Ui.Add("Far", null, new Vector2(300, 200), new Vector2(60, 60), typeof(Box), typeof(Button)).GetComponent<Button>()!;
            far.OnClick.AddListener(() => FarClicks++);

            Dropdown = Ui.Add("Dropdown", null, Vector2.Zero, new Vector2(160, 30), typeof(Box), typeof(Dropdown)).GetComponent<Dropdown>()!;
            Caption = Ui.Add<KernoEngine.UI.Text>("Caption", Dropdown.Transform, Vector2.Zero, new Vector2(160, 30));
            // Anchored to the dropdown's lower edge, at y = -15, and hanging down from there. The
            // item is anchored to the template's upper edge instead, so the first row begins right
            // under the dropdown.
            var template = Stretched("Template", Dropdown.Transform, new Vector2(0, 0), new Vector2(1, 0), 30, typeof(Box));
            var item = Stretched("Item", template, new Vector2(0, 1), new Vector2(1, 1), 30, typeof(Box), typeof(Toggle));
            Dropdown.Template = template;
            Dropdown.ItemText = Ui.Add<KernoEngine.UI.Text>("Item Label", item, Vector2.Zero, new Vector2(150, 30));
            Dropdown.CaptionText = Caption;
            // Hidden before any test runs, so the template's own label is not among those Labels
            // finds while the list is closed.
            template.SceneObject.SetActive(false);
            Dropdown.AddOptions(["Alpha", "Beta", "Gamma"]);
        }

        RectTransform Stretched(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, float height, params Type[] components)
        {
            var rt = (RectTransform)Ui.Add(name, parent, Vector2.Zero, Vector2.Zero, components).Transform;
            rt.AnchorMin = anchorMin;
            rt.AnchorMax = anchorMax;
            // With the pivot at the top centre and a zero offset, the rectangle hangs from its
            // anchor line. Its width comes from the anchors, as the size adds nothing to it, and
            // its height is the one given.
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, height);
            rt.AnchoredPosition = Vector2.Zero;
            return rt;
        }

        /// <summary>
        /// The centre of a row: the list starts at -15 and rows are 30 high, so row 0 is at -30 and
        /// row 1 at -60, exactly over the Below button.
        /// </summary>
        public Vector2 Row(int index) => Ui.Screen(new Vector2(0, -30 - 30 * index));

        public string[] Labels()
        {
            var texts = new List<KernoEngine.UI.Text>();
            Ui.Root.SceneObject.GetComponentsInChildren(texts);
            return [.. texts.Where(t => t.Name == "Item Label").Select(t => t.Value)];
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void AClickOpensTheListOverTheOtherWidgetsAndChoosingARowSetsTheValue()
    {
        using var s = new Scene();
        var chosen = new List<int>();
        s.Dropdown.OnValueChanged.AddListener(chosen.Add);
        // Adding the options is enough to show the first one; nothing has been chosen yet.
        Assert.Equal("Alpha", s.Caption.Value);

        s.Ui.Click(s.Ui.Screen(Vector2.Zero));
        Assert.True(s.Dropdown.IsExpanded);
        Assert.Equal(["Alpha", "Beta", "Gamma"], s.Labels());

        // The second row covers the button beneath: the click chooses "Beta" and the button hears nothing.
        s.Ui.Click(s.Row(1));
        Assert.Equal([1], chosen);
        Assert.Equal("Beta", s.Caption.Value);
        Assert.False(s.Dropdown.IsExpanded);
        Assert.Equal(0, s.BelowClicks);
        Assert.Empty(s.Labels());

        // The same point is clicked again with the list closed. The button hearing it now proves
        // that the list, not a misplaced button, kept the first click away.
        s.Ui.Click(s.Row(1));
        Assert.Equal(1, s.BelowClicks);
    }

    [Fact]
    public void AClickOutsideTheOpenListClosesItWithoutReachingWhatLiesBeneath()
    {
        using var s = new Scene();
        var chosen = new List<int>();
        s.Dropdown.OnValueChanged.AddListener(chosen.Add);
        s.Ui.Click(s.Ui.Screen(Vector2.Zero));
        Assert.True(s.Dropdown.IsExpanded);

        // This is the Far button's centre. The first click there is spent on closing the list and
        // changes no value; only the second one reaches the button.
        s.Ui.Click(s.Ui.Screen(new Vector2(300, 200)));
        Assert.False(s.Dropdown.IsExpanded);
        Assert.Equal(0, s.FarClicks);
        Assert.Empty(chosen);
        Assert.Equal("Alpha", s.Caption.Value);

        s.Ui.Click(s.Ui.Screen(new Vector2(300, 200)));
        Assert.Equal(1, s.FarClicks);
    }

    /// <summary>
    /// With three options the valid indices are 0 to 2, so 5 becomes 2 and -1 becomes 0. The
    /// caption must follow the corrected value, not the one that was set.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    public void ValuesOutsideTheOptionsAreKeptWithin(int set, int expected)
    {
        using var s = new Scene();
        s.Dropdown.Value = set;
        Assert.Equal(expected, s.Dropdown.Value);
        Assert.Equal(new[] { "Alpha", "Beta", "Gamma" }[expected], s.Caption.Value);
    }
}
