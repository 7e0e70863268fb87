/*
 * Carries one mesh vertex by value: position, colour and texture coordinate.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.UI;

public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV0;
}
