namespace KernoEngine.Tests.Rendering;

/// <summary>Shader text of a full-screen draw reading "_MainTex": header and vertex stage, then the caller's fragment stage or passes.</summary>
internal static class FullScreenTestShader
{
    /// <summary>The first line of <paramref name="rest"/> is line 14 of the text.</summary>
    public static string Source(string name, string rest) => $$"""
        shader {{name}}
        zwrite off
        ztest always
        cull off
        ---
        uniform mat4 _MatrixMVP;
        uniform sampler2D _MainTex;
        #ifdef VERTEX
        in vec3 in_Position;
        in vec2 in_UV0;
        out vec2 v_UV;
        void main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); v_UV = in_UV0; }
        #endif
        {{rest}}
        """;
}
