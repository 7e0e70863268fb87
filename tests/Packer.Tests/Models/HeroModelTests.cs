/*
 * Holds the committed hero model to a fresh build's bytes, the expected skeleton, materials and
 * clips, outward-facing triangles and an attack that moves the sword. Every test starts from the
 * file CommittedHero finds by walking up from the test's output folder. The attack test goes
 * furthest: it rebuilds the skeleton as scene objects and samples the clip on them.
 */
using System.Numerics;
using KernoCharacterMaker;
using KernoEngine.Core;
using KernoPacker.Models;

namespace KernoPacker.Tests.Models;

public sealed class HeroModelTests
{
    static string CommittedHero()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "bundles", "models", "hero.glb");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("content/bundles/models/hero.glb not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheCommittedHeroIsWhatTheCharacterMakerWrites()
    {
        // Compares byte for byte, so Build has to give the same output on each run, and a change
        // to that output needs the committed file written anew.
        Assert.Equal(HeroModel.Build(), File.ReadAllBytes(CommittedHero()));
    }

    [Fact]
    public void TheHeroImportsWithItsSkeletonSmoothlySkinnedBodyAndClips()
    {
        var model = GltfImporter.Import(CommittedHero());

        var body = Assert.Single(model.Meshes);
        Assert.Equal(25, body.Bones.Count);
        Assert.Equal(3, body.Mesh.SubMeshCount);
        Assert.Contains(body.Bones, b => model.Nodes[b].Path == "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand/Weapon");
        Assert.All(body.Mesh.BoneWeights, w => Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 4));
        // At least one vertex has to lean more than 0.3 on a second bone; without this, a body
        // bound rigidly to one bone per vertex would pass.
        Assert.Contains(body.Mesh.BoneWeights, w => w.Weight1 > 0.3f);
        Assert.Equal(["Skin", "Cloth", "Metal"], model.Materials.Select(m => m.Name));
        Assert.Equal([("Idle", 2f), ("Run", 0.8f), ("Attack", 1f), ("Hit", 0.5f)], model.Clips.Select(c => (c.Name, c.Length)));
    }

    /// <summary>How each triangle's corner order turns against its vertices' normals: +1 along, -1 against, 0 degenerate.</summary>
    static int[] Facing(KernoEngine.Graphics.Mesh mesh)
    {
        var (v, n, t) = (mesh.Vertices, mesh.Normals, mesh.Triangles);
        return [.. Enumerable.Range(0, t.Length / 3).Select(i =>
        {
            var (a, b, c) = (t[i * 3], t[i * 3 + 1], t[i * 3 + 2]);
            // For corners (0,0,0), (1,0,0), (0,1,0) with normals on +Z the cross product is
            // (0,0,1) and the result +1; swapping the last two corners gives -1. The normals are
            // summed without scaling, as only the sign counts.
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            return cross.LengthSquared() < 1e-12f ? 0 : Math.Sign(Vector3.Dot(cross, n[a] + n[b] + n[c]));
        })];
    }

    [Fact]
    public void TheHerosTrianglesFaceOutwardsAsTheEnginesOwnMeshesDo()
    {
        // Single also demands that the box's own triangles agree with each other; their sign is
        // the reference for the hero.
        var engine = Assert.Single(Facing(KernoEngine.Graphics.PrimitiveMeshes.Box()).Distinct());
        var hero = Facing(GltfImporter.Import(CommittedHero()).Meshes[0].Mesh);
        // Assert.All passes on an empty list, so this count proves there was something to check.
        Assert.True(hero.Count(f => f != 0) > 2000);
        Assert.All(hero.Where(f => f != 0), f => Assert.Equal(engine, f));
    }

    [Fact]
    public void TheAttackSwingsTheSwordAcrossTheBody()
    {
        var model = GltfImporter.Import(CommittedHero());
        using var loop = new EngineLoop().MakeCurrent();
        var character = new SceneObject("Hero");
        var bones = new Transform[model.Nodes.Count];
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            bones[i] = new SceneObject(node.Name).Transform;
            // Needs nodes listed with parents before children, or bones[node.Parent] would still
            // be null here.
            bones[i].SetParent(node.Parent < 0 ? character.Transform : bones[node.Parent], worldPositionStays: false);
            bones[i].LocalPosition = node.Position;
            bones[i].LocalRotation = node.Rotation;
        }
        var attack = model.Clips.Single(c => c.Name == "Attack");
        var weapon = character.Transform.Find("Root/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand/Weapon")!;
        Vector3 GripAt(float time)
        {
            // Sampling moves the shared bones, so the position is read at once, before the next
            // sample replaces it.
            attack.SampleAnimation(character, time);
            return weapon.Position;
        }

        var windUp = GripAt(0.3f);
        var followThrough = GripAt(0.55f);
        Assert.True(Vector3.Distance(windUp, followThrough) > 0.6f, $"{windUp} to {followThrough}");
        Assert.True(windUp.Y > 1.2f && followThrough.Y > 1f, $"the slash runs at chest height: {windUp}, {followThrough}");
    }
}
