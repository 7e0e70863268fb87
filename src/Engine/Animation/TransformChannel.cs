namespace KernoEngine.Animation;

/// <summary>The part of a transform a clip's track drives, in the transform's local space.</summary>
public enum TransformChannel
{
    Translation,
    Rotation,
    Scale,
}
