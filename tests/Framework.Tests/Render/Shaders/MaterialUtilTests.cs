/*
 * Checks how MaterialUtil reads a shader's capabilities from its keywords and how it makes a
 * material transparent and back. A shader with the screen-door keyword has it switched on the
 * material; another shader is exchanged by name through two static maps, with both shaders
 * registered in ShaderCache. As the maps and the cache are static, the class belongs to the
 * StaticState collection and gives its shaders unique names.
 */
using KernoEngine.Graphics;

namespace Prismel.Tests.Render.Shaders;

[Collection(StaticState.Name)]
public sealed class MaterialUtilTests
{
    /// <summary>
    /// Each string is one keyword set, and a keyword counts wherever it stands in a set. The last
    /// row has one name too long and one too short, so only whole keywords may match.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "_ _SCREENDOOR_ON" }, true, false)]
    [InlineData(new[] { "_ _DISSOLVE_ON", "_ SOFT" }, false, true)]
    [InlineData(new[] { "_SCREENDOOR_ON _DISSOLVE_ON" }, true, true)]
    [InlineData(new[] { "_ _SCREENDOOR_ONX _DISSOLVE" }, false, false)]
    public void CapabilitiesComeFromTheShadersOwnKeywords(string[] keywordSets, bool screenDoor, bool dissolve)
    {
        var shader = ShaderFixtures.Make(ShaderFixtures.Unique("Caps"), keywordSets);
        var material = new Material(shader);

        // The two lines swap material and shader, so both capabilities are asked through both
        // overloads.
        Assert.Equal((screenDoor, dissolve), (MaterialUtil.supportsScreenDoor(material), MaterialUtil.supportsDissolve(shader)));
        Assert.Equal((screenDoor, dissolve), (MaterialUtil.supportsScreenDoor(shader), MaterialUtil.supportsDissolve(material)));
    }

    [Fact]
    public void ScreenDoorShadersSwitchTheirKeyword()
    {
        var shader = ShaderFixtures.Make(ShaderFixtures.Unique("Door"), "_ _SCREENDOOR_ON");
        var material = new Material(shader);

        MaterialUtil.SetAsTransparant(material);
        Assert.True(material.IsKeywordEnabled(KeywordStrings.ScreenDoor));
        // The keyword alone changes here; the material keeps its shader.
        Assert.Same(shader, material.Shader);

        MaterialUtil.RevertTransparant(material);
        Assert.False(material.IsKeywordEnabled(KeywordStrings.ScreenDoor));
        Assert.Same(shader, material.Shader);
    }

    [Fact]
    public void OtherShadersChangeOnlyThroughTheReplacementMaps()
    {
        var opaque = ShaderFixtures.Make(ShaderFixtures.Unique("Opaque"));
        var transparent = ShaderFixtures.Make(ShaderFixtures.Unique("Transparent"));
        var material = new Material(opaque);

        // With no map entry for this shader the call leaves the material as it was, without an
        // error.
        MaterialUtil.SetAsTransparant(material);
        Assert.Same(opaque, material.Shader);
        Assert.Empty(material.ShaderKeywords);

        ShaderCache.Add([opaque, transparent]);
        // Each direction has its own map, so a shader needs an entry in both to be changed and
        // then restored.
        MaterialUtil.transparantReplaceShaders[opaque.Name] = transparent.Name;
        MaterialUtil.transparantRevertShaders[transparent.Name] = opaque.Name;
        try
        {
            MaterialUtil.SetAsTransparant(material);
            Assert.Same(transparent, material.Shader);

            MaterialUtil.RevertTransparant(material);
            Assert.Same(opaque, material.Shader);
            Assert.Empty(material.ShaderKeywords);
        }
        finally
        {
            // Only this test's entries are removed, and in a finally block, so a failed assertion
            // does not leave them to other tests.
            MaterialUtil.transparantReplaceShaders.Remove(opaque.Name);
            MaterialUtil.transparantRevertShaders.Remove(transparent.Name);
        }
    }
}
