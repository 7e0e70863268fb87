/*
 * Checks small components that act over time or on other objects: sorting orders of effects,
 * delayed reveal, wrapping movement, pulsing scale and spinning by drag. Each test creates its
 * objects, sets the component up, advances ButtonScene by frames or seconds and reads the outcome
 * from the renderers or transforms. The expected numbers rest on a frame of 0.05 s.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.UI;

namespace KernoFramework.Tests.UI;

public sealed class SmallWidgetTests : IDisposable
{
    readonly ButtonScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>An effect object holding two renderers, the second one level down.</summary>
    static (SceneObject Effect, MeshRenderer A, MeshRenderer B) Effect(Transform? parent = null)
    {
        var effect = new SceneObject("Effect", parent, typeof(MeshRenderer));
        // The second renderer sits on a child, so a component that only looked at its own object
        // would leave it unchanged.
        var inner = new SceneObject("Inner", effect.Transform, typeof(MeshRenderer));
        return (effect, effect.GetComponent<MeshRenderer>()!, inner.GetComponent<MeshRenderer>()!);
    }

    /// <summary>
    /// With the canvas at 10, Below gives 9, Above 11 and Depth the index 4 itself. A panel change
    /// to 20 gives 19 and 21, but for Depth 20. SetIndex(2) then adds to the order reached and
    /// keeps the sum in mIndex: for Below 19 + 2 = 21.
    /// </summary>
    [Theory]
    [InlineData(OrderInLayer.LayoutType.Below, 9, 19)]
    [InlineData(OrderInLayer.LayoutType.Above, 11, 21)]
    [InlineData(OrderInLayer.LayoutType.Depth, 4, 20)]
    public void OrderInLayerPutsEveryRendererAtItsOrder(OrderInLayer.LayoutType layout, int expected, int afterPanelMove)
    {
        _scene.Canvas.SortingOrder = 10;
        var (effect, a, b) = Effect();
        var order = effect.AddComponent<OrderInLayer>();
        order.mIndex = 4;
        order.mPanel = _scene.Canvas;
        order.layoutType = layout;
        _scene.Frame();

        Assert.Equal((expected, expected), (a.SortingOrder, b.SortingOrder));
        order.OnPanelChange(20);
        Assert.Equal(afterPanelMove, b.SortingOrder);
        order.SetIndex(2);
        Assert.Equal((afterPanelMove + 2, afterPanelMove + 2), (order.mIndex, a.SortingOrder));
    }

    [Fact]
    public void EffectOrderFollowsItsRootCanvasOneAbove()
    {
        _scene.Canvas.SortingOrder = 5;
        var (_, a, b) = Effect(_scene.Root);
        a.SceneObject.AddComponent<UIEffectOrderInLayer>();
        // Right after the component is added the order equals the canvas's; the step to one above
        // comes with the next frame.
        Assert.Equal(5, a.SortingOrder);

        _scene.Frame();
        Assert.Equal((6, 6), (a.SortingOrder, b.SortingOrder));
        _scene.Canvas.SortingOrder = 8;
        _scene.Frame();
        Assert.Equal(9, b.SortingOrder);
    }

    [Fact]
    public void EffectDelayRevealsObjectsAtTheirDelaysEachTimeItIsEnabled()
    {
        var host = new SceneObject("Host");
        // The host is inactive during setup, so the component is first enabled with its objects
        // and delays already in place.
        host.SetActive(false);
        var parts = new[] { new SceneObject("P0"), new SceneObject("P1"), new SceneObject("P2") };
        var delay = host.AddComponent<EffectDelay>();
        delay.Objects = [.. parts];
        delay.DelayTime = [0f, 0.5f, 1f];

        for (var run = 0; run < 2; run++)
        {
            // Enabling hides all parts, even the one with a delay of 0, which returns on the next
            // frame. The waits then reach 0.5 s and 1 s, the other two delays. The second round
            // shows that enabling again starts over.
            host.SetActive(true);
            Assert.All(parts, p => Assert.False(p.ActiveSelf));
            _scene.Frame();
            Assert.Equal([true, false, false], parts.Select(p => p.ActiveSelf));
            _scene.Wait(0.45f);
            Assert.Equal([true, true, false], parts.Select(p => p.ActiveSelf));
            _scene.Wait(0.5f);
            Assert.All(parts, p => Assert.True(p.ActiveSelf));
            host.SetActive(false);
        }
    }

    /// <summary>
    /// The range is 20 wide. At 5 a second the item is at 5, then reaches the limit of 10 and wraps
    /// to -10, then moves on to -5. A negative speed mirrors this: -5, 10, 5.
    /// </summary>
    [Theory]
    [InlineData(1, 5f)]
    [InlineData(2, 5f)]
    [InlineData(3, -5f)]
    public void ObjectPoolMoveWrapsAroundItsRange(int axis, float speed)
    {
        var host = new SceneObject("Band", typeof(ObjectPoolMove));
        var move = host.GetComponent<ObjectPoolMove>()!;
        var item = new SceneObject("Cloud").Transform;
        (move.MinValue, move.MaxValue, move.MoveValue, move.MoveByXYZ, move.Trans) = (-10f, 10f, speed, axis, [item]);
        float Coordinate() => axis switch { 1 => item.Position.X, 2 => item.Position.Y, _ => item.Position.Z };

        _scene.Wait(1f);
        Assert.Equal(speed, Coordinate(), 3);
        _scene.Wait(1f);
        Assert.Equal(speed * 2 - 20f * MathF.Sign(speed), Coordinate(), 3);
        _scene.Wait(1f);
        Assert.Equal(speed * 3 - 20f * MathF.Sign(speed), Coordinate(), 3);
    }

    [Fact]
    public void PulseScaleBreathesBetweenFullAndHalfSize()
    {
        var pulse = new SceneObject("Pulse").Transform;
        pulse.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        pulse.SceneObject.AddComponent<PulseScale>();

        // Each wait covers one leg, up or down. Z is 1 at both ends, so only X and Y breathe.
        _scene.Wait(0.7f);
        Assert.Equal(Vector3.One, pulse.LocalScale);
        _scene.Wait(0.7f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), pulse.LocalScale);
        _scene.Wait(0.7f);
        Assert.Equal(Vector3.One, pulse.LocalScale);
    }

    [Fact]
    public void SpinWithMouseTurnsTheModelAboutItsParentsUpAxis()
    {
        var area = _scene.Add("Area", null, Vector2.Zero, new Vector2(300, 300), typeof(SpinWithMouse));
        var spin = area.GetComponent<SpinWithMouse>()!;
        var model = new SceneObject("Model").Transform;
        // The tilt tells the axes apart: it stays at 30 only if the turn is about the parent's up
        // axis. Dragging 100 to the right turns the model by -35 degrees, that is 0.35 for each
        // unit, against the drag.
        model.LocalEulerAngles = new Vector3(30, 0, 0);
        var heard = new List<Vector2>();
        spin.CallBack = heard.Add;
        spin.SetTarget(model);

        _scene.Drag(ButtonScene.Screen(Vector2.Zero), ButtonScene.Screen(new Vector2(100, 0)));

        Assert.Equal(-35f, Wrapped(model.LocalEulerAngles.Y), 2);
        Assert.Equal(30f, model.LocalEulerAngles.X, 2);
        Assert.Equal(100f, heard.Sum(d => d.X), 2);

        spin.Active = false;
        _scene.Drag(ButtonScene.Screen(Vector2.Zero), ButtonScene.Screen(new Vector2(100, 0)));
        Assert.Equal(-35f, Wrapped(model.LocalEulerAngles.Y), 2);
    }

    /// <summary>
    /// Brings an angle reported between 180 and 360 to its negative form: 325 becomes -35.
    /// </summary>
    static float Wrapped(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
