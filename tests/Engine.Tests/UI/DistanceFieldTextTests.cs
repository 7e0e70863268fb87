/*
 * Renders one large "I" with the distance-field shader and classifies the pixels read back to
 * check its outline, underlay and inner underlay. Look makes the material, a test may add keywords
 * and properties, and Draw renders it into a Frame, whose Runs and Centre turn pixels into facts
 * that can be asserted. Colour tells the parts apart: white is the face, red the outline, green
 * the underlay and black the background.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Tests.Graphics;
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

/// <summary>Labels drawn from distance-field glyphs with a face, an outline and an underlay, read back from the target.</summary>
[Collection(GLCollection.Name)]
public sealed class DistanceFieldTextTests(GLFixture gl)
{
    static Material Look(Color outline, float outlineWidth)
    {
        var material = new Material(Shader.Find("UI/Distance Field")!);
        material.SetColor("_FaceColor", Color.White);
        material.SetColor("_OutlineColor", outline);
        material.SetFloat("_OutlineWidth", outlineWidth);
        return material;
    }

    Frame Draw(Material material)
    {
        using var ui = new UIScene(GLFixture.Width, GLFixture.Height);
        var label = ui.Add<KernoEngine.UI.Text>("Label", null, Vector2.Zero, new Vector2(100, 80));
        label.Value = "I";
        label.FontSize = 60;
        label.Alignment = KernoEngine.Text.TextAnchor.MiddleCenter;
        label.Material = material;
        // Guards the tests' premise: if the label fell back to ordinary glyphs, the pixel checks
        // would say nothing about distance fields.
        Assert.True(label.UsesDistanceField);
        gl.Device.Clear(Color.Black);
        UISystem.Current.Render(gl.Device);
        using var frame = gl.Device.CaptureFrame();
        // The pixels are copied row by row because the captured frame and the scene are both
        // disposed on return, while the result is examined afterwards.
        var pixels = new Color32[GLFixture.Width * GLFixture.Height];
        for (var y = 0; y < GLFixture.Height; y++)
        for (var x = 0; x < GLFixture.Width; x++) pixels[y * GLFixture.Width + x] = frame.GetPixel(x, y);
        return new Frame(pixels);
    }

    sealed record Frame(Color32[] Pixels)
    {
        public Color32 this[int x, int y] => Pixels[y * GLFixture.Width + x];

        /// <summary>
        /// The classes leave gaps between them, so a blended edge pixel such as (255, 128, 128)
        /// belongs to none and cannot shift a count or a centre.
        /// </summary>
        public static bool IsWhite(Color32 c) => c is { R: > 220, G: > 220, B: > 220 };
        public static bool IsRed(Color32 c) => c is { R: > 200, G: < 40, B: < 40 };
        public static bool IsGreen(Color32 c) => c is { G: > 200, R: < 40, B: < 40 };

        /// <summary>Mean x of the pixels matching, and how many there are.</summary>
        public (float X, int Count) Centre(Func<Color32, bool> match)
        {
            float sum = 0;
            var count = 0;
            // The array is stored by rows, so the remainder by the width gives back x.
            for (var i = 0; i < Pixels.Length; i++)
                if (match(Pixels[i])) (sum, count) = (sum + i % GLFixture.Width, count + 1);
            // With no match the centre is NaN, and as comparisons with NaN are false, a test that
            // asks for one centre to lie beyond another fails instead of passing by accident.
            return (count > 0 ? sum / count : float.NaN, count);
        }

        /// <summary>The colour classes met along row <paramref name="y"/>, runs merged: "K" black, "R" red, "W" white.</summary>
        public string Runs(int y)
        {
            var runs = "";
            for (var x = 0; x < GLFixture.Width; x++)
            {
                var c = this[x, y];
                var kind = IsWhite(c) ? "W" : IsRed(c) ? "R" : c is { R: < 30, G: < 30, B: < 30 } ? "K" : "";
                // Pixels of no class are skipped and do not end a run, so blended edges leave no
                // trace. Green has no letter either: black, green, white, black reads "KWK".
                if (kind != "" && !runs.EndsWith(kind)) runs += kind;
            }
            return runs;
        }
    }

    [Fact]
    public void AnOutlinedGlyphHasOutlineColouredTexelsAroundItsFace()
    {
        gl.Run(() =>
        {
            var outlined = Draw(Look(Color.Red, 0.6f));
            var plain = Draw(Look(Color.Red, 0));

            // The middle row crosses the stem of the "I": outline, face, outline with black on
            // either side. At width 0 the red must be gone altogether.
            Assert.Equal("KRWRK", outlined.Runs(GLFixture.Height / 2));
            Assert.Equal("KWK", plain.Runs(GLFixture.Height / 2));
            var (face, faceCount) = outlined.Centre(Frame.IsWhite);
            var (_, plainCount) = plain.Centre(Frame.IsWhite);
            // The outline may cost or add at most a quarter of the face's pixels; for a plain face
            // of 200 that allows 150 to 250.
            Assert.InRange(faceCount, plainCount * 3 / 4, plainCount * 5 / 4);
            // Red centred within a pixel of the face means the outline is equally heavy on both
            // sides.
            Assert.InRange(outlined.Centre(Frame.IsRed).X, face - 1, face + 1);
        });
    }

    [Theory]
    [InlineData(1f, "right")]
    [InlineData(-1f, "left")]
    public void TheUnderlayOffsetShiftsTheShadow(float offsetX, string side)
    {
        gl.Run(() =>
        {
            var material = Look(Color.Red, 0);
            material.EnableKeyword("UNDERLAY_ON");
            material.SetColor("_UnderlayColor", Color.Green);
            material.SetFloat("_UnderlayOffsetX", offsetX);

            var frame = Draw(material);

            var (face, _) = frame.Centre(Frame.IsWhite);
            var (shadow, shadowCount) = frame.Centre(Frame.IsGreen);
            Assert.True(shadowCount > 20, $"only {shadowCount} shadow pixels");
            // One spread is five pixels; the shadow's visible part lies beyond the face on that side.
            Assert.True((shadow - face) * offsetX > 3, $"the shadow's centre {shadow} is not {side} of the face's {face}");
        });
    }

    [Fact]
    public void AnInnerUnderlayShadesTheFaceOnTheSideAwayFromItsOffset()
    {
        gl.Run(() =>
        {
            var material = Look(Color.Red, 0);
            material.EnableKeyword("UNDERLAY_INNER");
            material.SetColor("_UnderlayColor", Color.Green);
            material.SetFloat("_UnderlayOffsetX", 0.4f);

            var frame = Draw(material);

            var (face, faceCount) = frame.Centre(Frame.IsWhite);
            var (shade, shadeCount) = frame.Centre(Frame.IsGreen);
            // Both counts are checked so that the shade neither goes missing nor swallows the
            // whole face.
            Assert.True(shadeCount > 20 && faceCount > 20, $"{shadeCount} shaded and {faceCount} face pixels");
            // Shifted right, the copy of the glyph uncovers the face's left edge, where the inner shadow shows.
            Assert.True(shade < face - 1, $"the shade's centre {shade} is not left of the face's {face}");
            Assert.Equal("KWK", frame.Runs(GLFixture.Height / 2));
        });
    }
}
