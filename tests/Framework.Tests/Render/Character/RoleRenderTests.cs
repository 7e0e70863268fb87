using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Character;

/// <summary>
/// Characters drawn with the role shader, skinned on the GPU, and read back: a black body whose rim has no falloff
/// (so the rim colour shows across it) on the blue background, a unit square two units ahead of the camera.
/// </summary>
[Collection(RenderGLCollection.Name)]
public sealed class RoleRenderTests(RenderGL gl)
{
    static readonly Color32 Background = new(0, 0, 255);

    /// <summary>A character at (0, 0, 2) with one bone, "Spine", and a body square bound to it.</summary>
    static (RoleVision Vision, Transform Spine) Character(string name, float x = 0)
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(x, 0, 2);
        var spine = new SceneObject("Spine").Transform;
        spine.SetParent(root.Transform, worldPositionStays: false);
        var material = new Material(RoleScene.RoleShader);
        material.SetColor(ShaderID.Color, new Color(0, 0, 0, 1));
        material.SetFloat("_RimPower", 0f);
        Square(root.Transform, spine, material);
        return (root.AddComponent<RoleVision>(), spine);
    }

    static SkinnedMeshRenderer Square(Transform parent, Transform bone, Material material)
    {
        var renderer = new SceneObject("Body", typeof(SkinnedMeshRenderer)).GetComponent<SkinnedMeshRenderer>()!;
        renderer.Transform.SetParent(parent, worldPositionStays: false);
        var mesh = FeatureScene.Quad();
        mesh.SetNormals([.. Enumerable.Repeat(new Vector3(0, 0, -1), 4)]);
        mesh.SetBoneWeights([.. Enumerable.Repeat(new BoneWeight(0, 1f), 4)]);
        mesh.BindPoses = [Matrix4x4.Identity];
        renderer.SharedMesh = mesh;
        renderer.Bones = [bone];
        renderer.RootBone = bone;
        renderer.SharedMaterial = material;
        renderer.UpdateWhenOffscreen = true;
        return renderer;
    }

    static Color32[] Read(RenderTexture target)
    {
        using var read = new Texture2D(target.Width, target.Height);
        target.ReadPixels(read, new RectInt(0, 0, target.Width, target.Height));
        return read.GetPixels32();
    }

    /// <summary>Pixels of the 12 × 12 block in the middle of the square that are not background.</summary>
    static int BodyPixels(Color32[] pixels, int width) =>
        Enumerable.Range(26, 12).Sum(y => Enumerable.Range(26, 12).Count(x => pixels[y * width + x] != Background));

    [Fact]
    public void TheFlashDissolveAndScreenDoorShowInThePicture()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var (vision, _) = Character("Hero");
            scene.Frame();
            var centre = 32 * scene.Target.Width + 32;
            Assert.Equal(new Color32(0, 0, 0), Read(scene.Target)[centre]);

            vision.ApplyFlash(0.1f, 1, 0, 0);
            scene.Frame();
            // Half-way through the flash: half of its red.
            var flashed = Read(scene.Target)[centre];
            Assert.InRange(flashed.R, 125, 130);
            Assert.Equal((0, 0), (flashed.G, flashed.B));
            scene.Frame();
            Assert.Equal(new Color32(0, 0, 0), Read(scene.Target)[centre]);

            vision.FadeOutDissolve(0.05f);
            scene.Frame(2);
            Assert.Equal(0, BodyPixels(Read(scene.Target), scene.Target.Width));
            vision.FadeInDissolve(0.05f);
            scene.Frame();
            Assert.Equal(144, BodyPixels(Read(scene.Target), scene.Target.Width));

            vision.FadeOutTransparent(0.1f);
            scene.Frame();
            Assert.Equal(72, BodyPixels(Read(scene.Target), scene.Target.Width));
        });
    }

    [Fact]
    public void AnOutfitBoundOntoTheSkeletonIsDrawnWhereTheCharactersBoneGoes()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var (vision, spine) = Character("Hero");
            vision.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!.Enabled = false;
            // The outfit comes with a skeleton of its own, a unit to the side of the character.
            var outfitRoot = new SceneObject("Outfit");
            outfitRoot.Transform.Position = new Vector3(0, 0, 2);
            var ownSpine = new SceneObject("Spine").Transform;
            ownSpine.SetParent(outfitRoot.Transform, worldPositionStays: false);
            ownSpine.LocalPosition = new Vector3(5, 0, 0);
            var material = new Material(RoleScene.RoleShader);
            Square(outfitRoot.Transform, ownSpine, material);
            vision.Bind(outfitRoot);

            var width = scene.Target.Width;
            int[] Lit(float x)
            {
                spine.LocalPosition = new Vector3(x, 0, 0);
                scene.Frame();
                var pixels = Read(scene.Target);
                return [.. new[] { 16, 32, 48 }.Where(column => pixels[32 * width + column] != Background)];
            }
            Assert.Equal([32], Lit(0));
            var (one, other) = (Lit(1), Lit(-1));
            Assert.Single(one);
            Assert.Single(other);
            Assert.Equal(64, one[0] + other[0]);
            Assert.NotEqual(32, one[0]);
        });
    }
}
