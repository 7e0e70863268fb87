using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>A vertex of interface geometry: position in target pixels, straight-alpha colour, texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct UIVertex(Vector3 position, Color32 color, Vector2 uv0)
{
    public Vector3 Position = position;
    public Color32 Color = color;
    public Vector2 UV0 = uv0;

    public const int SizeInBytes = 24;
}
