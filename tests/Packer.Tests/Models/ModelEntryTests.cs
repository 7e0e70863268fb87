/*
 * Runs the bundle builder on a folder with one glTF model and reads the finished archive back.
 * WithSkin adds a textured material to the shared fixture, and Build writes it beside a manifest
 * and returns the bundle's entries by name. The tests then look at the types and contents of those
 * entries, or at the error a damaged model causes.
 */
using System.Text.Json.Nodes;
using KernoEngine.Animation;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoPacker.Bundles;
using KernoPacker.Tests.Bundles;

namespace KernoPacker.Tests.Models;

/// <summary>A model listed in a bundle manifest becomes the engine's skeleton, mesh, clip, material and texture entries.</summary>
public sealed class ModelEntryTests : IDisposable
{
    readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    static GltfFixture WithSkin()
    {
        var fixture = new GltfFixture();
        // A chain of indices links these additions: the primitive's material 0 uses texture 0,
        // which takes its pixels from image 0. Neither the texture nor the image has a name, so
        // the Skin.png expected below takes its name from the material.
        fixture.Json["materials"] = new JsonArray(new JsonObject
        {
            ["name"] = "Skin",
            ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(1, 0.5, 0.25, 1), ["baseColorTexture"] = new JsonObject { ["index"] = 0 } },
        });
        fixture.Json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        fixture.Json["images"] = new JsonArray(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(BundleFolder.Png) });
        fixture.Json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
        return fixture;
    }

    Dictionary<string, (ArchiveEntryType Type, byte[] Bytes)> Build(GltfFixture fixture)
    {
        var folder = Path.Combine(_work.Root, "bundles");
        Directory.CreateDirectory(folder);
        fixture.WriteGltf(folder, "hero.gltf");
        BundleFolder.Manifest(folder, """{ "bundles": [ { "path": "characters/hero.model", "entries": [ { "name": "Assets/Hero.gltf", "type": "model", "source": "hero.gltf" } ] } ] }""");
        var bundle = BundleBuilder.Build(folder, TextWriter.Null).Single(r => r.Entry.Name == "characters/hero.model");
        // The archive starts after the bundle's first LeadingByteCount bytes, so these are skipped
        // before opening it.
        using var reader = ArchiveReader.OpenMemory(bundle.Bytes.AsMemory(BundleLayout.LeadingByteCount));
        // ToDictionary reads each entry right away, before the reader is disposed on return. It
        // would throw if two entries had the same name.
        return reader.Entries.ToDictionary(e => e.Name, e => (e.Type, reader.Read(e)));
    }

    [Fact]
    public void AModelBecomesItsSkeletonSkinnedMeshClipMaterialAndTextureEntries()
    {
        var entries = Build(WithSkin());
        Assert.Equal(["Assets/Hero.gltf", "Assets/Hero.gltf/Body", "Assets/Hero.gltf/Kick", "Assets/Hero.gltf/Skin", "Assets/Hero.gltf/Skin.png"], entries.Keys.Order());
        Assert.Equal(ArchiveEntryType.Skeleton, entries["Assets/Hero.gltf"].Type);
        var skin = System.Text.Json.JsonDocument.Parse(entries["Assets/Hero.gltf"].Bytes).RootElement.GetProperty("skins")[0];
        // Compares raw text, so field order and spacing count too. Node 3 is Body, and bones 1 and
        // 2 are the hip and the knee by node index.
        Assert.Equal("""{"mesh":"Assets/Hero.gltf/Body","node":3,"bones":[1,2],"rootBone":1,"materials":["Assets/Hero.gltf/Skin"]}""", skin.GetRawText());
        var (type, bytes) = entries["Assets/Hero.gltf/Body"];
        Assert.Equal(ArchiveEntryType.Mesh, type);
        using var mesh = MeshEncoding.Decode(bytes, "Body");
        Assert.Equal(new BoneWeight(0, 0.5f, 1, 0.5f), mesh.BoneWeights[2]);
        Assert.Equal(2, mesh.BindPoses.Length);
        Assert.Equal(ArchiveEntryType.AnimationClip, entries["Assets/Hero.gltf/Kick"].Type);
        Assert.Equal(1f, AnimationClipEncoding.Decode(entries["Assets/Hero.gltf/Kick"].Bytes, "Kick").Length);
        var material = System.Text.Json.JsonDocument.Parse(entries["Assets/Hero.gltf/Skin"].Bytes).RootElement;
        Assert.Equal("Kerno/Lit", material.GetProperty("shader").GetString());
        Assert.Equal("Assets/Hero.gltf/Skin.png", material.GetProperty("textures").GetProperty("_MainTex").GetString());
        Assert.Equal(ArchiveEntryType.Texture, entries["Assets/Hero.gltf/Skin.png"].Type);
    }

    [Fact]
    public void ABrokenModelFailsTheBuildNamingTheFileAndTheField()
    {
        var fixture = WithSkin();
        fixture.Accessor(0)["count"] = 1_000_000_000;
        var error = Assert.Throws<PackingException>(() => Build(fixture));
        // The importer's error has to come through the builder with file and field intact.
        // Contains leaves room for the folder in front of the file's name.
        Assert.Contains("hero.gltf: accessors[0]: ", error.Message);
    }
}
