namespace KernoEngine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is on.</summary>
    If = 1,
    /// <summary>The bool is off.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}
