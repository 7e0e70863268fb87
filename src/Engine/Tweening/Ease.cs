namespace KernoEngine.Tweening;

/// <summary>The ease curves a tween can follow; <see cref="Custom"/> means a function given with <see cref="Tween.SetEase(EaseFunction)"/>.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    Custom,
}

/// <summary>Maps linear progress in [0, 1] to eased progress; 0 must give 0 and 1 must give 1.</summary>
public delegate float EaseFunction(float t);

/// <summary>Called with no arguments at a point of a tween's life.</summary>
public delegate void TweenCallback();

public delegate T TweenGetter<out T>();

public delegate void TweenSetter<in T>(T value);

/// <summary>How a looping tween begins each new loop.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the previous one ended, by the same change.</summary>
    Incremental,
}
