/*
 * Start captures the local Euler angles once and Update writes all three back every frame, so
 * rotation set elsewhere after Start is overwritten.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel;

/// <summary>Turns the object about its vertical axis by an authored curve in turns over time.</summary>
public sealed class SmoothYRotate : Behaviour
{
    public AnimationCurve Curve = new();
    public float ScaleTime = 1f;

    Transform? _transform;
    Vector3 localEulerAngles;
    float baseRoatateY;
    float _time;

    protected override void Start()
    {
        _transform = Transform;
        localEulerAngles = _transform.LocalEulerAngles;
        baseRoatateY = localEulerAngles.Y;
    }

    protected override void Update()
    {
        if (_transform is null) return;
        _time += Time.DeltaTime * ScaleTime;
        // Measured from the starting angle, not accumulated: a curve value of 0.25 gives the base
        // plus 90 degrees.
        localEulerAngles.Y = baseRoatateY + 360f * Curve.Evaluate(_time);
        _transform.LocalEulerAngles = localEulerAngles;
    }
}
