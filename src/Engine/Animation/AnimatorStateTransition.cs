namespace KernoEngine.Animation;

/// <summary>
/// A way from one state to another: it fires when all its conditions hold and, with an exit time, once the source
/// state's normalised time has reached it; the states then cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination) => DestinationState = destination;

    public AnimatorState DestinationState { get; }
    public List<AnimatorCondition> Conditions { get; } = [];
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state (1 = its end) from which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds of the cross-fade; 0 switches at once.</summary>
    public float Duration { get; set; } = 0.25f;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}
