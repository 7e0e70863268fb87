namespace KernoEngine.Graphics;

/// <summary>
/// How instanced draws reach shaders. Every program is compiled with three macros for its vertex stage:
/// <c>MATRIX_M</c>, <c>MATRIX_MVP</c> and <c>NORMAL_MATRIX</c> (the model, model-view-projection and normal matrices),
/// read from the shader's own <c>_MatrixM</c>, <c>_MatrixMVP</c> and <c>_MatrixMInv</c> uniforms, or, in the variant with
/// <see cref="Keyword"/>, from each copy's entry of two uniform arrays the compiler declares. A shader that lists the
/// keyword in a keyword set and uses the macros can draw many copies of a mesh in one call. The keyword belongs to
/// the engine: materials and global keywords cannot switch it on; a material opts in with
/// <see cref="Material.EnableInstancing"/>.
/// </summary>
public static class Instancing
{
    public const string Keyword = "INSTANCING_ON";

    /// <summary>Copies per draw: both matrix arrays together stay well within the vertex uniforms of any GL 3.3 device.</summary>
    public const int Capacity = 16;

    public static readonly int MatrixM = ShaderProperties.PropertyToId("_InstanceMatrixM");
    public static readonly int MatrixMVP = ShaderProperties.PropertyToId("_InstanceMatrixMVP");

    /// <summary>What the compiler puts before every shader's source; code compiling shader files itself does the same.</summary>
    public static readonly string Prelude = $"""
        #ifdef {Keyword}
        uniform mat4 _InstanceMatrixM[{Capacity}];
        uniform mat4 _InstanceMatrixMVP[{Capacity}];
        #define MATRIX_M _InstanceMatrixM[gl_InstanceID]
        #define MATRIX_MVP _InstanceMatrixMVP[gl_InstanceID]
        #define NORMAL_MATRIX transpose(inverse(mat3(MATRIX_M)))
        #else
        #define MATRIX_M _MatrixM
        #define MATRIX_MVP _MatrixMVP
        #define NORMAL_MATRIX transpose(mat3(_MatrixMInv))
        #endif

        """;
}
