using KernoEngine.Assets;
using KernoEngine.Graphics;
using KernoPacker.Bundles;

namespace KernoPacker.Models;

/// <summary>
/// The entries a model source becomes, each named by the model entry's name and its own: "Assets/Hero.gltf/Body"
/// (a mesh), "…/Run" (an animation clip), "…/Skin" (a lit material) and "…/Skin.png" (its base-colour texture).
/// </summary>
public static class ModelEntries
{
    public const string LitShader = "Kerno/Lit";

    public static BundleEntryContent Read(BundleEntrySource entry)
    {
        var model = GltfImporter.Import(entry.SourcePath);
        var adds = new List<Action<ArchiveWriter>>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string Named(string field, string own)
        {
            var name = $"{entry.Name}/{own}";
            if (!names.Add(name)) throw GltfImporter.Fail(entry.SourcePath, field, $"a second asset named '{own}'; the entries need different names");
            return name;
        }
        foreach (var mesh in model.Meshes)
        {
            var name = Named($"meshes ({mesh.Mesh.Name})", mesh.Mesh.Name);
            adds.Add(w => w.AddMesh(name, mesh.Mesh));
        }
        foreach (var clip in model.Clips)
        {
            var name = Named($"animations ({clip.Name})", clip.Name);
            adds.Add(w => w.AddAnimationClip(name, clip));
        }
        var references = new List<string> { LitShader };
        foreach (var material in model.Materials)
        {
            var name = Named($"materials ({material.Name})", material.Name);
            var textures = new Dictionary<string, string>();
            if (material.BaseColorImage is { } picture)
            {
                var textureName = Named($"materials ({material.Name}).baseColorTexture", material.Name + ".png");
                using var decoded = Texture2D.Decode(picture, out var error)
                    ?? throw GltfImporter.Fail(entry.SourcePath, $"materials ({material.Name}).baseColorTexture", error ?? "not a picture");
                var texels = TextureBuilder.Build(decoded, TextureOptions.Default);
                adds.Add(w => w.AddTexture(textureName, texels));
                textures["_MainTex"] = textureName;
                references.Add(textureName);
            }
            var c = material.BaseColor;
            var data = new MaterialData(LitShader, Colors: new() { ["_Color"] = [c.X, c.Y, c.Z, c.W] }, Textures: textures);
            adds.Add(w => w.AddMaterial(name, data));
        }
        return new BundleEntryContent(entry, w => adds.ForEach(add => add(w)), references);
    }
}
