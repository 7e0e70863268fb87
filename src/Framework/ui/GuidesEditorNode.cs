/*
 * Follows the target by projecting its world position to the screen and then into the parent's
 * rectangle, which lets the two sit in different hierarchies. The setters only store values; the
 * next Update applies them, overwriting any position, rotation or scale set from elsewhere.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.UI;

/// <summary>Keeps a tutorial highlight over a target element, seen through the interface camera, every frame.</summary>
public sealed class GuidesEditorNode : Behaviour
{
    public Camera? UICamera;
    public Transform? TargetTransform;
    public Vector3 Offset = Vector3.Zero;
    public Vector3 Rotation = Vector3.Zero;
    public Vector3 Scale = Vector3.One;

    public void SetOffset(float x, float y, float z) => Offset = new Vector3(x, y, z);

    public void SetRotation(float x, float y, float z) => Rotation = new Vector3(x, y, z);

    public void SetScale(float x, float y, float z) => Scale = new Vector3(x, y, z);

    protected override void Update()
    {
        // Without a live target the node stays where it was last placed.
        if (TargetTransform is null || TargetTransform.IsDestroyed) return;
        var screen = RectTransformUtility.WorldToScreenPoint(UICamera, TargetTransform.Position);
        var local = Transform.Parent is RectTransform parent
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, UICamera, out var point) ? point : screen;
        // A position refers to the pivot, so sharing the target's pivot makes the two rectangles
        // line up.
        if (Transform is RectTransform rect && TargetTransform is RectTransform target) rect.Pivot = target.Pivot;
        Transform.LocalPosition = new Vector3(local.X + Offset.X, local.Y + Offset.Y, 0);
        Transform.LocalEulerAngles = Rotation;
        Transform.LocalScale = Scale;
    }
}
