namespace KernoEngine.Animation;

/// <summary>One clip in an <see cref="Animation"/> player: where it is, how fast it runs and how much it counts in the pose.</summary>
public sealed class AnimationState
{
    float _targetWeight;
    float _fadeRate;

    internal AnimationState(string name, AnimationClip clip, WrapMode wrapMode)
    {
        (Name, Clip, WrapMode) = (name, clip, wrapMode);
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;
    /// <summary>Seconds played; it keeps growing past the length for looping states.</summary>
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; }
    public bool Enabled { get; set; }

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Unless set, the clip's mode, or the player's when the clip has none.</summary>
    public WrapMode WrapMode { get; set; }

    internal bool Fading => _fadeRate > 0;

    /// <summary>Where in the clip the state's time falls under its wrap mode.</summary>
    internal float LocalTime
    {
        get
        {
            var length = Length;
            if (length <= 0) return 0f;
            return WrapMode switch
            {
                WrapMode.Loop => AnimationCurve.Repeat(Time, length),
                WrapMode.PingPong => length - MathF.Abs(AnimationCurve.Repeat(Time, length * 2) - length),
                _ => Math.Clamp(Time, 0f, length),
            };
        }
    }

    /// <summary>True once a play-once state has run off its end.</summary>
    internal bool RanOut => WrapMode is WrapMode.Once or WrapMode.Default && (Speed >= 0 ? Time >= Length : Time <= 0);

    internal void Start()
    {
        Enabled = true;
        Weight = 1f;
        _fadeRate = 0;
    }

    internal void Stop()
    {
        Enabled = false;
        Time = 0f;
        _fadeRate = 0;
    }

    internal void FadeTo(float weight, float seconds)
    {
        _targetWeight = weight;
        _fadeRate = MathF.Max(MathF.Abs(weight - Weight), 1e-6f) / seconds;
    }

    /// <summary>Advances time and fade by <paramref name="deltaTime"/>; a state faded out stops.</summary>
    internal void Step(float deltaTime)
    {
        Time += deltaTime * Speed;
        if (!Fading) return;
        Weight = Weight < _targetWeight ? MathF.Min(_targetWeight, Weight + _fadeRate * deltaTime) : MathF.Max(_targetWeight, Weight - _fadeRate * deltaTime);
        if (Weight != _targetWeight) return;
        _fadeRate = 0;
        if (Weight <= 0) Stop();
    }
}
