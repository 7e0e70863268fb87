namespace KernoEngine.Graphics;

/// <summary>
/// How skinned draws reach shaders. Every program is compiled with the macro <c>SKIN_MATRIX</c> for its vertex stage:
/// the identity, or, in the variant with <see cref="Keyword"/>, the blend of up to four bone matrices chosen by the
/// vertex's <c>in_BoneIndices</c> and weighed by its <c>in_BoneWeights</c>, read from a uniform array the compiler
/// declares. A shader that lists the keyword in a keyword set and puts positions and normals through the macro can
/// draw skinned meshes. Like instancing, the keyword belongs to the engine: only skinned renderers switch it on.
/// </summary>
public static class Skinning
{
    public const string Keyword = "SKINNING_ON";

    /// <summary>
    /// Bones per renderer: the matrices and the lit shader's own vertex uniforms stay within the 256 vectors every
    /// GL 3.3 device gives the vertex stage.
    /// </summary>
    public const int MaxBones = 48;

    public static readonly int BoneMatrices = ShaderProperties.PropertyToId("_BoneMatrices");

    /// <summary>What the compiler puts before every shader's source, after <see cref="Instancing.Prelude"/>.</summary>
    public static readonly string Prelude = $$"""
        #if defined({{Keyword}}) && defined(VERTEX)
        uniform mat4 _BoneMatrices[{{MaxBones}}];
        in vec4 in_BoneWeights;
        in vec4 in_BoneIndices;
        mat4 SkinMatrix()
        {
            return _BoneMatrices[int(in_BoneIndices.x)] * in_BoneWeights.x + _BoneMatrices[int(in_BoneIndices.y)] * in_BoneWeights.y
                + _BoneMatrices[int(in_BoneIndices.z)] * in_BoneWeights.z + _BoneMatrices[int(in_BoneIndices.w)] * in_BoneWeights.w;
        }
        #define SKIN_MATRIX SkinMatrix()
        #else
        #define SKIN_MATRIX mat4(1.0)
        #endif

        """;
}
