namespace KernoEngine.Rendering;

public enum AmbientMode
{
    /// <summary>The ambient probe, as captured from the sky.</summary>
    Skybox,
    /// <summary>Sky, equator and ground colours blended by the surface's facing.</summary>
    Trilight,
    /// <summary>One colour from every direction.</summary>
    Flat,
    /// <summary>The ambient probe, as set by code.</summary>
    Custom,
}

public enum DefaultReflectionMode
{
    Skybox,
    Custom,
}
