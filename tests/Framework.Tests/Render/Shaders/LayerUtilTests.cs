/*
 * Checks how LayerUtil turns layers into mask bits, and which layers its default camera and light
 * masks hold. MaskOf and LayersIn convert between layer lists and masks without calling LayerUtil,
 * so the expected values do not come from the code under test.
 */
namespace Prismel.Tests.Render.Shaders;

public sealed class LayerUtilTests
{
    static int MaskOf(params int[] layers) => layers.Aggregate(0, (mask, layer) => mask | (1 << layer));

    /// <summary>
    /// Layers come out in ascending order. Bit 31 makes the masked value negative, so the test is
    /// for non-zero, not for positive.
    /// </summary>
    static int[] LayersIn(int mask) => [.. Enumerable.Range(0, 32).Where(layer => (mask & (1 << layer)) != 0)];

    /// <summary>
    /// An int shift uses the low five bits of its count: 32 becomes 0, 33 becomes 1 and -1 becomes
    /// 31, the sign bit.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 32)]
    [InlineData(31, int.MinValue)]
    [InlineData(32, 1)]
    [InlineData(33, 2)]
    [InlineData(-1, int.MinValue)]
    public void MaskBitWrapsAt32Layers(int layer, int mask) => Assert.Equal(mask, LayerUtil.GetMask(layer));

    /// <summary>
    /// 0b1010 holds layers 1 and 3, and layer 35 wraps to 3.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(0b1010, 35, true)]
    [InlineData(-1, 31, true)]
    [InlineData(0, 0, false)]
    public void ContainsTestsTheLayersBit(int mask, int layer, bool contained) => Assert.Equal(contained, LayerUtil.Contains(mask, layer));

    [Fact]
    public void CamerasDrawTheSceneLayersAndLightsLeaveOutDistortionAndRealtimeLights()
    {
        int[] camera = [LayerUtil.Default, LayerUtil.TransparentFX, LayerUtil.IgnoreRaycast, LayerUtil.Water, LayerUtil.Scene, LayerUtil.Role,
            LayerUtil.Vegetation, LayerUtil.Destruction, LayerUtil.Distort, LayerUtil.Reflect, LayerUtil.RealtimeLight, LayerUtil.T4M];

        // The list must stay ascending, because it is compared in order with what LayersIn
        // returns.
        Assert.Equal([0, 1, 2, 4, 10, 12, 14, 15, 25, 27, 29, 30], camera);
        Assert.Equal(camera, LayersIn(LayerUtil.GetCameraDefaultMask()));
        Assert.Equal(camera.Except([LayerUtil.Distort, LayerUtil.RealtimeLight]), LayersIn(LayerUtil.GetLightDefaultMask()));
        Assert.Equal(MaskOf(camera), LayerUtil.GetCameraDefaultMask());
        Assert.False(LayerUtil.Contains(LayerUtil.GetCameraDefaultMask(), LayerUtil.UI));
    }
}
