/*
 * Records command lists against a small rendered scene and checks the pixels, shader globals,
 * profiler samples and errors they lead to. Some tests execute a list directly on the pipeline's
 * context, after a first frame has been drawn. The others add a RecordingFeature whose passes run
 * inside `scene.Frame()`, keep what they observe in captured locals or a dictionary, and assert on
 * it once the frame is over. Values that exist only during the frame, such as temporary targets
 * and camera textures, must therefore be read inside a pass. Each test body runs through `gl.Run`
 * and disposes its own scene.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class CommandListTests(GLFixture gl)
{
    /// <summary>
    /// Follows one temporary target through a frame: the "fill" pass takes it in setup, renders
    /// into it and releases it in cleanup, while a "read" pass at a later event still finds it
    /// under the same name. This holds only if cleanup waits until the later pass has run, not just
    /// until "fill" itself is done.
    /// </summary>
    [Fact]
    public void TemporaryTargetIsBoundByNameForLaterPassesUntilReleased()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var log = new List<string>();
            Texture? seenLater = null;
            Color32 seenColor = default;
            var feature = new RecordingFeature(log);
            feature.Passes.Add(new RecordingPass("fill", RenderPassEvent.BeforeRenderingPrePasses, log)
            {
                Setup = (cmd, data) => cmd.GetTemporaryTarget("_TestColor", new TargetDescription(data.CameraData.TargetWidth / 4, data.CameraData.TargetHeight / 4)),
                Target = "_TestColor",
                ClearTo = Color.Red,
                Cleanup = cmd => cmd.ReleaseTemporaryTarget("_TestColor"),
            });
            // The lookup and the pixel read happen inside the pass because the name is unbound
            // again by the time the frame returns. The blit then carries the red to the camera
            // target, where it can be checked afterwards.
            feature.Passes.Add(new RecordingPass("read", RenderPassEvent.AfterRenderingTransparents, log, (context, _) =>
            {
                seenLater = Shader.GetGlobalTexture("_TestColor");
                seenColor = RenderScene.Pixel((RenderTexture)seenLater!, 1, 1);
                var cmd = new CommandList("copy");
                cmd.Blit("_TestColor", RenderTargetIdentifier.CameraTarget);
                context.ExecuteCommandList(cmd);
            }));
            scene.Pipeline.Settings.AddFeature(feature);
            scene.Frame();

            var texture = Assert.IsType<RenderTexture>(seenLater);
            // The setup asked for a quarter of the camera's target, so a 64 by 64 camera gives 64
            // / 4 = 16 on each side.
            Assert.Equal((16, 16), (texture.Width, texture.Height));
            Pixels.AssertColor(new Color32(255, 0, 0), seenColor, where: "the pass's target was cleared as configured");
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(40, 20), where: "blitted over the camera target");
            // Release has to undo both sides: the global shader name and the context's own record
            // of targets in use.
            Assert.Null(Shader.GetGlobalTexture("_TestColor"));
            Assert.Empty(scene.Pipeline.Context!.TemporaryTargets);
        });
    }

    [Fact]
    public void CommandsRunInRecordedOrderAndSetGlobalsKeywordsAndDraws()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            // The frame comes before the context is read, and its profiler samples stay in the
            // list that is examined below.
            scene.Frame();
            var context = scene.Pipeline.Context!;
            var cmd = new CommandList("test");
            cmd.SetGlobalFloat("_TestFloat", 1);
            // The same global is written twice with different values, so reading 2 afterwards
            // shows that the later command ran last.
            cmd.SetGlobalFloat("_TestFloat", 2);
            cmd.SetGlobalVector("_TestVector", new Vector4(1, 2, 3, 4));
            cmd.SetGlobalMatrix("_TestMatrix", Matrix4x4.CreateScale(3));
            cmd.EnableShaderKeyword("_TEST_KEYWORD");
            cmd.SetRenderTarget(scene.Target);
            cmd.ClearRenderTarget(true, true, Color.Green);
            // Leaving the using block records the end of "Outer" after "Inner" has ended, which
            // keeps the scopes nested and balanced when the list executes.
            using (new ProfilingScope(cmd, new ProfilingSampler("Outer")))
            {
                cmd.BeginSample("Inner");
                cmd.DrawMesh(TestMeshes.Quad(), Matrix4x4.CreateScale(2), RenderScene.Lit(Color.White));
                cmd.EndSample("Inner");
            }
            // Recording alone must not touch global state: the float still reads 0 until the list
            // is executed.
            Assert.Equal(0f, Shader.GetGlobalFloat("_TestFloat"));
            context.ExecuteCommandList(cmd);

            Assert.Equal(2f, Shader.GetGlobalFloat("_TestFloat"));
            Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("_TestVector"));
            Assert.Equal(Matrix4x4.CreateScale(3), Shader.GetGlobalMatrix("_TestMatrix"));
            Assert.True(Shader.IsKeywordEnabled("_TEST_KEYWORD"));
            // Keywords are global state that outlives this scene, so the test switches its own off
            // again.
            Shader.DisableKeyword("_TEST_KEYWORD");
            Pixels.AssertColor(new Color32(0, 255, 0), scene.Pixel(5, 5));
            // Only the last two samples belong to this list; earlier ones come from the frame
            // above. The single mesh draw counts in both, since the outer scope includes what its
            // inner scope draws: "Outer" at depth 0 and "Inner" at depth 1 each report 1.
            var samples = context.Profiler.Samples.TakeLast(2).Select(s => (s.Name, s.Depth, s.DrawCalls)).ToArray();
            Assert.Equal([("Outer", 0, 1L), ("Inner", 1, 1L)], samples);
        });
    }

    /// <summary>
    /// Both mistakes are recorded outside `Assert.Throws`, so recording must accept them and
    /// execution must report them. The messages have to carry the offending names, because the
    /// exception surfaces far from the line that recorded the command.
    /// </summary>
    [Fact]
    public void MistakesNameTheirCause()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Frame();
            var context = scene.Pipeline.Context!;
            var missing = new CommandList();
            missing.SetRenderTarget("_NeverTaken");
            Assert.Contains("_NeverTaken", Assert.Throws<InvalidOperationException>(() => context.ExecuteCommandList(missing)).Message);
            var unbalanced = new CommandList();
            unbalanced.BeginSample("A");
            unbalanced.EndSample("B");
            Assert.Contains("EndSample(\"B\") does not match the open scope \"A\"", Assert.Throws<InvalidOperationException>(() => context.ExecuteCommandList(unbalanced)).Message);
        });
    }

    /// <summary>
    /// Builds a minimal white shader whose LightMode tag is the value a RendererListDesc selects
    /// by. The `{"{"}` holes emit literal braces, since a raw string with a single `$` cannot
    /// escape them by doubling.
    /// </summary>
    static Shader TaggedShader(string name, string lightMode) => Shader.FromSource($"""
        shader {name}
        tags LightMode={lightMode}
        ---
        uniform mat4 _MatrixMVP;
        #ifdef VERTEX
        in vec3 in_Position;
        void main() {"{"} gl_Position = _MatrixMVP * vec4(in_Position, 1.0); {"}"}
        #endif
        #ifdef FRAGMENT
        out vec4 fragColor;
        void main() {"{"} fragColor = vec4(1.0); {"}"}
        #endif
        """, name + ".shader");

    [Fact]
    public void RendererListsFilterByShaderTagQueueRangeAndLayerAndSortAsAsked()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var hair = TaggedShader("Test/Hair", "HairOpaque");
            var other = TaggedShader("Test/Other", "DepthOnly");
            // Each call makes a new material, so the queue set for one renderer does not affect
            // another.
            Material Queue(Shader shader, int queue) => new(shader) { RenderQueue = queue };
            scene.Add("far", new Vector3(0, 0, 8), Queue(hair, 2900));
            scene.Add("near", new Vector3(0, 0, 2), Queue(hair, 2900));
            scene.Add("mid", new Vector3(0, 0, 4), Queue(hair, 2900));
            scene.Add("wrong-queue", new Vector3(0, 0, 3), Queue(hair, 2901));
            scene.Add("wrong-tag", new Vector3(0, 0, 3), Queue(other, 2900));
            // The three rejected objects each differ from the accepted ones in one property,
            // queue, tag or layer, so a filter that stops working lets a known name through.
            scene.Add("other-layer", new Vector3(0, 0, 3), Queue(hair, 2900)).SceneObject.Layer = 4;
            var ordered = scene.Add("sorted-first", new Vector3(0, 0, 9), Queue(hair, 2900));
            // At distance 9 this is the farthest object, yet an order of -1 must put it first in
            // both sortings: sorting order outranks distance.
            ordered.SortingOrder = -1;

            var lists = new Dictionary<string, string[]>();
            var feature = new RecordingFeature([]);
            feature.Passes.Add(new RecordingPass("lists", RenderPassEvent.AfterRenderingOpaques, [], (context, data) =>
            {
                // The range 2900 to 2900 includes both ends and so admits exactly one queue. The
                // mask `~(1 << 4)` has every bit set except the one for layer 4.
                string[] Names(SortingCriteria sorting) =>
                [
                    .. new RendererList(data.CullResults, data.CameraData.Position, new RendererListDesc("HairOpaque")
                    {
                        RenderQueueRange = new RenderQueueRange(2900, 2900),
                        SortingCriteria = sorting,
                        LayerMask = ~(1 << 4),
                    }).Draws.Select(d => d.Renderer.SceneObject.Name),
                ];
                lists["opaque"] = Names(SortingCriteria.CommonOpaque);
                lists["transparent"] = Names(SortingCriteria.CommonTransparent);
                // The device's counter already holds the draws made earlier, so only the
                // difference belongs to this list.
                var before = context.Device.Stats.DrawCalls;
                // Both tags and no queue or layer limit: the four accepted objects plus the three
                // rejected above make 7 draws.
                var all = new RendererList(data.CullResults, data.CameraData.Position, new RendererListDesc("HairOpaque", "DepthOnly"));
                context.DrawRendererList(all);
                lists["drawn"] = [(context.Device.Stats.DrawCalls - before).ToString()];
            }));
            scene.Pipeline.Settings.AddFeature(feature);
            scene.Frame();

            // After "sorted-first", opaque order runs front to back by distance, 2, 4, 8, and
            // transparent order runs back to front, 8, 4, 2.
            Assert.Equal(["sorted-first", "near", "mid", "far"], lists["opaque"]);
            Assert.Equal(["sorted-first", "far", "mid", "near"], lists["transparent"]);
            Assert.Equal(["7"], lists["drawn"]);
        });
    }

    [Fact]
    public void CameraTexturesAndRenderScaleGoThroughAnIntermediateTarget()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            scene.AddLight(LightType.Directional, Color.White);
            scene.Add("Quad", new Vector3(0, 0, 2), RenderScene.Lit(Color.Red));
            // Asking for the depth and opaque textures on this camera is what makes the two
            // globals available to the pass below.
            var settings = scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>();
            settings.RequiresDepthTexture = true;
            settings.RequiresOpaqueTexture = true;
            (int Width, int Height, Color32 Opaque, bool HasDepth)? seen = null;
            var feature = new RecordingFeature([]);
            feature.Passes.Add(new RecordingPass("read", RenderPassEvent.AfterRenderingTransparents, [], (context, data) =>
            {
                // Both textures are examined during the frame, as the depth global is expected to
                // be null after it. If the pass never ran, `seen` would stay null and the asserts
                // would fail.
                var opaque = (RenderTexture)Shader.GetGlobalTexture(ForwardRenderer.CameraOpaqueTexture)!;
                seen = (data.CameraData.TargetWidth, data.CameraData.TargetHeight, RenderScene.Pixel(opaque, opaque.Width / 2, opaque.Height / 2),
                    Shader.GetGlobalTexture(ForwardRenderer.CameraDepthTexture) is not null);
            }));
            scene.Pipeline.Settings.AddFeature(feature);
            scene.Pipeline.Settings.RenderScale = 0.5f;
            scene.Frame();

            // A render scale of 0.5 halves the 64 pixel target to 32. The checks at (32, 32) and
            // (3, 3) further down use full-size coordinates, so they also show that the small
            // picture was stretched over the whole target.
            Assert.Equal((32, 32), (seen!.Value.Width, seen.Value.Height));
            Pixels.AssertColor(new Color32(255, 0, 0), seen.Value.Opaque, where: "opaque texture centre");
            Assert.True(seen.Value.HasDepth);
            Pixels.AssertColor(new Color32(255, 0, 0), scene.Pixel(32, 32), where: "scaled picture copied to the target");
            Pixels.AssertColor(new Color32(0, 0, 255), scene.Pixel(3, 3), where: "background in the target");
            Assert.Null(Shader.GetGlobalTexture(ForwardRenderer.CameraDepthTexture));
        });
    }
}
