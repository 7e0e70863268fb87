namespace KernoEngine.Animation;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A bool that a transition consumes: it switches itself off when a transition it allowed fires.</summary>
    Trigger = 9,
}
