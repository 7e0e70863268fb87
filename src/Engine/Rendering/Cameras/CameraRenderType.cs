namespace KernoEngine.Rendering;

public enum CameraRenderType
{
    /// <summary>Renders on its own, then the overlay cameras of its stack on top.</summary>
    Base,
    /// <summary>Renders only as part of a base camera's stack, into that camera's target.</summary>
    Overlay,
}
