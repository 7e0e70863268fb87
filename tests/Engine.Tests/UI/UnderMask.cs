using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Particles;
using KernoEngine.Tests.Graphics;
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

/// <summary>
/// A 20 × 20 mask in a 128 × 96 canvas with a white drawing covering the whole screen placed under it, read back
/// inside and outside the mask: the check every renderer that honours interface masks shares.
/// </summary>
static class UnderMask
{
    static readonly Color32 White = new(255, 255, 255);

    /// <summary>Each interaction with whether white shows inside the mask and outside it.</summary>
    public static TheoryData<SpriteMaskInteraction, bool, bool> Cases => new()
    {
        { SpriteMaskInteraction.None, true, true },
        { SpriteMaskInteraction.VisibleInsideMask, true, false },
        { SpriteMaskInteraction.VisibleOutsideMask, false, true },
    };

    /// <summary>Builds the canvas and mask, lets <paramref name="place"/> put the white drawing under the mask's panel, draws the interface and checks.</summary>
    public static void AssertDrawn(GLFixture gl, Action<Transform> place, bool inside, bool outside)
    {
        using var ui = new UIScene(GLFixture.Width, GLFixture.Height);
        var panel = ui.Add("Panel", null, new Vector2(-30, -20), new Vector2(20, 20), typeof(RectMask2D));
        place(panel.Transform);

        gl.Device.Clear(Color.Black);
        UISystem.Current.Render(gl.Device);
        using var frame = gl.Device.CaptureFrame();

        // The panel's centre is 30 left of and 20 below the canvas centre (64, 48).
        Assert.Equal(inside, frame.GetPixel(34, 28) == White);
        Assert.Equal(outside, frame.GetPixel(90, 70) == White);
        Assert.Equal(outside, frame.GetPixel(34, 50) == White);
    }
}
