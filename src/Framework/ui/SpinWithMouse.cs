using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

/// <summary>
/// A drag area that turns a model (a character on a selection screen) about its vertical axis by horizontal
/// drags, and reports every drag's movement to <see cref="CallBack"/>.
/// </summary>
public sealed class SpinWithMouse : Behaviour, IDragHandler
{
    public float Speed = 0.7f;
    public bool Active = true;
    public EventUtils.EventWithVector2 CallBack = _ => { };
    Transform? _target;

    public void SetTarget(Transform? target) => _target = target;

    public void OnDrag(PointerEventData eventData)
    {
        if (!Active) return;
        var delta = eventData.Delta;
        if (_target is not null)
        {
            // The yaw comes before the model's own rotation: it turns about the parent's up axis.
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180f * (-0.5f * delta.X * Speed));
            _target.LocalRotation = yaw * _target.LocalRotation;
        }
        CallBack(delta);
    }
}
