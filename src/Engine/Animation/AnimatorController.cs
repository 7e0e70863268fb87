using KernoEngine.Core;

namespace KernoEngine.Animation;

/// <summary>
/// The states, transitions and parameters an <see cref="Animator"/> runs. One controller serves many animators;
/// an animator binds to it when it is assigned, so states and parameters are added before that.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    readonly List<AnimatorState> _states = [];
    readonly List<AnimatorControllerParameter> _parameters = [];

    public AnimatorController(string name = "Animator Controller") : base(name) { }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    /// <summary>Transitions tested from whatever state is current (never to the current state itself), before the state's own.</summary>
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = [];

    /// <summary>The state an animator starts in; the first one added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (IndexOf(Animator.StringToHash(name)) >= 0) throw new ArgumentException($"Controller '{Name}' already has a state named '{name}'", nameof(name));
        var state = new AnimatorState(name, clip);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        var parameter = new AnimatorControllerParameter(name, type, defaultValue);
        if (_parameters.Exists(p => p.NameHash == parameter.NameHash)) throw new ArgumentException($"Controller '{Name}' already has a parameter named '{name}'", nameof(name));
        _parameters.Add(parameter);
        return parameter;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new AnimatorStateTransition(destination);
        AnyStateTransitions.Add(transition);
        return transition;
    }

    internal int IndexOf(int nameHash)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].NameHash == nameHash) return i;
        return -1;
    }
}
