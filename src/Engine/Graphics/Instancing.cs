namespace KernoEngine.Graphics;

/// <summary>
/// How instanced draws reach shaders. Every program is compiled with three macros for its vertex stage:
/// <c>MATRIX_M</c>, <c>MATRIX_MVP</c> and <c>NORMAL_MATRIX</c> (the model, model-view-projection and normal matrices),
/// read from the shader's own <c>_MatrixM</c>, <c>_MatrixMVP</c> and <c>_MatrixMInv</c> uniforms, or, in the variant with
/// <see cref="Keyword"/>, from each copy's record in a vertex buffer read once per copy (see <see cref="InstanceBuffer"/>).
/// Each record also carries the copy's colour, which the vertex stage reads as <c>_BakedColor</c> (white outside the
/// instanced variant). A shader that lists the keyword in a keyword set and uses the macros can draw many copies of a
/// mesh in one call. The keyword belongs to the engine: materials and global keywords cannot switch it on; a material
/// opts in with <see cref="Material.EnableInstancing"/>.
/// </summary>
public static class Instancing
{
    public const string Keyword = "INSTANCING_ON";

    /// <summary>Copies per draw.</summary>
    public const int Capacity = 1000;

    /// <summary>The first of the four vertex slots of a copy's model matrix; its colour follows them.</summary>
    public const int MatrixSlot = 8;
    public const int ColorSlot = MatrixSlot + 4;

    public static readonly int ViewProjection = ShaderProperties.PropertyToId("_InstanceViewProjection");

    /// <summary>What the compiler puts before every shader's source; code compiling shader files itself does the same.</summary>
    public static readonly string Prelude = $"""
        #ifdef {Keyword}
        #ifdef VERTEX
        layout(location = {MatrixSlot}) in mat4 in_InstanceMatrix;
        layout(location = {ColorSlot}) in vec4 _BakedColor;
        #endif
        uniform mat4 _InstanceViewProjection;
        #define MATRIX_M in_InstanceMatrix
        #define MATRIX_MVP (_InstanceViewProjection * in_InstanceMatrix)
        #define NORMAL_MATRIX transpose(inverse(mat3(MATRIX_M)))
        #else
        #ifdef VERTEX
        const vec4 _BakedColor = vec4(1.0);
        #endif
        #define MATRIX_M _MatrixM
        #define MATRIX_MVP _MatrixMVP
        #define NORMAL_MATRIX transpose(mat3(_MatrixMInv))
        #endif

        """;
}
