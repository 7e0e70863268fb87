using KernoEngine.Core;

namespace KernoEngine.Animation;

/// <summary>
/// Plays clips on the bones under its object, one state per clip, blending the enabled states by weight. States
/// advance and pose the bones every frame after update and before late update, so late-update code reads the pose.
/// </summary>
public sealed class Animation : Behaviour, IAnimationStep
{
    readonly List<AnimationState> _states = [];
    readonly PoseMixer _mixer = new();
    readonly List<AnimationState> _ranOut = [];
    AnimationClip? _clip;
    bool _bound;

    /// <summary>The clip <see cref="Play()"/> plays; setting it adds its state.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && this[value.Name] is null) AddClip(value, value.Name);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose clip has none.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public AnimationState? this[string name]
    {
        get
        {
            foreach (var state in _states)
                if (state.Name == name) return state;
            return null;
        }
    }

    public int GetClipCount() => _states.Count;

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    public bool IsPlaying() => _states.Exists(s => s.Enabled);

    public bool IsPlaying(string name) => this[name]?.Enabled ?? false;

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(name);
        _states.Add(new AnimationState(name, clip, clip.WrapMode != WrapMode.Default ? clip.WrapMode : WrapMode));
        _bound = false;
    }

    public void RemoveClip(string name)
    {
        if (_states.RemoveAll(s => s.Name == name) > 0) _bound = false;
    }

    /// <summary>Finds the bones again, after the hierarchy under the player changed.</summary>
    public void Rebind() => _bound = false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays the named state at full weight and stops the others; a state already playing does not rewind.</summary>
    public bool Play(string name)
    {
        if (this[name] is not { } target)
        {
            Log.Warning($"Animation on '{SceneObject.Name}': no clip named '{name}' to play");
            return false;
        }
        foreach (var state in _states)
            if (state != target) state.Stop();
        target.Start();
        return true;
    }

    /// <summary>
    /// Fades the named state in over <paramref name="fadeLength"/> seconds (from its start unless it is playing)
    /// while the other playing states fade out and stop.
    /// </summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (fadeLength <= 0)
        {
            Play(name);
            return;
        }
        if (this[name] is not { } target)
        {
            Log.Warning($"Animation on '{SceneObject.Name}': no clip named '{name}' to fade to");
            return;
        }
        foreach (var state in _states)
            if (state != target && state.Enabled) state.FadeTo(0f, fadeLength);
        if (!target.Enabled)
        {
            target.Stop();
            target.Enabled = true;
            target.Weight = 0f;
        }
        target.FadeTo(1f, fadeLength);
    }

    public void Stop()
    {
        foreach (var state in _states) state.Stop();
    }

    public void Stop(string name) => this[name]?.Stop();

    /// <summary>Poses the bones as the playing states have them now, without advancing time.</summary>
    public void Sample()
    {
        if (!_bound)
        {
            _mixer.Bind(Transform, _states);
            _bound = true;
        }
        _mixer.Pose(_states);
    }

    void IAnimationStep.Step(float deltaTime) => Step(deltaTime);

    internal void Step(float deltaTime)
    {
        _ranOut.Clear();
        foreach (var state in _states)
        {
            if (!state.Enabled) continue;
            state.Step(deltaTime);
            if (state.Enabled && state.RanOut) _ranOut.Add(state);
        }
        Sample();
        // A play-once state shows its last frame, then stops.
        foreach (var state in _ranOut) state.Stop();
    }

    protected internal override void Start()
    {
        if (PlayAutomatically) Play();
    }

    protected internal override void OnEnable() => AnimationPlayers.Add(this);
    protected internal override void OnDisable() => AnimationPlayers.Remove(this);
}
