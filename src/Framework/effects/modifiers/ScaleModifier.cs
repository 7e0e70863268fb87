/*
 * Multiplies an object's starting scale by three curves read at currentLife divided by life. Start
 * records the scale that the curves act on, and Update writes the product and advances the clock
 * until life has passed, or without end when isLoop is set. OnEnable restarts the clock but keeps
 * the recorded scale.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel;

/// <summary>Scales its object from its own scale by three curves, one per axis, over <see cref="life"/> seconds.</summary>
public sealed class ScaleModifier : Behaviour
{
    public AnimationCurve scaleX = AnimationCurve.Constant(0, 1, 1);
    public AnimationCurve scaleY = AnimationCurve.Constant(0, 1, 1);
    public AnimationCurve scaleZ = AnimationCurve.Constant(0, 1, 1);
    public float life = 1f;

    public float currentLife;
    public Transform? _transform;
    public Vector3 localScale;
    public Vector3 curveScale = Vector3.One;
    public bool isLoop;

    protected override void OnEnable() => currentLife = 0;

    protected override void Start()
    {
        _transform = Transform;
        localScale = _transform.LocalScale;
        isLoop = CurveLoops.Prepare(scaleX) || CurveLoops.Prepare(scaleY) || CurveLoops.Prepare(scaleZ);
    }

    protected override void Update()
    {
        // A life under 0.01 leaves the object's scale untouched and avoids dividing by zero.
        if (_transform is null || life < 0.01f || (currentLife > life && !isLoop)) return;
        var u = currentLife / life;
        curveScale = new Vector3(scaleX.Evaluate(u), scaleY.Evaluate(u), scaleZ.Evaluate(u));
        // The recorded scale is the base on each frame, so results do not compound: (2, 2, 2) with
        // curve values (0.5, 1, 1) gives (1, 2, 2).
        _transform.LocalScale = localScale * curveScale;
        currentLife += Time.DeltaTime;
    }
}
