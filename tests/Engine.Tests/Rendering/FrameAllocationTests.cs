/*
 * Builds one scene that uses many rendering features at once and checks that, after a few warm-up
 * frames, drawing further frames allocates no managed memory. The nested Tint types stand for a
 * game's own extension: the feature enqueues one pass per frame, which reads a volume value in
 * setup, records and executes its command list, and resets its keyword in cleanup. Visibility and
 * pixel checks at the end make sure the frames really drew something, as an empty frame would pass
 * the allocation check too.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoEngine.UI;
using KernoTestSupport;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class FrameAllocationTests(GLFixture gl)
{
    sealed class Tint : VolumeComponent
    {
        /// <summary>
        /// The type name is written in full because the field `Color` hides it inside this class.
        /// </summary>
        public readonly ColorParameter Color = new(KernoEngine.Core.Color.White);
    }

    /// <summary>A pass that records a few commands each frame, as the game's passes do.</summary>
    sealed class TintPass : RenderPass
    {
        /// <summary>
        /// The list, mesh and material are created once and kept with the pass; creating them in
        /// Execute would allocate on every frame.
        /// </summary>
        readonly CommandList _commands = new("Tint");
        readonly Mesh _quad = TestMeshes.Quad();
        readonly Material _green = RenderScene.Lit(KernoEngine.Core.Color.Green);
        public TintPass() => RenderPassEvent = RenderPassEvent.AfterRenderingOpaques;

        public override void OnCameraSetup(CommandList commands, RenderingData data)
        {
            var tint = data.CameraData.VolumeStack!.GetComponent<Tint>().Color.Value;
            commands.SetGlobalColor("_FrameTestTint", tint);
            commands.EnableShaderKeyword("_FRAME_TEST_TINT");
        }

        public override void Execute(RenderContext context, RenderingData data)
        {
            // The list is reused, so it must be emptied first. Otherwise each frame would replay
            // the commands of all earlier frames and the list would keep growing.
            _commands.Clear();
            _commands.SetGlobalVector("_FrameTestVector", new Vector4(data.CameraData.Position, 1));
            _commands.DrawMesh(_quad, Matrix4x4.CreateTranslation(1.5f, 0, 4), _green);
            context.ExecuteCommandList(_commands);
        }

        /// <summary>
        /// Pairs with the enable in OnCameraSetup, so the keyword does not stay on after this
        /// camera.
        /// </summary>
        public override void OnCameraCleanup(CommandList commands) => commands.DisableShaderKeyword("_FRAME_TEST_TINT");
    }

    sealed class TintFeature : RenderFeature
    {
        /// <summary>
        /// One pass instance serves every frame, which is why Create has nothing to do and
        /// AddRenderPasses only enqueues it.
        /// </summary>
        readonly TintPass _pass = new();
        public override void Create() { }
        public override void AddRenderPasses(ForwardRenderer renderer, RenderingData data) => renderer.EnqueuePass(_pass);
    }

    [Fact]
    public void ASteadyFrameWithShadowsLightsVolumesSkinningAndCommandListsAllocatesNothing()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>();
            scene.Pipeline.Settings.AddFeature(new TintFeature());
            scene.Add("Floor", new Vector3(0, -1, 3), RenderScene.Lit(KernoEngine.Core.Color.White), TestMeshes.Floor(), scale: 6);
            scene.AddLight(LightType.Directional, KernoEngine.Core.Color.White, rotation: Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0)).Shadows = LightShadows.Soft;
            scene.AddLight(LightType.Point, KernoEngine.Core.Color.Red, position: new Vector3(1, 0, 2)).Range = 4;
            scene.AddLight(LightType.Point, KernoEngine.Core.Color.Blue, position: new Vector3(-1, 0, 2)).Range = 4;
            var volume = new SceneObject("Volume", typeof(Volume)).GetComponent<Volume>()!;
            volume.Profile = new VolumeProfile();
            // Overriding the default white gives the volume a value of its own for the stack that
            // TintPass reads.
            volume.Profile.Add<Tint>().Color.Override(KernoEngine.Core.Color.Red);
            var skinned = new SceneObject("Skinned", typeof(SkinnedMeshRenderer)).GetComponent<SkinnedMeshRenderer>()!;
            var mesh = PrimitiveMeshes.Sphere(8);
            // Every vertex follows bone 0 with full weight and the bind pose is the identity, so
            // the whole ball moves rigidly to the bone at z = 3.
            mesh.SetBoneWeights([.. mesh.Vertices.Select(_ => new BoneWeight(0, 1f))]);
            mesh.BindPoses = [Matrix4x4.Identity];
            var bone = new SceneObject("Bone").Transform;
            bone.Position = new Vector3(0, 0, 3);
            (skinned.SharedMesh, skinned.Bones, skinned.SharedMaterials) = (mesh, [bone], [RenderScene.Lit(KernoEngine.Core.Color.White)]);
            var after = new CommandList("After opaques");
            after.SetGlobalFloat("_FrameTestFloat", 1f);
            scene.Camera.AddCommandList(CameraEvent.AfterForwardOpaque, after);
            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var image = new SceneObject("Image", typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;
            image.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            image.RectTransform.SizeDelta = new Vector2(40, 40);
            // The first frames may create things that are then kept, so they are drawn before
            // measuring begins.
            scene.Frame(3);

            Assert.Equal(0, Allocations.Fewest(() => scene.Frame(2)));
            // Guards against a false pass in which the skinned ball was culled and its skinning
            // never exercised.
            Assert.True(skinned.IsVisible);
            // The skinned ball at the centre and the pass's quad to its right were drawn over the blue background.
            Assert.All(new[] { scene.Pixel(32, 32), scene.Pixel(44, 32) }, pixel => Assert.True(pixel.R + pixel.G > 100, $"{pixel}"));
        });
    }
}
