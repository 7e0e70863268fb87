/*
 * Checks how a child rectangle's size, position and world corners follow from its anchors, pivot,
 * size delta and parent. The tests build a parent with Parent(), hang one or two children under
 * it, set the layout values and compare the results with numbers worked out by hand. Changes made
 * afterwards to the parent's size, the child's local position or its width along one axis must
 * show up in values read later. A loop is held for the length of a test and disposed after it.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no two cases share a loop or its
    /// scene objects.
    /// </summary>
    readonly Core.TestLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    static RectTransform Parent()
    {
        // A 200 x 100 root with its pivot at the lower-left, so parent local space runs 0..200, 0..100.
        var rt = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 100);
        return rt;
    }

    /// <summary>
    /// In the last row the anchors span x 50 to 150 and y 0 to 100 of the parent, so with no size
    /// delta the rect is 100 x 100. The pivot (0, 1) puts the rect's origin at (0, -100), and the
    /// local position is 50 + 5 = 55 across and 100 up. A negative size delta shrinks a stretched
    /// rect: 200 - 20 = 180 wide in the fifth row.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected (rect x, y, w, h, local x, local y)
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [40, 20], [-20, -10, 40, 20, 100, 50] },
        { [0, 0], [0, 0], [0, 0], [10, 5], [40, 20], [0, 0, 40, 20, 10, 5] },
        { [1, 1], [1, 1], [1, 1], [-10, -5], [40, 20], [-40, -20, 40, 20, 190, 95] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [-100, -50, 200, 100, 100, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -10], [-90, -45, 180, 90, 100, 50] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 8], [-40, 16], [-80, 0, 160, 16, 100, 8] },
        { [0.25f, 0], [0.75f, 1], [0, 1], [5, 0], [0, 0], [0, -100, 100, 100, 55, 100] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizeGiveRectAndPosition(float[] anchorMin, float[] anchorMax, float[] pivot, float[] anchored, float[] sizeDelta, float[] expected)
    {
        var parent = Parent();
        var rt = (RectTransform)new SceneObject("Child", parent, typeof(RectTransform)).Transform;
        rt.AnchorMin = new Vector2(anchorMin[0], anchorMin[1]);
        rt.AnchorMax = new Vector2(anchorMax[0], anchorMax[1]);
        rt.Pivot = new Vector2(pivot[0], pivot[1]);
        rt.AnchoredPosition = new Vector2(anchored[0], anchored[1]);
        rt.SizeDelta = new Vector2(sizeDelta[0], sizeDelta[1]);

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.Rect);
        Assert.Equal(new Vector2(expected[4], expected[5]), new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y));
        // Corner 0 is the lower-left and corner 2 the upper-right. The parent sits unscaled with
        // its pivot at the origin, so world corners equal local position plus rect.
        var corners = rt.GetWorldCorners();
        Assert.Equal(new Vector3(expected[4] + expected[0], expected[5] + expected[1], 0), corners[0]);
        Assert.Equal(new Vector3(expected[4] + expected[0] + expected[2], expected[5] + expected[1] + expected[3], 0), corners[2]);
    }

    [Fact]
    public void ChildrenFollowWhenTheParentResizesAndKeepTheirAnchoredValues()
    {
        var parent = Parent();
        var stretched = (RectTransform)new SceneObject("Stretched", parent, typeof(RectTransform)).Transform;
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = new Vector2(-20, -20);
        var corner = (RectTransform)new SceneObject("Corner", stretched, typeof(RectTransform)).Transform;
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(10, 10);
        corner.AnchoredPosition = new Vector2(-2, -3);

        // The resize comes after both descendants are set up, so the assertions fail if either
        // still answers from the old 200 x 100 layout.
        parent.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(380, 280), stretched.Rect.Size);
        Assert.Equal(new Vector2(-2, -3), corner.AnchoredPosition);
        // Upper-right corner of the grandchild: parent edge minus the 10 inset of Stretched and the offset.
        Assert.Equal(new Vector3(400 - 10 - 2, 300 - 10 - 3, 0), corner.GetWorldCorners()[2]);
    }

    [Fact]
    public void OffsetsAndLocalPositionEditTheSameRectangle()
    {
        var parent = Parent();
        var rt = (RectTransform)new SceneObject("Child", parent, typeof(RectTransform)).Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // 200 - 10 - 30 = 160 wide and 100 - 20 - 40 = 40 high.
        Assert.Equal(new Vector2(160, 40), rt.Rect.Size);
        Assert.Equal(new Vector3(10, 20, 0), rt.GetWorldCorners()[0]);

        rt.LocalPosition = rt.LocalPosition + new Vector3(5, 0, 0);
        Assert.Equal(new Vector2(15, 20), rt.OffsetMin);
        // The move turned the horizontal offsets into 15 and -25. They stay fixed while the parent
        // widens, so the width becomes 300 - 40 = 260.
        parent.SizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector3(15, 20, 0), rt.GetWorldCorners()[0]);
        Assert.Equal(new Vector2(260, 40), rt.Rect.Size);

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 50);
        Assert.Equal(50, rt.Rect.Width);
        // With stretched anchors the size delta is the size minus the anchor span: 50 - 300 = -250
        // across. The height is untouched at 40 - 100 = -60.
        Assert.Equal(new Vector2(-250, -60), rt.SizeDelta);
    }

    [Fact]
    public void ScaledAndRotatedParentsMoveTheWorldCornersAndHitTest()
    {
        var parent = Parent();
        parent.LocalScale = new Vector3(2, 2, 1);
        var rt = (RectTransform)new SceneObject("Child", parent, typeof(RectTransform)).Transform;
        rt.SizeDelta = new Vector2(20, 10);
        rt.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 90));
        // Centre of a 200 x 100 parent at scale 2 is (200, 100); rotated 90 degrees the child spans 20 x 40 world units.
        Assert.True(rt.ContainsWorldPoint(new Vector2(200, 118)));
        // The child covers x 190 to 210 and y 80 to 120. Without the rotation it would cover x 180
        // to 220 and y 90 to 110, and both hit tests would give the opposite answer.
        Assert.False(rt.ContainsWorldPoint(new Vector2(218, 100)));
        var bounds = rt.WorldRect;
        Assert.Equal(20, bounds.Width, 3);
        Assert.Equal(40, bounds.Height, 3);
    }
}
