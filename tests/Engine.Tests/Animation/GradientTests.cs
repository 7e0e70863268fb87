/*
 * Checks Gradient by evaluating a red-to-blue gradient in both modes and by assigning key arrays
 * that must be refused. Colour and alpha have separate keys with separate times, so most
 * expectations work out the two on their own. RedToBlue supplies the shared gradient.
 */
using KernoEngine.Animation;
using KernoEngine.Core;

namespace KernoEngine.Tests.Animation;

public class GradientTests
{
    /// <summary>
    /// The colour keys are passed in reverse order, so the tests also rely on the gradient sorting
    /// them by time. Alpha falls from 1 to 0 by 0.5 and then stays 0, while the colour goes on
    /// changing up to 1.
    /// </summary>
    static Gradient RedToBlue(GradientMode mode)
    {
        var gradient = new Gradient { Mode = mode };
        gradient.SetKeys(
            [new GradientColorKey(Color.Blue, 1), new GradientColorKey(Color.Red, 0)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 0.5f)]);
        return gradient;
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(2f, 0f, 1f, 0f)]
    public void BlendModeInterpolatesColourAndAlphaSeparately(float time, float red, float blue, float alpha)
    {
        var c = RedToBlue(GradientMode.Blend).Evaluate(time);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(blue, c.B, 4);
        Assert.Equal(alpha, c.A, 4);
    }

    [Fact]
    public void FixedModeTakesTheNextKey()
    {
        var gradient = RedToBlue(GradientMode.Fixed);
        // Alpha is overwritten with 1 so that only the colour is compared. Just past 0 the next
        // colour key is the blue one at 1, and the next alpha key is the 0 at 0.5.
        Assert.Equal(Color.Red, gradient.Evaluate(0) with { A = 1 });
        Assert.Equal(Color.Blue, gradient.Evaluate(0.01f) with { A = 1 });
        Assert.Equal(0f, gradient.Evaluate(0.3f).A);
    }

    [Fact]
    public void DefaultIsOpaqueWhite() => Assert.Equal(Color.White, new Gradient().Evaluate(0.4f));

    [Fact]
    public void BadKeysAreRejectedWithTheirCause()
    {
        var gradient = new Gradient();
        Assert.Contains("9 colour keys", Assert.Throws<ArgumentException>(() => gradient.ColorKeys = new GradientColorKey[9]).Message);
        Assert.Contains("outside 0..1", Assert.Throws<ArgumentException>(() => gradient.AlphaKeys = [new GradientAlphaKey(1, 1.5f)]).Message);
        Assert.Contains("0 alpha keys", Assert.Throws<ArgumentException>(() => gradient.AlphaKeys = []).Message);
    }
}
