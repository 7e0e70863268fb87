namespace KernoEngine.Particles;

/// <summary>Whether a renderer under an interface mask draws inside the mask, outside it, or ignores it.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }
