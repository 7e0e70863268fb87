using System.Numerics;

namespace KernoEngine.Graphics;

/// <summary>
/// How lightmapped draws reach shaders. A draw with a lightmap sets <c>_Lightmap</c>, its scale-offset
/// <c>_Lightmap_ST</c> (applied to the second texture coordinates), <c>_LightmapOn</c> = 1 and <c>_LightmapDecode</c>;
/// every program is compiled with <see cref="Prelude"/>, whose <c>DecodeLightmap(texel)</c> turns a texel into linear
/// light as <see cref="Decode"/> does.
/// </summary>
public static class Lightmapping
{
    public const float DoubleLdrScale = 4.59f;
    public const float RgbmRange = 34.49324f;

    public static readonly int LightmapId = ShaderProperties.PropertyToId("_Lightmap");
    public static readonly int ScaleOffsetId = ShaderProperties.PropertyToId("_Lightmap_ST");
    public static readonly int OnId = ShaderProperties.PropertyToId("_LightmapOn");
    public static readonly int DecodeId = ShaderProperties.PropertyToId("_LightmapDecode");

    /// <summary>One texel (red, green, blue, alpha as stored, 0 to 1) as linear light, in <paramref name="encoding"/>.</summary>
    public static Vector4 Decode(Vector4 texel, LightmapEncoding encoding)
    {
        var linear = new Vector3(GammaToLinear(texel.X), GammaToLinear(texel.Y), GammaToLinear(texel.Z));
        switch (encoding)
        {
            case LightmapEncoding.DoubleLdr:
                return new Vector4(linear * DoubleLdrScale, texel.W * DoubleLdrScale);
            case LightmapEncoding.Rgbm:
                var m = MathF.Pow(texel.W, 2.2f);
                return new Vector4(linear * m * RgbmRange, texel.W * m * RgbmRange);
            default:
                return texel;
        }
    }

    /// <summary>The sRGB transfer curve, as the GPU applies it.</summary>
    public static float GammaToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>What a shader multiplies and tests to decode a texel in <paramref name="encoding"/>: (scale, range in alpha, gamma-encoded, 0).</summary>
    public static Vector4 DecodeParameters(LightmapEncoding encoding) => encoding switch
    {
        LightmapEncoding.DoubleLdr => new Vector4(DoubleLdrScale, 0, 1, 0),
        LightmapEncoding.Rgbm => new Vector4(RgbmRange, 1, 1, 0),
        _ => new Vector4(1, 0, 0, 0),
    };

    /// <summary>What the compiler puts before every shader's source, after <see cref="Skinning.Prelude"/>.</summary>
    public static readonly string Prelude = """
        uniform vec4 _LightmapDecode;
        vec3 LightmapGammaToLinear(vec3 c)
        {
            return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
        }
        vec3 DecodeLightmap(vec4 texel)
        {
            vec3 rgb = _LightmapDecode.z > 0.5 ? LightmapGammaToLinear(texel.rgb) : texel.rgb;
            float range = _LightmapDecode.y > 0.5 ? pow(texel.a, 2.2) : 1.0;
            return rgb * range * _LightmapDecode.x;
        }

        """;
}
