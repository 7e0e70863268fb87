using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel;

/// <summary>Bobs the object up and down by an authored curve of height over time.</summary>
public sealed class SmoothYMove : Behaviour
{
    public AnimationCurve Curve = new();
    public float ScaleTime = 1f;

    Vector3 _thisVector3;
    float _thisY;
    float _time;

    protected override void Start()
    {
        _thisVector3 = Transform.Position;
        _thisY = _thisVector3.Y;
    }

    protected override void Update()
    {
        _time += Time.DeltaTime * ScaleTime;
        _thisVector3.Y = _thisY + Curve.Evaluate(_time);
        Transform.Position = _thisVector3;
    }
}
