/*
 * Checks lightmap decoding twice: as plain arithmetic in Lightmapping.Decode, and as drawn by the
 * scene and terrain shaders. The second test renders a quad with a small lightmap and compares the
 * centre pixel with what Decode gives for the same texel, so it relies on the first test for the
 * right numbers. Lightmaps and their encoding are static settings, which the rendering test puts
 * back afterwards.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Lighting;

[Collection(RenderGLCollection.Name)]
public sealed class LightmapTests(RenderGL gl)
{
    /// <summary>
    /// DoubleLdr turns the colour from sRGB to linear and multiplies by 4.59: 0.5 gives 0.2140 ×
    /// 4.59 = 0.9823, and 0.04 falls on the straight part of the curve, 0.04 / 12.92 × 4.59 =
    /// 0.0142. Alpha is multiplied without conversion, 0.2 × 4.59 = 0.918. Hdr passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(LightmapEncoding.DoubleLdr, 1f, 1f, 1f, 1f, 4.59f, 4.59f, 4.59f, 4.59f)]
    [InlineData(LightmapEncoding.Rgbm, 1f, 1f, 1f, 1f, 34.49324f, 34.49324f, 34.49324f, 34.49324f)]
    // sRGB 0.5 is 0.2140 linear; alpha 0.5 gives a range of 0.5^2.2 × 34.49324 = 7.5075.
    [InlineData(LightmapEncoding.Rgbm, 0.5f, 0f, 0.5f, 0.5f, 1.6067f, 0f, 1.6067f, 3.7537f)]
    [InlineData(LightmapEncoding.DoubleLdr, 0.5f, 0.04f, 0f, 0.2f, 0.9823f, 0.0142f, 0f, 0.918f)]
    [InlineData(LightmapEncoding.Hdr, 2.5f, 0.5f, 0f, 1f, 2.5f, 0.5f, 0f, 1f)]
    public void TexelsDecodeToLinearLightByTheirEncoding(LightmapEncoding encoding, float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        var decoded = Lightmapping.Decode(new Vector4(r, g, b, a), encoding);
        Assert.Equal(new[] { er, eg, eb, ea }, new[] { decoded.X, decoded.Y, decoded.Z, decoded.W }, (x, y) => MathF.Abs(x - y) < 2e-3f);
    }

    /// <summary>
    /// The Rgbm rows use alpha 51, which is 0.2 and gives a range of 0.2^2.2 × 34.49 ≈ 1, so the
    /// decoded colour stays below white.
    /// </summary>
    [Theory]
    [InlineData("Prismel/Scene/Lit", LightmapEncoding.Rgbm, 128, 64, 32, 51)]
    [InlineData("Prismel/Scene/Lit", LightmapEncoding.DoubleLdr, 90, 40, 120, 255)]
    [InlineData("Prismel/Scene/Lit", LightmapEncoding.Hdr, 200, 100, 50, 255)]
    [InlineData("Prismel/Terrain/Terrain4Layer", LightmapEncoding.Rgbm, 128, 64, 32, 51)]
    [InlineData("Prismel/Terrain/Terrain4Layer", LightmapEncoding.DoubleLdr, 90, 40, 120, 255)]
    public void ALightmappedQuadShowsItsDecodedTexelTimesItsColour(string shader, LightmapEncoding encoding, byte r, byte g, byte b, byte a)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            scene.Camera.BackgroundColor = Color.Black;
            scene.AddMainLight(Color.White, 1);
            var material = new Material(ContentShaders.Find(shader));
            material.SetFloat("_Smoothness", 0);
            var quad = FeatureScene.Quad();
            quad.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
            // The lightmap's second coordinates are scaled into the texel at the map's centre.
            quad.SetUVs(1, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
            var lightmap = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            // Only the fourth texel, the upper right one, has colour; sampling any other gives
            // black.
            lightmap.SetPixels32([new(0, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 255), new(r, g, b, a)]);
            lightmap.Apply();
            var renderer = scene.Add("Baked", new Vector3(0, 0, 1), material, quad);
            renderer.LightmapIndex = 0;
            // Scale 0.25 and offset 0.6 map the second coordinates from 0–1 to 0.6–0.85, wholly
            // inside the coloured texel, which covers 0.5–1 on both axes.
            renderer.LightmapScaleOffset = new Vector4(0.25f, 0.25f, 0.6f, 0.6f);
            var previous = LightmapSettings.Encoding;
            LightmapSettings.Lightmaps = [lightmap];
            LightmapSettings.Encoding = encoding;
            try
            {
                scene.Frame();
                var expected = Lightmapping.Decode(new Vector4(r, g, b, a) / 255f, encoding);
                var pixel = FeatureScene.Pixel(scene.Target, 32, 32);
                // Guards the test data: a value near black or clipped at white would match too
                // easily to prove the decoding.
                Assert.True(expected.X > 0.05f && expected.X < 1f);
                Assert.Equal([Byte(expected.X), Byte(expected.Y), Byte(expected.Z)], new[] { (int)pixel.R, pixel.G, pixel.B }, (x, y) => Math.Abs(x - y) <= 2);

                // Without the lightmap the same pixel must change, which shows that its colour
                // came from the map.
                renderer.LightmapIndex = -1;
                scene.Frame();
                Assert.NotEqual(pixel, FeatureScene.Pixel(scene.Target, 32, 32));
            }
            finally
            {
                // Static settings outlive the test, so they are reset even when an assertion
                // fails, and before the lightmap they refer to is disposed.
                LightmapSettings.Lightmaps = [];
                LightmapSettings.Encoding = previous;
                lightmap.Dispose();
            }
        });
    }

    /// <summary>
    /// Clamps before scaling, so 1.2 gives 255 rather than 306.
    /// </summary>
    static int Byte(float value) => (int)MathF.Round(Math.Clamp(value, 0, 1) * 255);
}
