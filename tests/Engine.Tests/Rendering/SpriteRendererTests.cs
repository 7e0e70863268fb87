using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Particles;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoEngine.Tests.UI;
using KernoEngine.UI;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class SpriteRendererTests(GLFixture gl)
{
    static readonly Color32 White = new(255, 255, 255);

    /// <summary>The 2 × 2 texture's texels, row by row from the bottom: red, green, then white, yellow.</summary>
    static readonly Color32[] Texels = [new(255, 0, 0), new(0, 255, 0), new(255, 255, 255), new(255, 255, 0)];

    public static TheoryData<bool, bool> Flips => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    /// <summary>
    /// The 2 × 2 sprite at 0.5 pixels per unit is 4 units wide: 32 pixels at z 4, centred on its pivot. Each quarter
    /// of it on the screen shows the texel the flips bring there, tinted by the renderer's colour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flips))]
    public void ADrawnSpriteShowsItsTexelsTintedAndMirroredByItsFlips(bool flipX, bool flipY)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            using var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            texture.SetPixels32(Texels);
            texture.Apply();
            var renderer = new SceneObject("Sprite", typeof(SpriteRenderer)).GetComponent<SpriteRenderer>()!;
            renderer.Transform.Position = new Vector3(0, 0, 4);
            renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 0.5f);
            (renderer.Color, renderer.FlipX, renderer.FlipY) = (new Color(1f, 0.5f, 1f), flipX, flipY);

            scene.Frame();

            // The camera sees +X to the right and +Y up; the read-back's rows run from the bottom.
            for (var qy = 0; qy < 2; qy++)
                for (var qx = 0; qx < 2; qx++)
                {
                    var texel = Texels[(qy ^ (flipY ? 1 : 0)) * 2 + (qx ^ (flipX ? 1 : 0))];
                    var expected = new Color32(texel.R, (byte)(texel.G / 2), texel.B);
                    Pixels.AssertColor(expected, scene.Pixel(24 + qx * 16, 24 + qy * 16), where: $"quarter ({qx}, {qy})");
                }
            Pixels.AssertColor(new Color32(0, 0, 255), scene.Pixel(8, 32), where: "beside the sprite");
        });
    }

    [Theory]
    [MemberData(nameof(UnderMask.Cases), MemberType = typeof(UnderMask))]
    public void UnderAnInterfaceMaskASpriteDrawsAsItsMaskInteractionSays(SpriteMaskInteraction interaction, bool inside, bool outside)
    {
        gl.Run(() =>
        {
            using var texture = Pixels.Solid(4, 4, White);
            UnderMask.AssertDrawn(gl, panel =>
            {
                var so = new SceneObject("Sprite", typeof(SpriteRenderer));
                so.Transform.SetParent(panel, worldPositionStays: false);
                var renderer = so.GetComponent<SpriteRenderer>()!;
                renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 0.01f);
                renderer.MaskInteraction = interaction;
            }, inside, outside);
        });
    }
}
