/*
 * Plays a controller's states as a state machine over AnimationState slots. Each Step rebinds if
 * the number of states or parameters changed, then advances the current slot and, during a fade,
 * the next one; with no fade running it tests transitions instead. Pose then turns the fade into
 * slot weights for the PoseMixer. Slot i belongs to the controller's state i and value i to its
 * parameter i, so Bind rebuilds them together.
 */
using System.Text;
using KernoEngine.Core;

namespace KernoEngine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the bones under its object: one current state, cross-fading into the
/// next when a transition fires on the parameters or on exit time. It advances and poses the bones every frame after
/// update and before late update, like <see cref="Animation"/>; a frame allocates nothing.
/// </summary>
public sealed class Animator : Behaviour, IAnimationStep
{
    static readonly uint[] CrcTable = BuildCrcTable();

    readonly PoseMixer _mixer = new();
    /// <summary>
    /// Parallel to the controller's States; holds this animator's own times and weights, since the
    /// controller may be shared.
    /// </summary>
    readonly List<AnimationState> _slots = [];
    readonly Dictionary<int, int> _parameterIndex = [];
    AnimatorController? _controller;
    float[] _values = [];
    /// <summary>
    /// Indices into the slots, with -1 for none; a fade is running exactly while _next is not
    /// negative.
    /// </summary>
    int _current = -1;
    int _next = -1;
    float _fadeElapsed;
    float _fadeDuration;

    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Bind();
        }
    }

    /// <summary>Multiplies the speed of every state; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsInTransition() => _next >= 0;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo() => Info(_current);

    /// <summary>The state being faded into; an empty record outside a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo() => Info(_next);

    /// <summary>The same number as a state's or parameter's <c>NameHash</c>: the CRC-32 of the name's UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // CRC-32 starts from all ones and is inverted at the end; "123456789" gives 0xCBF43926,
        // which comes back as a negative int.
        var crc = 0xFFFFFFFFu;
        Span<byte> one = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            var count = rune.EncodeToUtf8(one);
            for (var i = 0; i < count; i++) crc = CrcTable[(crc ^ one[i]) & 0xFF] ^ (crc >> 8);
        }
        return unchecked((int)~crc);
    }

    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);
    public void SetTrigger(string name) => Set(name, 1f, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorControllerParameterType.Trigger);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0;

    /// <summary>Jumps to the named state at <paramref name="normalizedTime"/>, ending any transition; false when there is no such state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        if (StateIndex(stateName, "play") is not (>= 0 and var index)) return false;
        _next = -1;
        Enter(index, normalizedTime);
        _current = index;
        return true;
    }

    /// <summary>Fades from the current state into the named one over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string stateName, float duration)
    {
        if (StateIndex(stateName, "fade to") is not (>= 0 and var index)) return false;
        if (_current < 0 || duration <= 0) return Play(stateName);
        StartTransition(index, duration);
        return true;
    }

    /// <summary>Finds the bones and the controller's states and parameters again, and starts over in the default state.</summary>
    public void Rebind() => Bind();

    void IAnimationStep.Step(float deltaTime)
    {
        // States or parameters added after binding: start over with them.
        if (_controller is not null && (_slots.Count != _controller.States.Count || _values.Length != _controller.Parameters.Count)) Bind();
        if (_current < 0) return;
        // Negative Speed plays backwards, so the fade counts absolute time and still completes;
        // Speed 0 freezes the fade along with the clips.
        var scaled = deltaTime * Speed;
        Advance(_current, scaled);
        // Transitions are not tested during a fade, so parameters cannot interrupt it; Play,
        // CrossFade or a rebind can.
        if (_next >= 0)
        {
            Advance(_next, scaled);
            _fadeElapsed += MathF.Abs(scaled);
            if (_fadeElapsed >= _fadeDuration) FinishTransition();
        }
        else TryTransitions();
        // Posed last, so a state entered by a transition this frame is already shown.
        Pose();
    }

    protected internal override void OnEnable() => AnimationPlayers.Add(this);
    protected internal override void OnDisable() => AnimationPlayers.Remove(this);

    void Bind()
    {
        _slots.Clear();
        _parameterIndex.Clear();
        _current = _next = -1;
        if (_controller is null)
        {
            _values = [];
            return;
        }
        foreach (var state in _controller.States)
        {
            // A clip without a wrap mode holds its end pose until a transition leaves the state.
            var wrap = state.Clip.WrapMode == WrapMode.Default ? WrapMode.ClampForever : state.Clip.WrapMode;
            _slots.Add(new AnimationState(state.Name, state.Clip, wrap));
        }
        var parameters = _controller.Parameters;
        _values = new float[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            _parameterIndex[parameters[i].NameHash] = i;
            _values[i] = parameters[i].DefaultValue;
        }
        // The mixer keys its bone layout by these slot objects, so it binds after they are all
        // made; a slot it has not seen would be skipped when posing.
        _mixer.Bind(Transform, _slots);
        if (_controller.DefaultState is { } start)
        {
            _current = _controller.IndexOf(start.NameHash);
            Enter(_current, 0f);
        }
    }

    AnimatorStateInfo Info(int index)
    {
        if (index < 0) return default;
        var (state, slot) = (_controller!.States[index], _slots[index]);
        return new AnimatorStateInfo(state.NameHash, slot.NormalizedTime, slot.Length, state.Speed * Speed);
    }

    /// <summary>
    /// The state's speed is read from the controller on each step, so changes to it show at once;
    /// the slot's own Speed is not used.
    /// </summary>
    void Advance(int index, float deltaTime) => _slots[index].Time += deltaTime * _controller!.States[index].Speed;

    void TryTransitions()
    {
        // Any-state transitions go first, and the first one to fire ends the search, so at most
        // one fires per step.
        var controller = _controller!;
        foreach (var transition in controller.AnyStateTransitions)
            if (controller.IndexOf(transition.DestinationState.NameHash) != _current && TryFire(transition)) return;
        foreach (var transition in controller.States[_current].Transitions)
            if (TryFire(transition)) return;
    }

    bool TryFire(AnimatorStateTransition transition)
    {
        var conditions = transition.Conditions;
        // With neither conditions nor an exit time a transition never fires; it would otherwise
        // leave the state at once.
        if (!transition.HasExitTime && conditions.Count == 0) return false;
        // Normalised time is not wrapped: on a 2 s clip, ExitTime 0.75 is reached at 1.5 s and
        // ExitTime 1.5 at 3 s, in the second pass of a loop.
        if (transition.HasExitTime && _slots[_current].NormalizedTime < transition.ExitTime) return false;
        foreach (var condition in conditions)
            if (!_parameterIndex.TryGetValue(condition.ParameterHash, out var p) || !condition.Holds(_values[p])) return false;
        // Triggers are consumed only once every condition has held, so a refused transition leaves
        // them set for others or for a later frame.
        foreach (var condition in conditions)
            if (_controller!.Parameters[_parameterIndex[condition.ParameterHash]].Type == AnimatorControllerParameterType.Trigger)
                _values[_parameterIndex[condition.ParameterHash]] = 0f;
        var destination = _controller!.IndexOf(transition.DestinationState.NameHash);
        if (transition.Duration > 0) StartTransition(destination, transition.Duration);
        else
        {
            Enter(destination, 0f);
            _current = destination;
        }
        return true;
    }

    /// <summary>A transition into the current state restarts it without a fade.</summary>
    void StartTransition(int destination, float duration)
    {
        // A state has one slot and so one time; it cannot fade against itself.
        if (destination == _current)
        {
            Enter(destination, 0f);
            return;
        }
        _next = destination;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        Enter(destination, 0f);
    }

    void FinishTransition()
    {
        _current = _next;
        _next = -1;
    }

    void Enter(int index, float normalizedTime) => _slots[index].NormalizedTime = normalizedTime;

    void Pose()
    {
        // 0.1 s into a 0.25 s fade, blend is 0.4: the next state weighs 0.4 and the current one
        // 0.6. Fades start only when the duration is not zero or less, so this does not divide by
        // zero.
        var blend = _next >= 0 ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 0f;
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            slot.Enabled = i == _current || i == _next;
            slot.Weight = i == _next ? blend : i == _current ? 1f - blend : 0f;
        }
        _mixer.Pose(_slots);
    }

    int StateIndex(string stateName, string what)
    {
        var index = _controller?.IndexOf(StringToHash(stateName)) ?? -1;
        if (index < 0) Log.Warning($"Animator on '{SceneObject.Name}': no state named '{stateName}' to {what}");
        return index;
    }

    void Set(string name, float value, AnimatorControllerParameterType type)
    {
        if (Parameter(name, type) is var p and >= 0) _values[p] = value;
    }

    float Get(string name, AnimatorControllerParameterType type) => Parameter(name, type) is var p and >= 0 ? _values[p] : 0f;

    int Parameter(string name, AnimatorControllerParameterType type)
    {
        // The type must match too: SetFloat on an Int parameter logs a warning and changes
        // nothing, and a mismatched Get returns 0.
        if (_parameterIndex.TryGetValue(StringToHash(name), out var p) && _controller!.Parameters[p].Type == type) return p;
        Log.Warning($"Animator on '{SceneObject.Name}': no {type.ToString().ToLowerInvariant()} parameter named '{name}'");
        return -1;
    }

    static uint[] BuildCrcTable()
    {
        // Entry n is the byte n put through eight steps of the low-bit-first CRC: 128 shifts down
        // to 1 in seven, and the eighth gives 0xEDB88320.
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
