/*
 * Checks the layout mode in which blanks and inline slots also produce quads, first on the
 * generator's output and then on the mesh a label builds from the same source string. A negative
 * Page marks a quad that has a position but no pixels to draw. The label test relies on this
 * mode's count of eight quads, and uses the nested Lift component to show that a modifier's edits
 * reach the vertices that GetMesh returns.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tests.UI;
using KernoEngine.Text;
using KernoEngine.UI;

namespace KernoEngine.Tests.Text;

/// <summary>One quad per character (spaces and inline-image slots included) and the mesh hook of labels.</summary>
public class QuadPerCharacterTests
{
    const string Source = "a b\u00A0c<quad name=7 size=30 width=2 frame=1,0/>d\n<color=red>e</color>";

    [Fact]
    public void EveryCharacterButLineBreaksGetsAQuadInOrderAndAQuadTagReservesItsSlot()
    {
        var settings = TestFonts.Settings(new GlyphAtlas(), size: 20) with { QuadPerCharacter = true };
        var layout = new TextGenerator().Generate(Source, settings);

        var quadStart = Source.IndexOf("<quad", StringComparison.Ordinal);
        // The eight quads are a, space, b, no-break space, c, the slot, d and e. The line break
        // between d and e gets none, and the slot reports the index where its tag starts.
        int[] sources = [0, 1, 2, 3, 4, quadStart, Source.IndexOf("/>d", StringComparison.Ordinal) + 2, Source.IndexOf(">e<", StringComparison.Ordinal) + 1];
        Assert.Equal(sources, layout.Glyphs.Select(q => q.CharIndex));
        Assert.Equal([false, true, false, true, false, true, false, false], layout.Glyphs.Select(q => q.Page < 0));
        var slot = layout.Glyphs[5];
        // Height is the tag's size, 30, and width is size times its width factor: 30 * 2 = 60.
        Assert.Equal((60f, 30f), (slot.Position.Width, slot.Position.Height));
        // Character 6 is the 'd' after the slot, so the pen must have advanced by the slot's full
        // width.
        Assert.Equal(slot.Position.XMax, layout.Characters[6].X, 0.5f);
        Assert.Equal(5, new TextGenerator().Generate(Source, settings with { QuadPerCharacter = false }).Glyphs.Count);
    }

    /// <summary>
    /// The cases are a size that is no number, a tag ended by "&gt;" instead of "/&gt;", and a size
    /// of zero.
    /// </summary>
    [Theory]
    [InlineData("<quad name=1 size=x width=1/>")]
    [InlineData("<quad name=1 size=20 width=1>")]
    [InlineData("<quad size=0/>")]
    public void AMalformedQuadTagStaysLiteral(string text) =>
        Assert.Equal(text, string.Concat(RichTextParser.Parse(text).Select(c => char.ConvertFromUtf32(c.CodePoint))));

    sealed class Lift : Component, IMeshModifier
    {
        public void ModifyMesh(VertexHelper mesh)
        {
            for (var i = 0; i < mesh.CurrentVertCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Position += new Vector3(0, 100, 0);
                mesh.SetVertex(i, v);
            }
        }
    }

    [Fact]
    public void ALabelHasFourVerticesPerCharacterAndItsMeshModifiersEditThem()
    {
        using var ui = new UIScene();
        var label = ui.Add<KernoEngine.UI.Text>("Label", null, Vector2.Zero, new Vector2(400, 100));
        label.Value = Source;
        // ToArray takes the heights now; a deferred query could read the vertices after Lift has
        // moved them.
        var plain = label.GetMesh().Vertices.Select(v => v.Position.Y).ToArray();
        label.SceneObject.AddComponent<Lift>();
        // The mesh read above was built without Lift, so a rebuild is requested before the next
        // read.
        label.SetVerticesDirty();
        var lifted = label.GetMesh().Vertices.Select(v => v.Position.Y - 100).ToArray();

        Assert.Equal(8 * 4, plain.Length);
        Assert.Equal(plain, lifted);
        // Spaces and the slot draw nothing: five drawn glyphs are ten triangles.
        Assert.Equal(5 * 6, label.GetMesh().CurrentIndexCount);
    }
}
