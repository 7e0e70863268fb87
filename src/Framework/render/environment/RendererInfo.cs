using System.Numerics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>One renderer's recorded lightmap place.</summary>
public struct RendererInfo
{
    public Renderer? renderer;
    public int lightmapIndex;
    public Vector4 lightmapOffsetScale;
}
