/*
 * Checks the order in which ShaderCache looks things up: registered shaders first, then the
 * engine's own, with an asset bundle as a further source of shaders and assets. Registrations are
 * static and outlive a test, so the class is in the StaticState collection, and the tests use
 * unique names or undo what they registered under a known one.
 */
using System.Text;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace Prismel.Tests.Render.Shaders;

[Collection(StaticState.Name)]
public sealed class ShaderCacheTests
{
    [Fact]
    public void ANameRegisteredTwiceFindsTheLastShader()
    {
        var name = ShaderFixtures.Unique("Twice");
        var first = ShaderFixtures.Make(name);
        var last = ShaderFixtures.Make(name);

        ShaderCache.Add(first);
        // This overload takes several shaders at once. A later registration replaces an earlier
        // one of the same name, whichever overload made it.
        ShaderCache.Add([ShaderFixtures.Make(ShaderFixtures.Unique("Other")), last]);

        Assert.Same(last, ShaderCache.Find(name));
    }

    [Fact]
    public void RegisteredShadersComeBeforeTheEngineOnesWhichAreTheFallback()
    {
        var engineBlit = Shader.Find("Hidden/Kerno/Blit");
        Assert.NotNull(engineBlit);
        Assert.Same(engineBlit, ShaderCache.Find("Hidden/Kerno/Blit"));

        // The replacement has the engine shader's exact name, so the lookup has to choose between
        // them.
        var replacement = ShaderFixtures.Make("Hidden/Kerno/Blit");
        ShaderCache.Add(replacement);
        try
        {
            Assert.Same(replacement, ShaderCache.Find("Hidden/Kerno/Blit"));
        }
        finally
        {
            // Without this, later lookups of the engine's name would still get the replacement,
            // even after a failed assertion.
            ShaderCache.Clear();
        }
        Assert.Same(engineBlit, ShaderCache.Find("Hidden/Kerno/Blit"));
    }

    [Fact]
    public void AMissingShaderLogsTheErrorAndGivesNull()
    {
        var name = ShaderFixtures.Unique("Missing");
        // The capture has to be open before the lookup that logs.
        using var log = new LogCapture(name);

        Assert.Null(ShaderCache.Find(name));

        var error = Assert.Single(log.Lines, line => line.Type == LogType.Error);
        Assert.Equal("Can't find shader: " + name, error.Text);
    }

    [Fact]
    public void BundleShadersAndAssetsAreFoundByTheLastPartOfTheirName()
    {
        var shaderName = ShaderFixtures.Unique("Bundled");
        var writer = new ArchiveWriter("shaders");
        // The entry is called bundled.shader, but the lookup below uses the name declared in the
        // source text.
        writer.Add("bundled.shader", ArchiveEntryType.Shader, Encoding.UTF8.GetBytes($"shader {shaderName}\n---\nvoid main() {{}}\n"));
        writer.AddText("RoleEffectConfig", "from the bundle");
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray());
        try
        {
            ShaderCache.Add(bundle);

            Assert.Same(bundle, ShaderCache.AssetBundle);
            Assert.Equal(shaderName, ShaderCache.Find(shaderName)?.Name);
            // The bundle entry is plain RoleEffectConfig, so the folders in the requested path are
            // ignored, and the short name finds the same text.
            Assert.Equal("from the bundle", ShaderCache.Find<TextAsset>("Base/Prefabs/RoleEffectConfig")?.Text);
            Assert.Equal("from the bundle", ShaderCache.Find<TextAsset>("RoleEffectConfig")?.Text);
            // Not in the bundle: the whole name is a built-in resource path.
            Assert.NotNull(ShaderCache.Find<Texture2D>("Demos/checker"));
        }
        finally
        {
            // Passing false lets the shader already loaded from the bundle live on, as the last
            // assertion needs.
            bundle.Unload(false);
        }
        // A closed bundle is passed over; the shaders loaded from it stay registered.
        Assert.Null(ShaderCache.Find<TextAsset>("Base/Prefabs/RoleEffectConfig"));
        Assert.Equal(shaderName, ShaderCache.Find(shaderName)?.Name);
    }
}
