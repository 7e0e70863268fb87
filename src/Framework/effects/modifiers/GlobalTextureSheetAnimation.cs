using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;

/// <summary>Plays its renderer's main texture as a flip-book on scene time, set on the renderer's own material instances.</summary>
public sealed class TextureSheetAnimation : Behaviour
{
    public int tileX = 1;
    public int tileY = 1;
    public float framesPerSecond = 1f;

    public Material?[]? materials;
    public int ShaderID_MainTexST = ShaderID.MainTexST;
    public Vector4 MainTexST = new(1, 1, 0, 0);

    protected override void Start() => materials = GetComponent<Renderer>()?.Materials;

    protected override void Update()
    {
        if (materials is null) return;
        MainTexST = FlipBook.ScaleOffset(tileX, tileY, framesPerSecond, Time.TimeSinceLevelLoad);
        foreach (var material in materials) material?.SetVector(ShaderID_MainTexST, MainTexST);
    }
}
