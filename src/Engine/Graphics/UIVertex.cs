using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>
/// A vertex of interface geometry: position in target pixels, straight-alpha colour, and a four-component first
/// texture coordinate (<see cref="UV0"/> samples the texture; <see cref="UV0ZW"/> carries extra per-vertex values for
/// shaders, such as a position within a sprite).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct UIVertex(Vector3 position, Color32 color, Vector2 uv0)
{
    public Vector3 Position = position;
    public Color32 Color = color;
    public Vector2 UV0 = uv0;
    public Vector2 UV0ZW;

    public const int SizeInBytes = 32;
}
