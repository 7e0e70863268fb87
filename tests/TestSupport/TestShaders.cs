/*
 * Writes shader source text around one shared GLSL body and wraps the compiled result in
 * materials, so a test picks only the light mode and queue.
 */
using KernoEngine.Graphics;

namespace KernoTestSupport;

/// <summary>Flat-colour shaders with the light-mode tag and queue a test needs.</summary>
public static class TestShaders
{
    const string Body = """
        uniform mat4 _MatrixMVP;
        uniform vec4 _Color;

        #ifdef VERTEX
        in vec3 in_Position;
        void main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); }
        #endif

        #ifdef FRAGMENT
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        #endif
        """;

    public static Shader Flat(string name, string? lightMode = null, int queue = 2000)
    {
        // Null leaves the whole tags line out, so the shader carries no LightMode tag at all.
        var tags = lightMode is null ? "" : $"tags LightMode={lightMode}\n";
        return Shader.FromSource($"shader {name}\n{tags}queue {queue}\nproperty _Color 1 1 1 1\n---\n{Body}", name + ".shader");
    }

    public static Material Material(string lightMode, int queue)
    {
        // Mode and queue form the name: "Shadow" and 2000 give "Test/Shadow2000".
        var material = new Material(Flat("Test/" + lightMode + queue, lightMode, queue));
        material.RenderQueue = queue;
        return material;
    }
}
