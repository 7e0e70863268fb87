namespace KernoEngine.Rendering;

/// <summary>
/// One setting of a <see cref="VolumeComponent"/>. Only parameters whose <see cref="OverrideState"/> is set take part
/// in blending; the others keep what lower-priority volumes (or the defaults) gave.
/// </summary>
public abstract class VolumeParameter(bool overrideState)
{
    public bool OverrideState { get; set; } = overrideState;

    internal abstract void BlendFrom(VolumeParameter source, float weight);
    internal abstract void CopyFrom(VolumeParameter source);
}

/// <summary>A parameter of type <typeparamref name="T"/>. Without interpolation the volume's value wins as soon as its weight is above 0.</summary>
public class VolumeParameter<T>(T value, bool overrideState = false, bool interpolate = true) : VolumeParameter(overrideState)
{
    T _value = value;

    public bool Interpolates { get; } = interpolate;

    public T Value
    {
        get => _value;
        set => _value = Constrain(value);
    }

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T value)
    {
        Value = value;
        OverrideState = true;
    }

    protected virtual T Constrain(T value) => value;

    /// <summary>The value <paramref name="weight"/> of the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    protected virtual T Interpolate(T from, T to, float weight) => weight > 0 ? to : from;

    internal override void BlendFrom(VolumeParameter source, float weight)
    {
        var to = ((VolumeParameter<T>)source).Value;
        Value = Interpolates ? Interpolate(Value, to, weight) : weight > 0 ? to : Value;
        OverrideState = true;
    }

    internal override void CopyFrom(VolumeParameter source)
    {
        _value = ((VolumeParameter<T>)source).Value;
        OverrideState = source.OverrideState;
    }

    public static implicit operator T(VolumeParameter<T> parameter) => parameter.Value;

    public override string ToString() => $"{Value}{(OverrideState ? " (override)" : "")}";
}
