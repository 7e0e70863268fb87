/*
 * Checks cube maps from three sides: which way a texel looks, how a panorama or a strip becomes
 * six faces, and what sky and reflections show in a rendered scene. Two tables in face order tie
 * the tests together: AxisPicture paints a panorama by nearest axis and AxisCube gives each face
 * its axis colour, so a wrong or turned face shows up as a wrong colour. The rendering tests run
 * inside gl.Run, set the static RenderSettings before scene.Frame and then read a pixel back.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Rendering;

namespace KernoEngine.Tests.Graphics;

[Collection(GLCollection.Name)]
public sealed class CubemapTests(GLFixture gl)
{
    // One colour per axis, in face order: +X red, -X green, +Y blue, -Y yellow, +Z magenta, -Z cyan.
    static readonly Color32[] AxisColors = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0), new(255, 0, 255), new(0, 255, 255)];
    /// <summary>
    /// The order must match AxisColors and the numeric values of CubemapFace, because the tests
    /// cast a face to int to index both tables.
    /// </summary>
    static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// The largest dot product belongs to the axis at the smallest angle, so d need not have unit
    /// length: (0.9, 0.1, -0.4) scores 0.9 on +X and gives 0.
    /// </summary>
    static int NearestAxis(Vector3 d) => Enumerable.Range(0, 6).MaxBy(i => Vector3.Dot(Axes[i], d));

    /// <summary>A 128×64 all-round picture coloured by the axis nearest to each pixel's direction.</summary>
    static Texture2D AxisPicture()
    {
        const int w = 128, h = 64;
        var picture = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The middle column looks along +Z and longitude grows towards +X: x = 96 gives
                // about 1.6 radians, roughly 90 degrees. -Z is split between the left and right
                // edges.
                var longitude = ((x + 0.5f) / w - 0.5f) * 2 * MathF.PI;
                // Row 0 is close to -90 degrees, so the picture runs from -Y at y = 0 up to +Y at
                // y = 63.
                var latitude = ((y + 0.5f) / h - 0.5f) * MathF.PI;
                var d = new Vector3(MathF.Cos(latitude) * MathF.Sin(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Cos(longitude));
                picture.SetPixel(x, y, AxisColors[NearestAxis(d)]);
            }
        return picture;
    }

    static Cubemap AxisCube()
    {
        var cube = new Cubemap(4);
        // A face of side 4 takes exactly 4 × 4 = 16 texels.
        for (var f = 0; f < 6; f++) cube.SetPixels32((CubemapFace)f, Enumerable.Repeat(AxisColors[f], 16).ToArray());
        cube.Apply();
        return cube;
    }

    [Theory]
    [InlineData(CubemapFace.PositiveX, 1, 0, 1, 1, -1)]
    [InlineData(CubemapFace.PositiveX, 1, 1, 1, -1, -1)]
    [InlineData(CubemapFace.NegativeZ, 1, 0, -1, 1, -1)]
    [InlineData(CubemapFace.PositiveY, 1, 0, 1, 1, -1)]
    [InlineData(CubemapFace.NegativeY, 1, 0, 1, -1, 1)]
    [InlineData(CubemapFace.PositiveZ, 0, 1, -1, -1, 1)]
    public void TexelsLookTheWayGLSamplesThem(CubemapFace face, int x, int y, float dx, float dy, float dz)
    {
        // A 2×2 face: texel centres sit half way to the edges, so a texel looks along its axis plus half of the signs given on the other two.
        var direction = Cubemap.Direction(face, x, y, 2);
        // The factor One - Abs(axis) drops the sign given along the face's own axis. For +X at (1,
        // 0) the sum is (1, 0.5, -0.5) before normalising.
        var axis = Axes[(int)face];
        var expected = Vector3.Normalize(axis + new Vector3(dx, dy, dz) * (Vector3.One - Vector3.Abs(axis)) * 0.5f);

        Assert.True(Vector3.Distance(expected, direction) < 1e-5f, $"{direction} instead of {expected}");
    }

    [Fact]
    public void AnAllRoundPictureBecomesFacesThatSeeWhatLiesInTheirDirection()
    {
        using var picture = AxisPicture();
        using var cube = Cubemap.FromEquirectangular(picture, 8);

        for (var f = 0; f < 6; f++)
            for (var y = 0; y < 8; y++)
                for (var x = 0; x < 8; x++)
                {
                    // The middle of a face's edge is 45 degrees off the axis (dot 0.707), so the
                    // 0.8 limit keeps the texels within about 37 degrees. The four middle ones
                    // score about 0.98, so each face has something to compare.
                    var direction = Cubemap.Direction((CubemapFace)f, x, y, 8);
                    // Texels near a face's edge look almost as much along the neighbour's axis; their colour is a blend.
                    if (Vector3.Dot(direction, Axes[f]) < 0.8f) continue;
                    Assert.Equal(AxisColors[f], cube.GetPixel((CubemapFace)f, x, y));
                }
    }

    [Fact]
    public void ArchivesKeepEveryFace()
    {
        using var picture = AxisPicture();
        using var cube = Cubemap.FromEquirectangular(picture, 8);
        using var strip = cube.ToStrip();
        using var back = Cubemap.FromStrip(strip);

        // Six 8×8 faces stacked in one column make 8 by 48.
        Assert.Equal((8, 48), (strip.Width, strip.Height));
        for (var f = 0; f < 6; f++) Assert.Equal(cube.GetPixels32((CubemapFace)f).ToArray(), back.GetPixels32((CubemapFace)f).ToArray());
    }

    [Theory]
    [InlineData(0f, 0f, CubemapFace.PositiveZ)]
    [InlineData(90f, 0f, CubemapFace.PositiveX)]
    [InlineData(-90f, 0f, CubemapFace.NegativeX)]
    [InlineData(180f, 0f, CubemapFace.NegativeZ)]
    [InlineData(0f, -90f, CubemapFace.PositiveY)]
    public void TheCubeMapSkyShowsTheFaceTheCameraLooksAt(float yaw, float pitch, CubemapFace face)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            using var cube = AxisCube();
            var sky = new Material(Shader.Find("Kerno/Skybox/Cubemap")!);
            sky.SetTexture("_Tex", cube);
            RenderSettings.Skybox = sky;
            scene.Camera.ClearFlags = CameraClearFlags.Skybox;
            // Unrotated, the camera looks along +Z. Yaw turns about Y, so 90 degrees brings +X
            // into view; pitch turns about X, where a negative angle looks up, so -90 shows +Y.
            scene.Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0);

            scene.Frame();

            Pixels.AssertColor(AxisColors[(int)face] with { A = 255 }, scene.Pixel(32, 32));
        });
    }

    [Fact]
    public void ACustomReflectionCubeMapIsWhatSmoothSurfacesMirror()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            using var cube = AxisCube();
            // A black surface has no diffuse colour of its own, so what shows on it later must
            // come from the reflection.
            var mirror = RenderScene.Lit(Color.Black);
            mirror.SetFloat("_Smoothness", 1f);
            scene.Add("Mirror", new Vector3(0, 0, 2), mirror, scale: 4);
            scene.Frame();
            var ambient = scene.Pixel(32, 32);

            RenderSettings.DefaultReflectionMode = DefaultReflectionMode.Custom;
            RenderSettings.CustomReflection = cube;
            scene.Frame();
            var reflected = scene.Pixel(32, 32);
            // The asserts wait until the cube map is out of the static settings, so a wrong colour
            // does not leave it set. The third frame then proves that null switches the reflection
            // off again.
            RenderSettings.CustomReflection = null;
            scene.Frame();

            Pixels.AssertColor(new Color32(0, 0, 0, 255), ambient);
            // Facing the camera, the mirror reflects what lies behind the camera: the -Z face.
            Pixels.AssertColor(AxisColors[(int)CubemapFace.NegativeZ] with { A = 255 }, reflected, tolerance: 4);
            Pixels.AssertColor(new Color32(0, 0, 0, 255), scene.Pixel(32, 32));
        });
    }
}
