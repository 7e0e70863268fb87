/*
 * Checks the shader files in the output folder as content: they compile, carry the expected tags
 * and queues, and declare the globals that other code sets. Variants expands keyword sets into
 * define lists; the compile test builds each of them on the device, and the tag test uses it to
 * count them. The other tests only read parsed definitions through a ShaderLibrary and need no
 * device work.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering.PostProcessing;

/// <summary>The shader files the game ships: every keyword variant compiles, and the passes find what they select.</summary>
[Collection(GLCollection.Name)]
public sealed class ShaderContentTests(GLFixture gl)
{
    /// <summary>
    /// Looked up beside the test binaries, so the shaders must be copied to the output folder for
    /// these tests to find them.
    /// </summary>
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "resources", "shaders");

    /// <summary>
    /// Sorted because the file system promises no order. Only the names are passed on, which keeps
    /// test names free of machine paths.
    /// </summary>
    public static TheoryData<string> Files => [.. Directory.EnumerateFiles(Folder, "*.shader").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    /// <summary>Every choice of one entry per keyword set, as the defines it compiles with.</summary>
    static IEnumerable<string[]> Variants(IReadOnlyList<IReadOnlyList<string>> sets)
    {
        // Starts with one empty list, so a shader without keyword sets still has one variant. Each
        // set multiplies the lists by its entries, and "_" adds no define: the sets (_, A) and (_,
        // B) give nothing, B, A, and A with B.
        IEnumerable<string[]> variants = [[]];
        foreach (var set in sets)
            variants = variants.SelectMany(v => set.Select(k => k == "_" ? v : [.. v, k])).ToArray();
        return variants;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryVariantOfEveryPassCompiles(string file)
    {
        var definition = ShaderDefinition.Parse(File.ReadAllText(Path.Combine(Folder, file)), file);
        gl.Run(() =>
        {
            var gl = GraphicsDevice.Current.GL;
            foreach (var defines in Variants(definition.KeywordSets))
                for (var pass = 0; pass < definition.Passes.Count; pass++)
                {
                    // A failed compile returns null and puts its message in error, which becomes
                    // the text of the failed assertion.
                    var program = ShaderProgram.Compile(gl, definition, pass, defines, out var error);
                    Assert.True(program is not null, error);
                    // Freed at once, so programs do not pile up on the shared device over all
                    // variants and passes.
                    program.Delete(gl);
                }
        });
    }

    [Theory]
    [InlineData("Hidden/Prismel/Nature/AtmosphericScattering", null, 2000, 0, 0)]
    [InlineData("Prismel/Nature/PrecomputedSky", null, 1000, 2, 4)]
    [InlineData("Prismel/Scene/Lit", "ForwardLit", 2000, 5, 32)]
    [InlineData("Prismel/Scene/DepthOnly", "DepthOnly", 2490, 2, 4)]
    [InlineData("Prismel/Character/Hair", "HairOpaque", 2900, 4, 16)]
    [InlineData("Prismel/Effect/Distort", "Distort", 3999, 0, 0)]
    [InlineData(KernoEngine.Rendering.MorphologicalAntialiasing.ShaderName, null, 2000, 1, 3)]
    public void TheGameShadersCarryTheirPassTagsAndQueues(string name, string? lightMode, int queue, int keywordSets, int variants)
    {
        var shader = new ShaderLibrary(Folder).Find(name);
        Assert.NotNull(shader);
        Assert.False(shader.IsError);
        Assert.Equal(lightMode, shader.GetTag("LightMode"));
        Assert.Equal(queue, shader.RenderQueue);
        Assert.Equal(keywordSets, shader.KeywordSets.Count);
        // Rows with no keyword sets give 0 variants, but Variants still returns the one empty
        // choice, hence the Max.
        Assert.Equal(Math.Max(1, variants), Variants(shader.KeywordSets).Count());
    }

    /// <summary>
    /// The names are one string separated by spaces, split in the test, so each shader stays a
    /// single test case.
    /// </summary>
    public static TheoryData<string, string> GlobalsRead => new()
    {
        { "Prismel/Scene/Lit", "_MainLightColor _RoleLightColor _RoleLightParams _ExponentialFogParameters _ExponentialFogParameters2 _DirectionalInscatteringColor _ExponentialFogColorParameter _GrayEnabled" },
        { "Prismel/Character/Hair", "_MainLightColor _RoleLightColor _RoleLightParams _ExponentialFogParameters _GrayEnabled" },
        { "Prismel/Nature/PrecomputedSky", "_SkyColor _ExponentialFogColorParameter _GrayEnabled" },
    };

    [Theory]
    [MemberData(nameof(GlobalsRead))]
    public void ShadersReadTheGlobalsTheEnvironmentSets(string name, string globals)
    {
        var shader = new ShaderLibrary(Folder).Find(name)!;
        foreach (var global in globals.Split(' '))
        {
            // Asks for a plain declaration with the name directly before the semicolon; a mere use
            // of the name in the source does not count.
            Assert.Matches($@"uniform \w+ {global};", shader.Definition.Source);
            // Defaults come before the globals, so a default would hide the value the environment sets.
            Assert.False(shader.Definition.Defaults.ContainsKey(global), $"{name} gives {global} a default");
        }
    }
}
