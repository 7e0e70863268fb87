/*
 * Splits one imported model into separate archive entries tied together by name. Read walks
 * meshes, clips and materials in turn, claims a unique name for each and queues a write step in a
 * list; the skeleton comes last and refers to the meshes and materials by those names. Decoding
 * and conversion happen during Read, while the queued steps run only when the returned content is
 * written. The shader and texture names are collected along the way as the content's references.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Graphics;
using KernoPacker.Bundles;

namespace KernoPacker.Models;

/// <summary>
/// The entries a model source becomes: under the model entry's own name its skeleton (the node tree and the meshes
/// bound to it), and under that name followed by their own "Assets/Hero.gltf/Body" (a mesh), "…/Run" (an animation
/// clip), "…/Skin" (a lit material; "…/Default" for primitives without one) and "…/Skin.png" (its base-colour texture).
/// </summary>
public static class ModelEntries
{
    public const string LitShader = "Kerno/Lit";

    public static BundleEntryContent Read(BundleEntrySource entry)
    {
        var model = GltfImporter.Import(entry.SourcePath);
        var adds = new List<Action<ArchiveWriter>>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Meshes, clips, materials and textures share one set of names, compared without case, so
        // a mesh "Body" and a clip "body" clash. The field only tells the error message where the
        // second one came from.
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
        var materialNames = new List<string>();
        var materials = model.Materials.ToList();
        if (model.Meshes.Any(m => m.Materials.Contains(-1))) materials.Add(new ImportedMaterial("Default", Vector4.One, null));
        foreach (var material in materials)
        {
            var name = Named($"materials ({material.Name})", material.Name);
            materialNames.Add(name);
            var textures = new Dictionary<string, string>();
            if (material.BaseColorImage is { } picture)
            {
                var textureName = Named($"materials ({material.Name}).baseColorTexture", material.Name + ".png");
                // The decoded picture is disposed at the end of this pass, before the queued step
                // runs. That works because Build with the default options copies the pixels into a
                // new texture.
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
        // The mesh name is put together again here and must match the one Named returned above, or
        // the skin would point at no entry. materialNames runs parallel to materials: with two
        // file materials, -1 maps to index 2, the appended default.
        var skins = model.Meshes.Select(m => new SkeletonSkinData($"{entry.Name}/{m.Mesh.Name}", m.Node, [.. m.Bones], m.RootBone,
            [.. m.Materials.Select(i => materialNames[i >= 0 ? i : materials.Count - 1])])).ToArray();
        var nodes = model.Nodes.Select(n => new SkeletonNodeData(n.Name, n.Parent, [n.Position.X, n.Position.Y, n.Position.Z],
            [n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W], [n.Scale.X, n.Scale.Y, n.Scale.Z])).ToArray();
        var skeleton = new SkeletonData(nodes, skins);
        adds.Add(w => w.AddSkeleton(entry.Name, skeleton));
        return new BundleEntryContent(entry, w => adds.ForEach(add => add(w)), references);
    }
}
