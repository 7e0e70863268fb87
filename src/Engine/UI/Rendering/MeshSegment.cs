using KernoEngine.Graphics;

namespace KernoEngine.UI;

/// <summary>A run of a graphic's triangle indices that samples one texture.</summary>
public readonly record struct MeshSegment(int IndexStart, int IndexCount, Texture? Texture);
