/*
 * Checks the texel arithmetic of TextureUtility on plain colour arrays, without a graphics device.
 * The dilation tests go from whole images down to a single step with a recording rule, since the
 * visiting order decides which neighbour's colour wins. The remaining tests cover alpha removal,
 * rebuilding a normal's blue channel and decoding lightmap texels. The array helpers work in
 * place, so the assertions read the array that was passed in.
 */
using KernoEngine.Core;

namespace Prismel.Tests.Render.Environment;

public sealed class TextureUtilityTexelTests
{
    static readonly Color32 Gap = new(0, 0, 0, 0);

    [Fact]
    public void ASingleOpaqueTexelFillsBothNeighboursWithItsColourAndAlphaZero()
    {
        Color32[] row = [Gap, new(10, 20, 30, 200), Gap];

        TextureUtility.DilateAlpha(row, 3, 1);

        Assert.Equal([new(10, 20, 30, 0), new(10, 20, 30, 200), new(10, 20, 30, 0)], row);
    }

    [Fact]
    public void WithNoOpaqueTexelNothingChanges()
    {
        Color32[] texels = [new(5, 6, 7, 0), Gap, new(1, 2, 3, 0), Gap];

        TextureUtility.DilateAlpha(texels, 2, 2);

        Assert.Equal([new(5, 6, 7, 0), Gap, new(1, 2, 3, 0), Gap], texels);
    }

    [Fact]
    public void AlphaFillsFeedLaterTexelsOfTheSameSweepWhileOcclusionFillsWaitForTheNextSweep()
    {
        // Gaps are visited from the last to the first; each tries left, right, down, up.
        Color32[] alpha = [new(100, 0, 0, 255), Gap, Gap, Gap, new(200, 0, 0, 255)];
        // Index 3 finds a gap on its left and takes 200 from its right; index 2 then takes 200
        // from the freshly filled index 3; index 1 takes 100 from its left.
        TextureUtility.DilateAlpha(alpha, 5, 1);
        Assert.Equal(new byte[] { 100, 100, 200, 200, 200 }, alpha.Select(c => c.R));

        // Occlusion lives in blue (valid above 100); only blue is copied.
        Color32[] ao = [new(1, 1, 150), new(2, 2, 50), new(3, 3, 0), new(4, 4, 100), new(5, 5, 250)];
        // The first sweep fills index 3 with 250 and index 1 with 150, but index 2 sees no valid
        // neighbour yet. In the second sweep it tries left first and gets 150. A blue of exactly
        // 100 counts as a gap.
        TextureUtility.DilateAO(ao, 5, 1);
        Assert.Equal([new(1, 1, 150), new(2, 2, 150), new(3, 3, 150), new(4, 4, 250), new(5, 5, 250)], ao);
    }

    [Fact]
    public void OneStepTriesLeftRightDownUpInsideTheImageAndStopsAtTheFirstSuccess()
    {
        var tried = new List<(int, int)>();
        bool Rule(Color32[] colors, int index, int x, int y, int width, int height)
        {
            tried.Add((x, y));
            return (x, y) == (1, 0);
        }
        var texels = new Color32[9];

        Assert.True(TextureUtility.Dilate(texels, 1, 1, 3, 3, Rule));
        Assert.Equal([(0, 1), (2, 1), (1, 0)], tried);

        tried.Clear();
        // At (0, 2) left and up fall outside the 3x3 image, so the rule is called for right and
        // down alone, and false means that neither succeeded.
        Assert.False(TextureUtility.Dilate(texels, 0, 2, 3, 3, Rule));
        Assert.Equal([(1, 2), (0, 1)], tried);
    }

    [Fact]
    public void AlphaRemovalAndNormalZ()
    {
        Color32[] texels = [new(1, 2, 3, 0), new(4, 5, 6, 128)];
        TextureUtility.RemoveAlpha(texels);
        Assert.Equal([new(1, 2, 3, 255), new(4, 5, 6, 255)], texels);

        // (0.5, 0.5) is a flat normal, (1, 0.5) lies in the surface, (0.9, 0.9) is outside the unit disc.
        Color[] normals = [new(0.5f, 0.5f, 0, 0), new(1, 0.5f, 0.3f, 0), new(0.9f, 0.9f, 0, 0.2f), new(0.75f, 0.5f, 0, 0)];
        // Red and green map from 0..1 to -1..1, and blue becomes the encoded z. For (0.75, 0.5)
        // that is x = 0.5, y = 0, z = √(1 - 0.25) = √0.75. Outside the disc z is held at 0, stored
        // as 0.5, while red and green stay.
        TextureUtility.FixNormal(normals);
        float[] z = [1, 0.5f, 0.5f, MathF.Sqrt(0.75f) * 0.5f + 0.5f];
        for (var i = 0; i < z.Length; i++)
        {
            Assert.Equal(z[i], normals[i].B, 5);
            Assert.Equal(1f, normals[i].A);
        }
        Assert.Equal((0.9f, 0.9f), (normals[2].R, normals[2].G));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 1f, 1f, 1f, 1f, 4.59f, 4.59f, 4.59f, 4.59f)]
    [InlineData(RuntimePlatform.IOS, 0.5f, 0f, 1f, 0.5f, 4.59f * 0.21404114f, 0f, 4.59f, 4.59f * 0.5f)]
    [InlineData(RuntimePlatform.Linux, 1f, 1f, 1f, 1f, 34.49324f, 34.49324f, 34.49324f, 34.49324f)]
    // 0.5 ^ 2.2 = 0.21763764; sRGB 0.5 is linear 0.21404114.
    [InlineData(RuntimePlatform.Windows, 0.5f, 0f, 1f, 0.5f, 34.49324f * 0.21763764f * 0.21404114f, 0f, 34.49324f * 0.21763764f, 34.49324f * 0.21763764f * 0.5f)]
    public void LightmapTexelsDecodeByThePlatformsEncoding(RuntimePlatform platform, float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        // Android scales by 4.59 alone; iOS also turns red, green and blue from sRGB to linear.
        // Windows and Linux scale by 34.49324 times alpha to the power 2.2. Decoded alpha gets the
        // same scale but no sRGB conversion.
        var decoded = TextureUtility.DecodeLightmap(new Color(r, g, b, a), platform);

        Assert.Equal(er, decoded.R, 4);
        Assert.Equal(eg, decoded.G, 4);
        Assert.Equal(eb, decoded.B, 4);
        Assert.Equal(ea, decoded.A, 4);
    }
}
