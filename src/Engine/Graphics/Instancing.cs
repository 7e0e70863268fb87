namespace KernoEngine.Graphics;

/// <summary>
/// How instanced draws reach shaders. A shader that lists <see cref="Keyword"/> in a keyword set can draw many copies
/// of a mesh in one call: its variant with the keyword reads each copy's matrices at <c>gl_InstanceID</c> from
/// <c>uniform mat4 _InstanceMatrixM[INSTANCE_CAPACITY]</c> and <c>_InstanceMatrixMVP[INSTANCE_CAPACITY]</c> (the
/// compiler defines <c>INSTANCE_CAPACITY</c> for that variant). The keyword belongs to the engine: materials and
/// global keywords cannot switch it on; a material opts in with <see cref="Material.EnableInstancing"/>.
/// </summary>
public static class Instancing
{
    public const string Keyword = "INSTANCING_ON";

    /// <summary>Copies per draw: both matrix arrays together stay well within the vertex uniforms of any GL 3.3 device.</summary>
    public const int Capacity = 16;

    public static readonly int MatrixM = ShaderProperties.PropertyToId("_InstanceMatrixM");
    public static readonly int MatrixMVP = ShaderProperties.PropertyToId("_InstanceMatrixMVP");
}
