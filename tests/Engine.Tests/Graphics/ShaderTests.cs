using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Graphics;

public sealed class ShaderHeaderTests
{
    const string Body = "void main() {}\n";

    [Fact]
    public void HeaderDirectivesFillTheDefinition()
    {
        var shader = Shader.FromSource("""
            // comment
            shader Hidden/Prismel/Nature/AtmosphericScattering
            tags LightMode=Forward RenderType="Opaque"
            queue Transparent+5
            blend One One
            zwrite off
            ztest Greater
            cull front
            keywords _ FOG_ON
            keywords LOW HIGH
            property _Tint 1 0.5
            ---
            """ + "\n" + Body, "sky.shader");
        Assert.Equal("Hidden/Prismel/Nature/AtmosphericScattering", shader.Name);
        Assert.Equal("Forward", shader.GetTag("LightMode"));
        Assert.Equal("Opaque", shader.GetTag("RenderType"));
        Assert.Equal(3005, shader.RenderQueue);
        Assert.Equal(new RenderState(BlendFactor.One, BlendFactor.One, false, CompareFunction.Greater, CullMode.Front), shader.RenderState);
        Assert.Equal([["_", "FOG_ON"], ["LOW", "HIGH"]], shader.KeywordSets.Select(s => s.ToArray()).ToArray());
        Assert.Equal(13, shader.Definition.SourceFirstLine);
    }

    [Theory]
    [InlineData("shader A\nblendd One One\n---\n", 2, "unknown header directive 'blendd'")]
    [InlineData("shader A\n\nqueue Later\n---\n", 3, "'queue'")]
    [InlineData("shader A\nblend One Sometimes\n---\n", 2, "'blend'")]
    [InlineData("shader A\nzwrite maybe\n---\n", 2, "on or off")]
    [InlineData("shader A\nkeywords _ 9LIVES\n---\n", 2, "9LIVES")]
    [InlineData("shader A\ntags LightMode\n---\n", 2, "Name=Value")]
    [InlineData("shader A\nproperty _Color 1 x\n---\n", 2, "'x' is not a number")]
    [InlineData("// no name\nqueue Geometry\n---\n", 3, "no 'shader <name>' line")]
    [InlineData("shader A\ncull off\n", 3, "the header ends with a line '---'")]
    public void HeaderProblemsNameFileAndLine(string text, int line, string problem)
    {
        var error = Assert.Throws<ShaderFormatException>(() => Shader.FromSource(text + Body, "shaders/bad.shader"));
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"shaders/bad.shader:{line}: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void LibraryIndexesFilesByDeclaredNameAndStandsInForBrokenOnes()
    {
        var root = Directory.CreateTempSubdirectory("shaders").FullName;
        File.WriteAllText(Path.Combine(root, "a.shader"), "shader Test/Good\n---\n" + Body);
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        var broken = Path.Combine(root, "sub", "b.shader");
        File.WriteAllText(broken, "shader Test/Broken\nztest sideways\n---\n" + Body);
        var errors = new List<string>();
        void Capture(string text, string _, LogType type) { if (type == LogType.Error && text.Contains(broken)) lock (errors) errors.Add(text); }
        Log.MessageReceived += Capture;
        try
        {
            var library = new ShaderLibrary(root);
            Assert.False(library.Find("Test/Good")!.IsError);
            Assert.True(library.Find("Test/Broken")!.IsError);
            Assert.Null(library.Find("Test/Missing"));
            Assert.Equal(["Test/Broken", "Test/Good"], library.Names.Order());
            Assert.Contains(errors, e => e.Contains($"{broken}:2:"));
        }
        finally
        {
            Log.MessageReceived -= Capture;
            Directory.Delete(root, recursive: true);
        }
    }
}

[Collection(GLCollection.Name)]
public sealed class ShaderVariantTests(GLFixture gl)
{
    const string TintShader = """
        shader Test/Tint
        blend SrcAlpha OneMinusSrcAlpha
        zwrite off
        ztest always
        cull off
        keywords _ TINT_RED TINT_GREEN
        property _Fallback 0 0 1 1
        ---
        uniform mat4 _MatrixMVP;
        uniform vec4 _Fallback;
        uniform vec4 _GlobalOnly;
        #ifdef VERTEX
        in vec3 in_Position;
        void main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 fragColor;
        void main()
        {
        #if defined(TINT_RED)
            fragColor = vec4(1.0, 0.0, 0.0, 1.0);
        #elif defined(TINT_GREEN)
            fragColor = vec4(0.0, 1.0, 0.0, 1.0) + _GlobalOnly;
        #else
            fragColor = _Fallback;
        #endif
        }
        #endif
        """;

    Color32 DrawWith(Material material)
    {
        var renderer = new UIRenderer();
        gl.Device.Clear(Color.Black);
        renderer.Begin(GLFixture.Width, GLFixture.Height);
        renderer.Draw(Pixels.Quad(0, 0, 10, 10, Color32.White), Pixels.QuadIndices, null, material, null);
        renderer.End();
        renderer.Dispose();
        using var frame = gl.Device.CaptureFrame();
        return frame.GetPixel(5, 5);
    }

    [Fact]
    public void KeywordsSelectVariantsAndPropertiesResolveMaterialThenDefaultsThenGlobals()
    {
        gl.Run(() =>
        {
            var material = new Material(Shader.FromSource(TintShader, "tint.shader"));
            Pixels.AssertColor(new Color32(0, 0, 255), DrawWith(material), where: "no keyword, shader default");

            material.SetColor("_Fallback", new Color(1, 1, 0));
            Pixels.AssertColor(new Color32(255, 255, 0), DrawWith(material), where: "material value over default");

            material.EnableKeyword("TINT_RED");
            Pixels.AssertColor(new Color32(255, 0, 0), DrawWith(material), where: "material keyword");

            material.DisableKeyword("TINT_RED");
            Shader.EnableKeyword("TINT_GREEN");
            Shader.SetGlobalVector("_GlobalOnly", new System.Numerics.Vector4(0, 0, 1, 0));
            try
            {
                Pixels.AssertColor(new Color32(0, 255, 255), DrawWith(material), where: "global keyword and global property");
            }
            finally
            {
                Shader.DisableKeyword("TINT_GREEN");
                Shader.SetGlobalVector("_GlobalOnly", default);
            }
        });
    }

    [Fact]
    public void AnArrayReadOnlyAtItsFirstElementStillGetsTheArrayProperty()
    {
        // The compiler trims an array read only at [0] to one element; it must still be fed from the array property.
        const string firstOnly = """
            shader Test/FirstOnly
            zwrite off
            ztest always
            cull off
            ---
            uniform mat4 _MatrixMVP;
            uniform vec4 _Harmonics[9];
            #ifdef VERTEX
            in vec3 in_Position;
            void main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); }
            #endif
            #ifdef FRAGMENT
            out vec4 fragColor;
            void main() { fragColor = vec4(_Harmonics[0].rgb, 1.0); }
            #endif
            """;
        gl.Run(() =>
        {
            var material = new Material(Shader.FromSource(firstOnly, "first-only.shader"));
            var values = new System.Numerics.Vector4[9];
            values[0] = new System.Numerics.Vector4(0, 1, 0, 0);
            Shader.SetGlobalVectorArray("_Harmonics", values);
            try
            {
                Pixels.AssertColor(new Color32(0, 255, 0), DrawWith(material), where: "global array read at [0]");
                Assert.Same(values, Shader.GetGlobalVectorArray("_Harmonics"));
            }
            finally
            {
                Shader.SetGlobalVectorArray("_Harmonics", new System.Numerics.Vector4[9]);
            }
        });
    }

    [Fact]
    public void CompileErrorsAreLoggedWithFileAndLineAndDrawMagenta()
    {
        const string broken = "shader Test/Broken\ncull off\nztest always\nzwrite off\n---\nuniform mat4 _MatrixMVP;\n#ifdef VERTEX\nin vec3 in_Position;\nvoid main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); }\n#endif\n#ifdef FRAGMENT\nout vec4 fragColor;\nvoid main() { fragColor = undefinedThing; }\n#endif\n";
        var errors = new List<string>();
        void Capture(string text, string _, LogType type) { if (type == LogType.Error && text.Contains("broken-test.shader")) lock (errors) errors.Add(text); }
        Log.MessageReceived += Capture;
        try
        {
            gl.Run(() =>
            {
                var material = new Material(Shader.FromSource(broken, "broken-test.shader"));
                Pixels.AssertColor(new Color32(255, 0, 255), DrawWith(material), where: "error shader");
            });
        }
        finally { Log.MessageReceived -= Capture; }
        var message = Assert.Single(errors);
        Assert.Contains("broken-test.shader:13:", message);
        Assert.Contains("fragment", message);
    }

    [Fact]
    public void DefaultUIShaderIsFoundInTheResourcesFolder()
    {
        var shader = Shader.Find(UIRenderer.DefaultShaderName);
        Assert.NotNull(shader);
        Assert.False(shader.IsError);
        Assert.True(shader.RenderState.BlendEnabled);
    }
}

public sealed class ShaderPropertiesTests
{
    [Fact]
    public void AMaterialHasEveryUniformItsShaderDeclaresInAnyPassButNotCommentedOnes()
    {
        var shader = Shader.FromSource("""
            shader Test/Declared
            property _Color 1 1 1 1
            ---
            uniform vec4 _Color;
            uniform highp float _Fade, _Edge[4];
            uniform sampler2D _NoiseTex;
            // uniform vec4 _Commented;
            /* uniform vec4 _Blocked; */
            --- pass Outline
            uniform vec4 _OutlineColor;
            void main() {}
            """, "declared.shader");
        var material = new Material(shader);
        material.SetFloat("_Extra", 1f);
        foreach (var name in new[] { "_Color", "_Fade", "_Edge", "_NoiseTex", "_OutlineColor", "_Extra" })
            Assert.True(material.HasProperty(name), name);
        foreach (var name in new[] { "_Commented", "_Blocked", "_Missing" })
            Assert.False(material.HasProperty(name), name);
        Assert.True(new Material(Shader.Find("Kerno/Lit")!).HasProperty("_EmissionColor"));
    }
    [Fact]
    public void SettingTheValueAPropertyHasKeepsTheVersionSoProgramsKeepTheirUniforms()
    {
        var properties = new ShaderProperties();
        var id = ShaderProperties.PropertyToId("_Probe");
        var values = new System.Numerics.Vector4[2];
        var cases = new (string What, Action First, Action Same, Action Other)[]
        {
            ("vector", () => properties.SetVector(id, System.Numerics.Vector4.One), () => properties.SetVector(id, System.Numerics.Vector4.One), () => properties.SetVector(id, System.Numerics.Vector4.Zero)),
            ("matrix", () => properties.SetMatrix(id, System.Numerics.Matrix4x4.Identity), () => properties.SetMatrix(id, System.Numerics.Matrix4x4.Identity), () => properties.SetMatrix(id, default)),
            ("array", () => properties.SetVectorArray(id, values), () => properties.SetVectorArray(id, values), () => properties.SetVectorArray(id, new System.Numerics.Vector4[2])),
        };
        foreach (var (what, first, same, other) in cases)
        {
            first();
            var version = properties.Version;
            same();
            Assert.True(version == properties.Version, $"{what}: the same value again changed the version");
            other();
            Assert.True(version != properties.Version, $"{what}: a new value kept the version");
        }
    }
}
