namespace KernoEngine.Rendering;

/// <summary>
/// One level of a <see cref="LODGroup"/>: drawn while the group covers more than
/// <paramref name="ScreenRelativeTransitionHeight"/> of the screen's height (and less than the level before it).
/// </summary>
public readonly record struct LOD(float ScreenRelativeTransitionHeight, Renderer[] Renderers);
