namespace KernoEngine.Animation;

/// <summary>A named state of a controller: the clip it plays, how fast, and where it may go next.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip) => (Name, NameHash, Clip) = (name, Animator.StringToHash(name), clip);

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorStateTransition> Transitions { get; } = [];

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new AnimatorStateTransition(destination);
        Transitions.Add(transition);
        return transition;
    }
}
