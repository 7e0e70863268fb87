using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Plays its renderer's main texture as a flip-book on scene time, through a property block (the shared material is untouched).</summary>
public sealed class TextureSheetAnimation : Behaviour
{
    public int tileX = 1;
    public int tileY = 1;
    public float framesPerSecond = 1f;

    public MaterialPropertyBlock? block;
    public Renderer? renderer;
    public Vector4 MainTexST = new(1, 1, 0, 0);

    protected override void Start()
    {
        renderer = GetComponent<Renderer>();
        block = new MaterialPropertyBlock();
    }

    protected override void Update()
    {
        if (renderer is null || block is null) return;
        MainTexST = FlipBook.ScaleOffset(tileX, tileY, framesPerSecond, Time.TimeSinceLevelLoad);
        block.SetVector(ShaderID.MainTexST, MainTexST);
        renderer.SetPropertyBlock(block);
    }
}
