/*
 * Checks two separate things without a GL fixture. Sprite tests turn a pixel rectangle and border
 * into UVs and expect a throw for ones that don't fit the texture; loading tests resolve built-in
 * resources by extensionless path.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Graphics;

public sealed class SpriteTests
{
    [Fact]
    public void UVsComeFromThePixelRectangleAndBorder()
    {
        using var texture = new Texture2D(200, 100);
        var sprite = Sprite.Create(texture, new Rect(50, 20, 100, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 5, 20, 15));
        // UVs are pixel edges over the 200x100 size: x 50 to 150 gives 0.25 to 0.75. The border is
        // left, bottom, right, top, so the inner right edge is (150 - 20) / 200 = 0.65.
        Assert.Equal(new Vector4(0.25f, 0.2f, 0.75f, 0.6f), sprite.OuterUV);
        Assert.Equal(new Vector4(0.3f, 0.25f, 0.65f, 0.45f), sprite.InnerUV);
        Assert.True(sprite.HasBorder);
    }

    /// <summary>
    /// The cases are 150 + 60 = 210 past width 200, a zero width, and borders 30 + 20 wider than
    /// the 40-pixel rectangle.
    /// </summary>
    [Theory]
    [InlineData(150, 0, 60, 10, 0, 0, "outside")]
    [InlineData(0, 0, 0, 10, 0, 0, "outside")]
    [InlineData(0, 0, 40, 40, 30, 20, "border")]
    public void RectanglesAndBordersMustFit(float x, float y, float w, float h, float left, float right, string problem)
    {
        using var texture = new Texture2D(200, 100);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(x, y, w, h), Vector2.Zero, 100, new Vector4(left, 0, right, 0)));
        Assert.Contains(problem, error.Message);
    }
}

public sealed class GraphicsResourceLoadingTests
{
    [Fact]
    public void BuiltinResourcesLoadShadersAndImagesByPathWithoutExtension()
    {
        var shader = BuiltinResources.Load<Shader>("shaders/UI-Default");
        Assert.Equal(UIRenderer.DefaultShaderName, shader?.Name);

        var folder = Path.Combine(Application.ResourcesPath, "graphics-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "dot.png"), TestImages.Png([[new Color32(1, 2, 3)]]));
            File.WriteAllBytes(Path.Combine(folder, "junk.png"), [1, 2, 3]);
            var name = Path.GetFileName(folder);
            Assert.Equal(new Color32(1, 2, 3), BuiltinResources.Load<Texture2D>($"{name}/dot")!.GetPixel(0, 0));
            // Undecodable bytes yield null, not an exception.
            Assert.Null(BuiltinResources.Load<Texture2D>($"{name}/junk"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
