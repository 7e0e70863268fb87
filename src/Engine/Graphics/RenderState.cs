namespace KernoEngine.Graphics;

public enum BlendFactor
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}

public enum CompareFunction
{
    Never,
    Less,
    Equal,
    LEqual,
    Greater,
    NotEqual,
    GEqual,
    Always,
}

public enum CullMode
{
    Off,
    Front,
    Back,
}

/// <summary>
/// Fixed-function state a pass draws with. Blending is off when the factors are One/Zero; when on, the factors
/// apply to colour while the target's alpha accumulates coverage (One, OneMinusSrcAlpha), so blended draws over
/// an opaque target leave it opaque.
/// </summary>
public readonly record struct RenderState(BlendFactor BlendSrc, BlendFactor BlendDst, bool ZWrite, CompareFunction ZTest, CullMode Cull)
{
    public static readonly RenderState Opaque = new(BlendFactor.One, BlendFactor.Zero, ZWrite: true, CompareFunction.LEqual, CullMode.Back);

    public static readonly RenderState AlphaBlended = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, ZWrite: false,
        ZTest: CompareFunction.Always, Cull: CullMode.Off);

    public bool BlendEnabled => BlendSrc != BlendFactor.One || BlendDst != BlendFactor.Zero;
}
