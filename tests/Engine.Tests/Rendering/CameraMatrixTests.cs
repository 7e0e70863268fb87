/*
 * Checks the camera's matrix arithmetic on the CPU: oblique near planes, frustum corners,
 * off-centre projections, the view matrix override and CopyFrom. No frame is rendered; a TestLoop
 * stands behind each test so that scene objects can be created. The Camera helper makes a camera
 * with a given projection, and AssertClose compares matrices element by element. Vectors are rows
 * multiplied from the left, and the camera looks along positive z.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Rendering;

public sealed class CameraMatrixTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own loop, disposed
    /// afterwards.
    /// </summary>
    readonly TestLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    static Camera Camera(Matrix4x4 projection)
    {
        var camera = new SceneObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
        camera.ProjectionMatrix = projection;
        return camera;
    }

    /// <summary>
    /// The tolerance is absolute, 0.0001 for each element, and the message names the first element
    /// that differs.
    /// </summary>
    static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}\n{actual}");
    }

    [Fact]
    public void TheObliqueMatrixPutsTheNearPlaneOnTheGivenPlane()
    {
        // The expected matrix can be checked by hand. A point at z = 2 gets depth 2 × 1.5 - 5 = -2
        // and w = 2, so -1, the near plane. A point at z = 10 gets 10 over 10, so 1, and the far
        // plane stays in place there.
        var camera = Camera(Projection.Perspective(90, 1, 0.3f, 10));

        // A plane straight ahead at 2: only the depth column changes, to 2 / (1 - 2 / 10) times the plane, less w.
        AssertClose(new Matrix4x4(
            1, 0, 0, 0,
            0, 1, 0, 0,
            0, 0, 1.5f, 1,
            0, 0, -5, 0), camera.CalculateObliqueMatrix(new Vector4(0, 0, 1, -2)));

        // A tilted plane 0.6 y + 0.8 z = 2: points on it land on the near plane, points beyond it inside.
        var oblique = camera.CalculateObliqueMatrix(new Vector4(0, 0.6f, 0.8f, -2));
        // Depth after the perspective division, running from -1 at the near plane to 1 at the far
        // plane.
        float Depth(Vector3 view)
        {
            var clip = Vector4.Transform(new Vector4(view, 1), oblique);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, Depth(new Vector3(0, 0, 2.5f)), 4);
        // Also on the plane, away from the axis: 0.6 × 1 + 0.8 × 1.75 = 2.
        Assert.Equal(-1f, Depth(new Vector3(1, 1, 1.75f)), 4);
        Assert.InRange(Depth(new Vector3(0, 0, 5)), -0.999f, 1f);
        // The view's x and y are untouched.
        Assert.Equal(new Vector2(1, 1), new Vector2(oblique.M11, oblique.M22));
    }

    /// <summary>
    /// The corners run lower left, upper left, upper right, lower right, at distance 2. A 90° view
    /// is 2 high on each side of the axis there. The off-centre window of 1 by 0.5 at distance 1
    /// doubles to 2 by 1, while the orthographic one keeps its size at any distance.
    /// </summary>
    public static TheoryData<string, Matrix4x4, Vector3[]> Corners => new()
    {
        { "symmetric perspective", Projection.Perspective(90, 1, 0.3f, 10), [new(-2, -2, 2), new(-2, 2, 2), new(2, 2, 2), new(2, -2, 2)] },
        { "off-centre perspective", Projection.PerspectiveOffCenter(0, 1, 0, 0.5f, 1, 10), [new(0, 0, 2), new(0, 1, 2), new(2, 1, 2), new(2, 0, 2)] },
        { "orthographic", Projection.OrthographicOffCenter(-1, 3, -2, 2, 0.5f, 10), [new(-1, -2, 2), new(-1, 2, 2), new(3, 2, 2), new(3, -2, 2)] },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void FrustumCornersFollowTheProjection(string projection, Matrix4x4 matrix, Vector3[] expected)
    {
        // The caller supplies the array and the camera fills it.
        var corners = new Vector3[4];
        Camera(matrix).CalculateFrustumCorners(new Rect(0, 0, 1, 1), 2, corners);
        for (var i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(expected[i], corners[i]) < 1e-4f, $"{projection} corner {i}: expected {expected[i]}, got {corners[i]}");
    }

    [Fact]
    public void AViewportPicksItsPartOfTheFrustum()
    {
        var corners = new Vector3[4];
        // The rect is the upper right quarter of the view. At distance 4 the full 90° view runs
        // from -4 to 4, so this part runs from 0 to 4 on both axes.
        Camera(Projection.Perspective(90, 1, 0.3f, 10)).CalculateFrustumCorners(new Rect(0.5f, 0.5f, 0.5f, 0.5f), 4, corners);
        // Rounded to four places, because the exact comparison would otherwise fail on float
        // noise.
        Assert.Equal([new(0, 0, 4), new(0, 4, 4), new(4, 4, 4), new(4, 0, 4)], corners.Select(c => new Vector3(MathF.Round(c.X, 4), MathF.Round(c.Y, 4), MathF.Round(c.Z, 4))));
    }

    [Fact]
    public void ASymmetricOffCentreProjectionIsThePerspective()
    {
        // Half the height of the near window for a 60° view: the near distance times the tangent
        // of 30°. The aspect ratio of 1.5 widens it for the left and right edges.
        var half = 0.3f * MathF.Tan(MathF.PI / 6);
        AssertClose(Projection.Perspective(60, 1.5f, 0.3f, 100), Projection.PerspectiveOffCenter(-half * 1.5f, half * 1.5f, -half, half, 0.3f, 100));
        // Size 5 is half the height, and aspect 2 makes half the width 10.
        AssertClose(Projection.Orthographic(5, 2, 0.3f, 100), Projection.OrthographicOffCenter(-10, 10, -5, 5, 0.3f, 100));
    }

    [Fact]
    public void AViewOverrideLastsUntilResetAndACopyTakesEverything()
    {
        var source = Camera(Projection.PerspectiveOffCenter(-1, 2, -1, 1, 0.5f, 50));
        source.Transform.Position = new Vector3(1, 2, 3);
        source.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0);
        // Read before the override is set, as the value that the reset must bring back.
        var fromTransform = source.WorldToCameraMatrix;
        // The scale stands on the left and so acts on world positions first: the world is flipped
        // in y and then viewed as before. No position and rotation give this matrix, so finding it
        // in the copy proves that the override itself was copied.
        var mirrored = Matrix4x4.CreateScale(1, -1, 1) * fromTransform;
        source.WorldToCameraMatrix = mirrored;
        (source.FieldOfView, source.NearClipPlane, source.FarClipPlane, source.CullingMask, source.Depth) = (40, 0.5f, 50, 6, 3);
        source.BackgroundColor = Color.Red;

        var copy = new SceneObject("Copy", typeof(Camera)).GetComponent<Camera>()!;
        copy.CopyFrom(source);
        Assert.Equal((40f, 0.5f, 50f, 6, 3f, Color.Red), (copy.FieldOfView, copy.NearClipPlane, copy.FarClipPlane, copy.CullingMask, copy.Depth, copy.BackgroundColor));
        Assert.Equal(mirrored, copy.WorldToCameraMatrix);
        Assert.Equal(source.ProjectionMatrix, copy.ProjectionMatrix);
        Assert.Equal(source.Transform.Position, copy.Transform.Position);

        // Only the source is reset. It goes back to following its transform, while the copy keeps
        // its own override.
        source.ResetWorldToCameraMatrix();
        AssertClose(fromTransform, source.WorldToCameraMatrix);
        Assert.Equal(mirrored, copy.WorldToCameraMatrix);
    }

    [Fact]
    public void TheLevelOfDetailBiasMustBePositive()
    {
        var before = QualitySettings.LodBias;
        QualitySettings.LodBias = 2f;
        Assert.Equal(2f, QualitySettings.LodBias);
        // A rejected value throws before anything is stored, so the bias is still 2 afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.LodBias = 0);
        Assert.Equal(2f, QualitySettings.LodBias);
        QualitySettings.LodBias = before;
    }
}
