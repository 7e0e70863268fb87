/*
 * Compares skinning on the GPU with a CPU version of the same arithmetic, through rendered
 * pictures and through the renderer's bounds. Ball supplies the weighted mesh, Pose the bones, and
 * AddSkinned joins them in a renderer; SkinnedOnCpu bakes the same pose into an ordinary mesh.
 * Bone order ties these together: index 0 is the hip and index 1 the chest in the weights, the
 * bind poses and the Bones array.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Core;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class SkinningTests(GLFixture gl)
{
    /// <summary>
    /// A ball bound to two bones, the lower half to a hip at its centre and the upper half to a chest above it,
    /// blended smoothly across the middle; drawn in two sub-meshes (lower and upper triangles) with two materials.
    /// </summary>
    static Mesh Ball()
    {
        var mesh = PrimitiveMeshes.Sphere(10);
        var vertices = mesh.Vertices;
        mesh.SetBoneWeights([.. vertices.Select(v =>
        {
            // The chest's share rises from 0 at y = -0.25 to 1 at y = 0.25; at y = 0.1 it is 0.7,
            // leaving 0.3 for the hip, so the two always sum to 1.
            var upper = Math.Clamp(v.Y * 2f + 0.5f, 0f, 1f);
            return new BoneWeight(0, 1f - upper, 1, upper);
        })]);
        // A bind pose takes a vertex from mesh space into its bone's rest space: the hip rests at
        // the origin and the chest at y = 0.3, hence the shift by -0.3.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -0.3f, 0)];
        var triangles = mesh.Triangles;
        // Dividing by 6 before multiplying by 3 keeps the split on a whole triangle: 63 indices
        // give 30 and 33.
        var half = triangles.Length / 6 * 3;
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(triangles.AsSpan(0, half), 0);
        mesh.SetTriangles(triangles.AsSpan(half), 1);
        return mesh;
    }

    static (Transform Hip, Transform Chest) Pose(Transform parent)
    {
        var hip = new SceneObject("Hip").Transform;
        // Keeping local values makes the pose relative to the parent, so it is the same wherever
        // the character stands.
        hip.SetParent(parent, worldPositionStays: false);
        hip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var chest = new SceneObject("Chest").Transform;
        chest.SetParent(hip, worldPositionStays: false);
        // Differs from the rest position (0, 0.3, 0) in x and y, so the upper half is moved as
        // well as turned.
        chest.LocalPosition = new Vector3(0.2f, 0.4f, 0);
        chest.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f);
        return (hip, chest);
    }

    /// <summary>The skinning the GPU should do, worked out vertex by vertex into a plain mesh in the renderer's space.</summary>
    static Mesh SkinnedOnCpu(Mesh source, Transform[] bones, Transform renderer)
    {
        // System.Numerics transforms row vectors, so the leftmost matrix applies first: mesh to
        // bone rest space, bone to world, then world to the renderer's space. Ending there lets
        // the baked mesh be drawn with the renderer's own position and rotation.
        var skin = bones.Select((b, i) => source.BindPoses[i] * b.LocalToWorld * renderer.WorldToLocal).ToArray();
        var weights = source.BoneWeights;
        var vertices = source.Vertices;
        var normals = source.Normals;
        for (var v = 0; v < vertices.Length; v++)
        {
            var w = weights[v];
            var m = skin[w.BoneIndex0] * w.Weight0 + skin[w.BoneIndex1] * w.Weight1 + skin[w.BoneIndex2] * w.Weight2 + skin[w.BoneIndex3] * w.Weight3;
            vertices[v] = Vector3.Transform(vertices[v], m);
            // Blending rotations shortens the normals, so they are brought back to unit length.
            // The bones only rotate and move, so no inverse transpose is needed.
            normals[v] = Vector3.Normalize(Vector3.TransformNormal(normals[v], m));
        }
        var baked = new Mesh("Baked");
        baked.SetVertices(vertices);
        baked.SetNormals(normals);
        baked.SubMeshCount = 2;
        // Both sub-meshes are carried over in order, so that the two materials land on the same
        // triangles.
        for (var s = 0; s < 2; s++) baked.SetTriangles(source.GetIndices(s), s);
        return baked;
    }

    static Color32[] Picture(RenderScene scene)
    {
        using var read = new Texture2D(RenderScene.Size, RenderScene.Size);
        scene.Target.ReadPixels(read);
        return read.GetPixels32();
    }

    /// <summary>
    /// The largest difference in any one colour channel, leaving alpha out: (10, 20, 30) against
    /// (12, 15, 30) gives 5.
    /// </summary>
    static int Distance(Color32 a, Color32 b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    static RenderScene LitScene()
    {
        var scene = new RenderScene();
        scene.Add("Floor", new Vector3(0, -0.8f, 3), RenderScene.Lit(Color.White), TestMeshes.Floor(), scale: 8);
        scene.AddLight(LightType.Directional, Color.White, rotation: Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0)).Shadows = LightShadows.Hard;
        return scene;
    }

    static SkinnedMeshRenderer AddSkinned(Vector3 position, Mesh mesh, Material[] materials)
    {
        var so = new SceneObject("Character", typeof(SkinnedMeshRenderer));
        so.Transform.Position = position;
        so.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
        var renderer = so.GetComponent<SkinnedMeshRenderer>()!;
        var (hip, chest) = Pose(so.Transform);
        renderer.SharedMesh = mesh;
        renderer.Bones = [hip, chest];
        renderer.RootBone = hip;
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void APosedBallSkinnedOnTheGpuLooksAsTheBallSkinnedOnTheCpuWithItsShadow()
    {
        gl.Run(() =>
        {
            var materials = new[] { RenderScene.Lit(new Color(0.9f, 0.5f, 0.2f)), RenderScene.Lit(new Color(0.2f, 0.6f, 0.9f)) };
            var mesh = Ball();
            Color32[] gpu, cpu, unposed;
            using (var scene = LitScene())
            {
                var renderer = AddSkinned(new Vector3(0, 0, 2.5f), mesh, materials);
                scene.Frame();
                gpu = Picture(scene);
                // Hides the skinned ball but keeps its object and bones, which the bake on the
                // next line still reads.
                renderer.Enabled = false;
                var reference = scene.Add("Reference", renderer.Transform.Position, materials[0], SkinnedOnCpu(mesh, [.. renderer.Bones!.Select(b => b!)], renderer.Transform));
                reference.Transform.Rotation = renderer.Transform.Rotation;
                reference.SharedMaterials = materials;
                scene.Frame();
                cpu = Picture(scene);
                // The same object with the unskinned mesh gives a third picture, showing what a
                // renderer that ignored the bones would draw.
                reference.GetComponent<MeshFilter>()!.SharedMesh = mesh;
                scene.Frame();
                unposed = Picture(scene);
            }
            var differing = Enumerable.Range(0, gpu.Length).Count(i => Distance(gpu[i], cpu[i]) > 3);
            // Edges may round to the other side of a pixel centre; the surfaces, their light and shadow may not differ.
            Assert.True(differing <= 6, $"{differing} pixels differ between the GPU and the CPU skinning");
            // Without this the comparison above could pass with a pose too slight to see; more
            // than 100 of the 4096 pixels must change.
            Assert.True(Enumerable.Range(0, gpu.Length).Count(i => Distance(gpu[i], unposed[i]) > 3) > 100, "the pose moved nothing");
            Assert.Contains(gpu, c => c.R > 120 && c.B < 90);
            Assert.Contains(gpu, c => c.B > 120 && c.R < 90);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BoundsFollowThePoseOnlyWhenUpdatedOffscreen(bool updateWhenOffscreen)
    {
        gl.Run(() =>
        {
            using var loop = new TestLoop(0.05);
            var mesh = Ball();
            var renderer = AddSkinned(new Vector3(1, 2, 3), mesh, [RenderScene.Lit(Color.White)]);
            renderer.UpdateWhenOffscreen = updateWhenOffscreen;
            var chest = renderer.Bones[1]!;
            // Raises the chest far beyond the mesh's rest shape, so that bounds which ignore the
            // pose cannot contain the upper half.
            chest.LocalPosition = new Vector3(0, 3f, 0);
            var posed = SkinnedOnCpu(mesh, [renderer.Bones[0]!, chest], renderer.Transform).Vertices
                .Select(v => renderer.Transform.TransformPoint(v)).ToArray();
            // Read without running a frame after the move, so the bounds must reflect the bones as
            // they stand now.
            var bounds = renderer.Bounds;
            if (updateWhenOffscreen)
            {
                // A small margin, as the CPU and the renderer may round a vertex on the boundary
                // differently.
                var grown = new Bounds(bounds.Center, bounds.Extents + new Vector3(1e-4f));
                Assert.All(posed, p => Assert.True(grown.Contains(p), $"{p} outside {bounds}"));
            }
            else
            {
                // Otherwise the mesh's rest bounds simply follow the root bone, so moving the
                // chest does not widen them and some posed vertices fall outside.
                Assert.Equal(mesh.Bounds.Transform(renderer.RootBone!.LocalToWorld), bounds);
                Assert.Contains(posed, p => !bounds.Contains(p));
            }
        });
    }
}
