namespace KernoEngine.Animation;

/// <summary>A named value of a controller that transitions test; each animator keeps its own copy, starting at the default.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, $"Parameter '{name}': unknown type");
        (Name, NameHash, Type, DefaultValue) = (name, Animator.StringToHash(name), type, defaultValue);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    /// <summary>For bools and triggers, anything but 0 is on.</summary>
    public float DefaultValue { get; }
}
