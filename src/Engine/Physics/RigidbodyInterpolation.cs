namespace KernoEngine.Physics;

/// <summary>Whether a body's drawn pose follows the fixed steps exactly or is blended between the last two of them each frame.</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
}
