/*
 * Clones scene objects and checks the copy against the original. The first test fills a small tree
 * with layout values, lists, nested settings and references, clones it, and then changes the copy
 * to show that nothing mutable is shared. The second clones by way of a component and expects the
 * counterpart in the copy back. A TestLoop stays open around both.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Tests.Core;
using KernoEngine.UI;

namespace KernoEngine.Tests.Assets;

public sealed class SceneObjectClonerTests
{
    [Fact]
    public void ACopyHasTheSameStateWithInnerReferencesPointingIntoTheCopy()
    {
        using var t = new TestLoop();
        // Has no parent and lies outside the cloned tree, so a reference to it must still point to
        // the same object afterwards.
        var outside = new SceneObject("Outside");
        var parent = new SceneObject("Parent", typeof(RectTransform));
        var original = new SceneObject("Item", parent.Transform, typeof(RectTransform), typeof(ViewProbe));
        var child = new SceneObject("Child", original.Transform, typeof(ViewProbe));
        child.SetActive(false);
        var rect = (RectTransform)original.Transform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(30, -40);
        rect.SizeDelta = new Vector2(120, 20);
        var probe = original.GetComponent<ViewProbe>()!;
        probe.Label = "item";
        probe.Numbers = [1, 2];
        probe.Nested.Speed = 3;
        // Points inside the cloned tree, so the copy must refer to its own child and not to the
        // original's.
        probe.Partner = child.GetComponent<ViewProbe>();
        probe.Target = outside;
        probe.Enabled = false;
        original.Layer = 5;

        var copy = SceneObjectCloner.Instantiate(original, parent.Transform);

        var copied = copy.GetComponent<ViewProbe>()!;
        var copiedRect = (RectTransform)copy.Transform;
        Assert.Equal((rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.SizeDelta), (copiedRect.AnchorMin, copiedRect.AnchorMax, copiedRect.AnchoredPosition, copiedRect.SizeDelta));
        // Both hang under the same parent with equal anchors and offsets, so their resulting
        // positions must agree too.
        Assert.Equal(rect.Position, copiedRect.Position);
        Assert.Equal(("item", 5, false), (copied.Label, copy.Layer, copied.Enabled));
        // Values have to be assigned before Awake runs; otherwise the probe would have recorded
        // its empty default.
        Assert.Equal("item", copied.LabelAtAwake);
        Assert.Same(copy.Transform.Find("Child")!.SceneObject.GetComponent<ViewProbe>(), copied.Partner);
        Assert.False(copied.Partner!.SceneObject.ActiveSelf);
        Assert.Same(outside, copied.Target);

        // Changing the copy's list and nested object exposes a shallow copy, which would alter the
        // original as well.
        copied.Numbers.Add(3);
        copied.Nested.Speed = 9;
        Assert.Equal([1, 2], probe.Numbers);
        Assert.Equal(3, probe.Nested.Speed);
    }

    [Fact]
    public void CopyingAComponentReturnsTheMatchingComponentOfTheCopy()
    {
        using var t = new TestLoop();
        // Two components of one type force the match to go by position: cloning the second must
        // return index 1, not the first one found.
        var original = new SceneObject("Item", typeof(ViewProbe), typeof(ViewProbe));
        var second = original.GetComponents<ViewProbe>()[1];
        second.Count = 7;
        var copy = SceneObjectCloner.Instantiate(second);
        Assert.Equal(7, copy.Count);
        Assert.NotSame(original, copy.SceneObject);
        Assert.Same(copy, copy.SceneObject.GetComponents<ViewProbe>()[1]);
    }
}
