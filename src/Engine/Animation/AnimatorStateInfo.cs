namespace KernoEngine.Animation;

/// <summary>Where an animator is in one state: which state, how far (1 = one pass of the clip; it grows past 1 as the clip repeats), and how fast.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, float Speed)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
