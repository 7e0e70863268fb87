using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tweening;

/// <summary>An endless breathing scale: 0.7 s out to full size, 0.7 s in to half, for as long as the object lives.</summary>
public sealed class PulseScale : Behaviour
{
    const float HalfBreath = 0.7f;
    static readonly Vector3 Large = Vector3.One;
    static readonly Vector3 Small = new(0.5f, 0.5f, 1f);

    protected override void Awake() => PlayNnlarge();

    public void PlayNnlarge() => Transform.TweenScale(Large, HalfBreath).OnComplete(PlayNarow);

    public void PlayNarow() => Transform.TweenScale(Small, HalfBreath).OnComplete(PlayNnlarge);
}
