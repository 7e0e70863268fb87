namespace KernoEngine.Graphics;

/// <summary>
/// How instanced draws reach shaders. Every program is compiled with three macros for its vertex stage:
/// <c>MATRIX_M</c>, <c>MATRIX_MVP</c> and <c>NORMAL_MATRIX</c> (the model, model-view-projection and normal matrices),
/// read from the shader's own <c>_MatrixM</c>, <c>_MatrixMVP</c> and <c>_MatrixMInv</c> uniforms, or, in the variant with
/// <see cref="Keyword"/>, from each copy's record in a vertex buffer read once per copy (see <see cref="InstanceBuffer"/>):
/// the first three rows of its model matrix (models are affine) and its model-view-projection matrix, multiplied
/// on the CPU exactly as for a single draw, so a copy lands on the same depth whichever way it is drawn. Each record
/// also carries the copy's colour, which the vertex stage reads as <c>_BakedColor</c> (white outside the instanced
/// variant). A shader that lists the keyword in a keyword set and uses the macros can draw many copies of a
/// mesh in one call. The keyword belongs to the engine: materials and global keywords cannot switch it on; a material
/// opts in with <see cref="Material.EnableInstancing"/>.
/// </summary>
public static class Instancing
{
    public const string Keyword = "INSTANCING_ON";

    /// <summary>Copies per draw.</summary>
    public const int Capacity = 1000;

    /// <summary>
    /// The vertex slots of a copy's record: three for its model matrix's rows, four for its model-view-projection
    /// matrix, one for its colour; with the mesh's eight they fill the sixteen every GL 3.3 device has.
    /// </summary>
    public const int ModelSlot = 8;
    public const int MvpSlot = ModelSlot + 3;
    public const int ColorSlot = MvpSlot + 4;

    /// <summary>What the compiler puts before every shader's source; code compiling shader files itself does the same.</summary>
    public static readonly string Prelude = $"""
        #ifdef {Keyword}
        #ifdef VERTEX
        layout(location = {ModelSlot}) in vec4 in_InstanceModel0;
        layout(location = {ModelSlot + 1}) in vec4 in_InstanceModel1;
        layout(location = {ModelSlot + 2}) in vec4 in_InstanceModel2;
        layout(location = {MvpSlot}) in mat4 in_InstanceMVP;
        layout(location = {ColorSlot}) in vec4 _BakedColor;
        #endif
        #define MATRIX_M transpose(mat4(in_InstanceModel0, in_InstanceModel1, in_InstanceModel2, vec4(0.0, 0.0, 0.0, 1.0)))
        #define MATRIX_MVP in_InstanceMVP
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
