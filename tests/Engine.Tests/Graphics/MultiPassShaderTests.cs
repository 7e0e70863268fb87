/*
 * Checks shaders whose source is split into passes by marker lines: how the text is cut, how bad
 * markers are reported and which pass a blit draws. One three-pass source serves the parsing and
 * the drawing test, and each pass changes the colour in its own way, so the result tells which one
 * ran. The parsing tests need no GL; the blit test runs inside gl.Run and goes through command
 * lists executed on the pipeline's context.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Rendering;

namespace KernoEngine.Tests.Graphics;

[Collection(GLCollection.Name)]
public sealed class MultiPassShaderTests(GLFixture gl)
{
    // Shared: the vertex stage and the source texture. Pass Keep copies it, pass Swap exchanges red and blue, pass
    // Half halves every channel, so each index gives a different picture of the same source.
    static readonly string TwoPassSource = FullScreenTestShader.Source("Test/MultiPass", """
        --- pass Keep
        #ifdef FRAGMENT
        in vec2 v_UV;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_UV); }
        #endif
        --- pass Swap
        #ifdef FRAGMENT
        in vec2 v_UV;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_UV).bgra; }
        #endif
        --- pass Half
        #ifdef FRAGMENT
        in vec2 v_UV;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_UV) * 0.5; }
        #endif
        """);

    [Fact]
    public void PassMarkersSplitTheSourceAndAFileWithoutThemIsOnePass()
    {
        var shader = Shader.FromSource(TwoPassSource, "multi.shader");
        Assert.Equal(3, shader.PassCount);
        Assert.Equal(["Keep", "Swap", "Half"], shader.Definition.Passes.Select(p => p.Name));
        // FindPass gives the index in order of declaration, and -1 for an unknown name.
        Assert.Equal((1, 2, -1), (shader.FindPass("Swap"), shader.FindPass("Half"), shader.FindPass("Missing")));
        // The shared source stops at the first marker, so it must not hold the fragment output
        // that only the passes declare.
        Assert.DoesNotContain("fragColor", shader.Definition.Source);
        Assert.Contains(".bgra", shader.Definition.Passes[1].Source);
        // A pass ends where the next marker begins, so nothing from Half may leak into Swap.
        Assert.DoesNotContain("* 0.5", shader.Definition.Passes[1].Source);
        // Compile errors point at file lines: "--- pass Swap" is line 20, its first GLSL line 21.
        Assert.Equal(21, shader.Definition.Passes[1].FirstLine);

        // Without a marker the whole text after the header counts as one pass and is kept
        // unchanged.
        var single = Shader.FromSource("shader Test/Single\n---\nvoid main() {}\n", "single.shader");
        Assert.Equal(1, single.PassCount);
        Assert.Equal("void main() {}\n", single.Definition.Source);
    }

    [Theory]
    [InlineData("--- pass\n", "needs a pass name")]
    [InlineData("--- pass Two words\n", "needs a pass name")]
    [InlineData("--- pass A\n--- pass A\n", "pass 'A' is declared twice")]
    public void BadPassMarkersNameTheirLine(string passes, string problem)
    {
        var error = Assert.Throws<ShaderFormatException>(() => Shader.FromSource("shader Test/Bad\n---\nvoid f() {}\n" + passes, "bad.shader"));
        Assert.StartsWith($"bad.shader:{passes.Split('\n').Length + 2}: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void ABlitDrawsThePassItsIndexChooses()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Frame();
            // Read only after a frame has run; the ! takes the context as set by then.
            var context = scene.Pipeline.Context!;
            using var source = new RenderTexture(8, 8, 0) { Name = "Source" };
            using var destination = new RenderTexture(8, 8, 0) { Name = "Destination" };
            var material = new Material(Shader.FromSource(TwoPassSource, "multi.shader"));
            var fill = new CommandList("fill");
            fill.SetRenderTarget(source);
            fill.ClearRenderTarget(false, true, new Color(1f, 0.6f, 0.2f, 1f));
            context.ExecuteCommandList(fill);

            // The fill is (255, 153, 51, 255) in bytes. Swap trades 255 and 51, and Half gives
            // 127.5, 76.5, 25.5 and 127.5, alpha included, rounded up here and covered by the
            // tolerance.
            Color32[] expected = [new(255, 153, 51, 255), new(51, 153, 255, 255), new(128, 77, 26, 128)];
            for (var pass = 0; pass < expected.Length; pass++)
            {
                var blit = new CommandList("blit");
                blit.Blit(source, destination, material, pass);
                context.ExecuteCommandList(blit);
                Pixels.AssertColor(expected[pass], RenderScene.Pixel(destination, 3, 5), where: $"pass {pass}");
            }

            var beyond = new CommandList("beyond");
            // Recording an index past the last pass does not throw; the error comes when the list
            // is executed.
            beyond.Blit(source, destination, material, 3);
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => context.ExecuteCommandList(beyond));
            Assert.Contains("'Test/MultiPass' has 3 pass(es)", error.Message);
            // Takes the render target off the device before the using declarations dispose the two
            // textures.
            scene.Pipeline.Context!.Device.RenderTarget = null;
        });
    }
}
