/*
 * Draws one camera into a target, step by step, and lets features, passes, command lists and
 * canvases add work between the steps. Each render takes the CameraFrame at its nesting depth; the
 * outer Render overload claims and gives back that frame, and the inner one runs the steps on it.
 * Culling fills the frame first, then passes are collected and sorted, and a single cursor walks
 * them between the built-in draws. View, light and shadow values are global shader state, so a
 * nested render overwrites them and Resume sets them again for the outer camera. Steps that may
 * move the target rebind it afterwards, which the next step relies on.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Renders one camera. Order: begin-camera notice, features' pre-cull, culling, volume evaluation, volume-updated
/// notice, features enqueue passes, every pass's set-up, target bound and cleared, then by pass event around the
/// pipeline's own steps (shadows 50, opaques 250, sky 350 and the camera texture copies, transparents 450 and then the
/// canvases the camera places in its scene, each
/// with the camera's own command lists before and after it), every pass's clean-up, end-camera notice.
/// </summary>
public sealed class ForwardRenderer : IDisposable
{
    public const string ForwardLightMode = "ForwardLit";
    /// <summary>
    /// Global texture names that shaders read. The colour copy is taken as a temporary under its
    /// own name, while the depth global is set by hand in CopyCameraTextures.
    /// </summary>
    public const string CameraDepthTexture = "_CameraDepthTexture";
    public const string CameraOpaqueTexture = "_CameraOpaqueTexture";
    /// <summary>
    /// These names label profiler scopes, and Begin and End must be given the same one.
    /// </summary>
    public const string CullingScope = "Culling";
    public const string VolumesScope = "UpdateVolumes";
    public const string ShadowsScope = "MainLightShadow";
    public const string OpaquesScope = "DrawOpaqueObjects";
    public const string SkyScope = "DrawSkybox";
    public const string CopyScope = "CopyCameraTextures";
    public const string TransparentsScope = "DrawTransparentObjects";

    static readonly string[] ForwardTags = [ForwardLightMode, RendererListDesc.DefaultLightMode];
    /// <summary>
    /// The queue range splits the visible renderers in two: this list is drawn before the sky and
    /// the transparent one after it, with a sorting order of its own.
    /// </summary>
    static readonly RendererListDesc OpaqueDesc = new(ForwardTags) { RenderQueueRange = RenderQueueRange.Opaque, SortingCriteria = SortingCriteria.CommonOpaque };
    static readonly RendererListDesc TransparentDesc = new(ForwardTags) { RenderQueueRange = RenderQueueRange.Transparent, SortingCriteria = SortingCriteria.CommonTransparent };

    readonly RenderPipeline _pipeline;
    /// <summary>
    /// Indexed by nesting depth and kept between renders. The render in progress uses
    /// _frames[_depth - 1], and entries at or past _depth are free for reuse.
    /// </summary>
    readonly List<CameraFrame> _frames = [];
    /// <summary>
    /// Number of renders in progress: 0 when idle, 1 inside a camera, 2 inside a camera rendered
    /// from that one.
    /// </summary>
    int _depth;

    internal ForwardRenderer(RenderPipeline pipeline) => _pipeline = pipeline;

    /// <summary>The passes enqueued for the camera being rendered, in the order they run.</summary>
    public IReadOnlyList<RenderPass> ActivePasses => _depth > 0 ? _frames[_depth - 1].Passes : Array.Empty<RenderPass>();

    /// <summary>What the camera being rendered draws into, for passes that target it explicitly.</summary>
    public RenderTargetIdentifier CameraColorTarget => RenderTargetIdentifier.CameraTarget;

    /// <summary>Whether a camera is being rendered from inside another camera's render (a notice, a pass).</summary>
    public bool IsNested => _depth > 1;

    /// <summary>Whether any camera is being rendered.</summary>
    public bool IsRendering => _depth > 0;

    /// <summary>
    /// Adds to the innermost camera's list. The order of calls matters, because passes with equal
    /// events run in the order they were enqueued. A pass enqueued in OnCameraPreCull is lost,
    /// since the list is cleared just before AddRenderPasses.
    /// </summary>
    public void EnqueuePass(RenderPass pass)
    {
        if (_depth == 0) throw new InvalidOperationException("EnqueuePass: no camera is being rendered (enqueue from a feature's AddRenderPasses)");
        _frames[_depth - 1].Passes.Add(pass);
    }

    /// <summary>
    /// Wraps the inner overload so that nesting works: it claims a frame, saves the context state
    /// that a nested render would overwrite, and restores it in the finally block even when a step
    /// throws.
    /// </summary>
    internal void Render(RenderContext context, Camera camera, Camera baseCamera, RenderTexture? target, RectInt viewport, int width, int height)
    {
        // A frame is made only when this depth is reached for the first time. The first camera
        // finds 0 frames at depth 0 and adds one, a camera nested in it finds 1 at depth 1 and
        // adds another, and the next top-level camera reuses the first.
        if (_frames.Count == _depth) _frames.Add(new CameraFrame(_pipeline.Settings));
        var frame = _frames[_depth++];
        var outerTarget = context.CameraTarget;
        var outerViewport = context.CameraViewport;
        var inverted = context.InvertCulling;
        try { Render(frame, context, camera, baseCamera, target, viewport, width, height); }
        finally
        {
            // An exception during the shadow step would otherwise leave the flag at the false set
            // there.
            context.InvertCulling = inverted;
            // Lowered before Resume, so that _frames[_depth - 1] is the outer camera's frame and
            // not the one just finished.
            _depth--;
            frame.Passes.Clear();
            if (_depth > 0) Resume(_frames[_depth - 1], context, outerTarget, outerViewport);
        }
    }

    /// <summary>After a nested render: the outer camera's target, matrices, lights and shadow map are bound again.</summary>
    void Resume(CameraFrame outer, RenderContext context, RenderTexture? target, RectInt viewport)
    {
        // Restored even when the outer camera has not bound anything yet, because it put its
        // target and viewport on the context before its first notice and does not set them again.
        context.CameraTarget = target;
        context.CameraViewport = viewport;
        // Before its globals are set, the outer camera sets them itself.
        if (!outer.Bound) return;
        SetCameraGlobals(context, outer.Camera);
        SetLightGlobals(outer);
        // The nested render may have bound its own shadow map or none, so both cases are set
        // explicitly.
        if (outer.DrewShadows) outer.Shadows.Bind();
        else MainLightShadows.Disable();
        BindCameraTarget(context, outer.Camera);
    }

    /// <summary>
    /// Runs the steps in a fixed order, where later ones read what earlier ones left in the frame:
    /// culling feeds the light globals, shadows and renderer lists, and the sorted passes feed the
    /// cursor.
    /// </summary>
    void Render(CameraFrame frame, RenderContext context, Camera camera, Camera baseCamera, RenderTexture? target, RectInt viewport, int width, int height)
    {
        var settings = _pipeline.Settings;
        context.CameraTarget = target;
        context.CameraViewport = viewport;
        // The frame is reused, so flags from its last render must go before the first notice. A
        // handler that renders another camera there would otherwise make Resume bind stale values.
        frame.DrewShadows = frame.Bound = false;
        _pipeline.RaiseBeginCamera(context, camera);
        // Read after the notice, whose handlers may still change the camera's settings.
        var cameraData = frame.Camera;
        cameraData.Resolve(camera, baseCamera, settings, target, viewport, width, height);

        var features = settings.Features;
        // By index: the features are a read-only view, and enumerating one through it allocates.
        for (var i = 0; i < features.Count; i++)
            if (features[i].IsActive) features[i].OnCameraPreCull(this, cameraData);
        // Runs after the features' pre-cull calls, so changes they make to the camera's mask or
        // culling matrix still count.
        context.Profiler.Begin(CullingScope);
        Cull(frame, camera, settings);
        context.Profiler.End(CullingScope);
        var data = frame.Data;

        // A camera without pipeline settings has no volume stack to update, but the volume-updated
        // notice below is raised for it too.
        if (cameraData.Settings is { } cameraSettings)
        {
            context.Profiler.Begin(VolumesScope);
            // Volumes are evaluated at the trigger's position if one is set, otherwise at the
            // camera's own.
            var trigger = cameraSettings.VolumeTrigger ?? camera.Transform;
            VolumeManager.Update(cameraSettings.VolumeStack, trigger.Position, cameraSettings.VolumeLayerMask);
            context.Profiler.End(VolumesScope);
        }
        _pipeline.RaiseVolumeUpdated(context, camera);

        var passes = frame.Passes;
        passes.Clear();
        for (var i = 0; i < features.Count; i++)
            if (features[i].IsActive) features[i].AddRenderPasses(this, data);
        // RunPassesUpTo stops at the first pass with a later event, so the list must be ascending.
        // The sort is stable: events 300, 250, 300 become 250, then the two 300s in the order they
        // were enqueued.
        StableSort.Sort(passes, static p => (int)p.RenderPassEvent);
        foreach (var pass in passes)
        {
            // Comes before OnCameraSetup, so that a target the pass picks during set-up is not
            // undone. The one command list is cleared and executed per pass, which keeps each
            // pass's commands apart.
            pass.ResetTarget();
            frame.Commands.Clear();
            pass.OnCameraSetup(frame.Commands, data);
            context.ExecuteCommandList(frame.Commands);
        }

        // Set after every pass's set-up, so that set-up commands cannot leave another view or
        // target in effect for the camera's clear and draws.
        SetCameraGlobals(context, cameraData);
        SetLightGlobals(frame);
        // From here on a nested render has values to restore. Before this point Resume returns
        // early, because the lines above still set them.
        frame.Bound = true;
        BindCameraTarget(context, cameraData);
        ClearCamera(context, cameraData);

        // Cursor into the sorted passes, shared by the RunPassesUpTo calls below so that no pass
        // runs twice.
        var next = 0;
        RunPassesUpTo(frame, RenderPassEvent.BeforeRenderingShadows, context, ref next);
        if (!cameraData.IsOverlay)
        {
            context.Profiler.Begin(ShadowsScope);
            // The light's view is never mirrored.
            var inverted = context.InvertCulling;
            context.InvertCulling = false;
            frame.DrewShadows = frame.Shadows.Render(context, data);
            context.InvertCulling = inverted;
            context.Profiler.End(ShadowsScope);
            // Drawing the shadow map moves the target and view to the light's, so the camera's are
            // bound again. When nothing was drawn this is skipped.
            if (frame.DrewShadows) BindCameraTarget(context, cameraData);
        }
        // The limit is inclusive: a pass whose event equals BeforeRenderingOpaques runs here, and
        // one with the next higher value waits until after the opaques.
        RunPassesUpTo(frame, RenderPassEvent.BeforeRenderingOpaques, context, ref next);
        RunCameraCommands(context, cameraData, CameraEvent.BeforeForwardOpaque);
        DrawRenderers(context, data, ref frame.Opaque, OpaqueDesc, OpaquesScope);
        InstancedDraws.Draw(context, camera);
        RunCameraCommands(context, cameraData, CameraEvent.AfterForwardOpaque);
        RunPassesUpTo(frame, RenderPassEvent.BeforeRenderingSkybox, context, ref next);
        RunCameraCommands(context, cameraData, CameraEvent.BeforeSkybox);
        // Drawn after the opaques and skipped for overlays, where it would cover the base camera's
        // picture.
        if (cameraData.ClearFlags == CameraClearFlags.Skybox && !cameraData.IsOverlay) DrawSky(context, cameraData);
        RunCameraCommands(context, cameraData, CameraEvent.AfterSkybox);
        // Placed here so that the copies hold opaques and sky but no transparents. A nested camera
        // would take them under the same global names as the outer camera's, so it makes none.
        if (!IsNested) CopyCameraTextures(context, cameraData);
        RunPassesUpTo(frame, RenderPassEvent.BeforeRenderingTransparents, context, ref next);
        RunCameraCommands(context, cameraData, CameraEvent.BeforeForwardAlpha);
        DrawTransparentsAndCanvases(context, data, frame);
        RunCameraCommands(context, cameraData, CameraEvent.AfterForwardAlpha);
        // The largest int as the limit lets every remaining pass run, whatever its event value.
        RunPassesUpTo(frame, (RenderPassEvent)int.MaxValue, context, ref next);
        RunCameraCommands(context, cameraData, CameraEvent.AfterEverything);

        foreach (var pass in passes)
        {
            frame.Commands.Clear();
            pass.OnCameraCleanup(frame.Commands);
            context.ExecuteCommandList(frame.Commands);
        }
        _pipeline.RaiseEndCamera(context, camera);
    }

    /// <summary>
    /// Runs passes from next on while their event is at or below last, and leaves next at the first
    /// one not run. With events 50, 250, 300 and next at 0, a limit of 250 runs two and leaves next
    /// at 2.
    /// </summary>
    void RunPassesUpTo(CameraFrame frame, RenderPassEvent last, RenderContext context, ref int next)
    {
        var passes = frame.Passes;
        var data = frame.Data;
        while (next < passes.Count && passes[next].RenderPassEvent <= last)
        {
            var pass = passes[next++];
            context.SetTarget(pass.ColorTarget);
            // A null argument leaves that buffer as it is, so colour and depth clear
            // independently. Depth 1 is the far plane.
            if (pass.ClearsColor || pass.ClearsDepth)
                context.ClearTarget(pass.ClearsColor ? pass.ClearColor : null, pass.ClearsDepth ? 1f : null);
            context.Profiler.Begin(pass.ProfilingSampler.Name);
            pass.Execute(context, data);
            context.Profiler.End(pass.ProfilingSampler.Name);
            // A pass may change the matrices or the target, so the camera's are put back after
            // each one for the next pass or built-in step.
            context.SetViewProjection(data.CameraData.View, data.CameraData.Projection);
            BindCameraTarget(context, data.CameraData);
        }
    }

    /// <summary>
    /// Runs the camera's own lists for one event. The target is bound again only if there were
    /// lists, since they may have changed it.
    /// </summary>
    static void RunCameraCommands(RenderContext context, CameraData camera, CameraEvent at)
    {
        var lists = camera.Camera.GetCommandLists(at);
        if (lists.Count == 0) return;
        // By index: a list may add or remove the camera's lists while it runs.
        for (var i = 0; i < lists.Count; i++) context.ExecuteCommandList(lists[i]);
        BindCameraTarget(context, camera);
    }

    /// <summary>
    /// Works in two stages: gather every drawable renderer, then keep those the camera's mask and
    /// frustum accept. The first set stays in Candidates, because a renderer outside the view can
    /// still cast a shadow into it. Lights are picked last.
    /// </summary>
    void Cull(CameraFrame frame, Camera camera, RenderPipelineSettings settings)
    {
        var culling = frame.Culling;
        culling.Clear();
        var frustum = new Frustum(camera.CullingMatrix);
        var candidates = culling.Candidates;
        // Must precede the loop, which skips renderers by their LodCulled flag.
        LODGroup.SelectFor(camera);
        // The span looks straight at the list's storage, so no renderer may be added to or removed
        // from this list while the loop runs, PrepareForCamera included.
        foreach (var renderer in CollectionsMarshal.AsSpan(LoopRegistry<Renderer>.CurrentList))
        {
            if (!renderer.IsActiveAndEnabled || renderer.ForceRenderingOff || renderer.LodCulled) continue;
            // Called before CurrentMesh and Bounds are read, so the candidate holds the values
            // prepared for this camera. A renderer with no mesh is left out.
            renderer.PrepareForCamera(camera);
            if (renderer.CurrentMesh is { } mesh)
                candidates.Add(new CullCandidate(renderer, mesh, renderer.Bounds, 1 << renderer.SceneObject.Layer, renderer.CastShadows));
        }
        var mask = camera.CullingMask;
        // The layer was stored as a bit: layer 3 gives 8, which passes a mask of 12 (8 + 4) but
        // not one of 4.
        foreach (ref readonly var candidate in CollectionsMarshal.AsSpan(candidates))
            if ((mask & candidate.LayerBit) != 0 && frustum.Intersects(candidate.Bounds))
            {
                candidate.Renderer.Seen(_pipeline.Frame);
                candidate.Renderer.PrepareDraw(camera);
                culling.Renderers.Add(candidate.Renderer);
                culling.Visible.Add(candidate);
            }

        var sun = RenderSettings.Sun;
        // The chosen sun counts only while it is enabled and directional; otherwise the loop below
        // looks for another main light.
        Light? main = sun is not null && sun && sun.IsActiveAndEnabled && sun.Type == LightType.Directional ? sun : null;
        foreach (var light in CollectionsMarshal.AsSpan(LoopRegistry<Light>.CurrentList))
        {
            if (!light.IsActiveAndEnabled) continue;
            if (light.Type == LightType.Directional)
            {
                // A usable sun is never replaced. With no sun set the brightest directional light
                // wins and a tie keeps the earlier: intensities 0.8, 1.5, 1.5 give the second.
                // With a sun set but not usable, the first enabled directional light is taken.
                if (main is null || sun is null && light.Intensity > main.Intensity) main = light;
            }
            else if (settings.AdditionalLightsRenderingMode != LightRenderingMode.Disabled && frustum.Intersects(light.Transform.Position, light.Range))
                culling.Additional.Add(light);
        }
        culling.MainLight = main;
        // Nearest first, so that the cut below drops the farthest. Squared distance gives the same
        // order without a square root.
        StableSort.Sort(culling.Additional, camera.Transform.Position, static (light, position) => Vector3.DistanceSquared(light.Transform.Position, position));
        // With 6 lights and a limit of 4, the 2 at the end go. SetLightGlobals relies on this cut,
        // as it writes one array entry per light into arrays of fixed length.
        if (culling.Additional.Count > settings.MaxAdditionalLights)
            culling.Additional.RemoveRange(settings.MaxAdditionalLights, culling.Additional.Count - settings.MaxAdditionalLights);
    }

    static void SetCameraGlobals(RenderContext context, CameraData camera)
    {
        context.SetViewProjection(camera.View, camera.Projection);
        var cam = camera.Camera;
        Shader.SetGlobalVector("_WorldSpaceCameraPos", new Vector4(camera.Position, 1));
        // Holds the near and far planes and, in w, 1 / far, which turns a view distance into a
        // fraction of the far plane.
        Shader.SetGlobalVector("_ProjectionParams", new Vector4(1, cam.NearClipPlane, cam.FarClipPlane, 1 / cam.FarClipPlane));
        // At least 1, so that an empty viewport does not divide by zero below. A width of 1920
        // gives z = 1 + 1/1920, about 1.0005.
        var w = Math.Max(1, camera.Viewport.Width);
        var h = Math.Max(1, camera.Viewport.Height);
        Shader.SetGlobalVector("_ScreenParams", new Vector4(w, h, 1 + 1f / w, 1 + 1f / h));
        var t = Time.TimeSinceStart;
        // The same clock at four speeds: 20 seconds give (1, 20, 40, 60).
        Shader.SetGlobalVector("_Time", new Vector4(t / 20, t, t * 2, t * 3));
    }

    /// <summary>
    /// Publishes the frame's culled lights and the scene's ambient, fog and reflection values. It
    /// reads the lights from the frame, so Resume can call it again for an outer camera without
    /// culling again.
    /// </summary>
    void SetLightGlobals(CameraFrame frame)
    {
        var culling = frame.Culling;
        var settings = _pipeline.Settings;
        if (culling.MainLight is { } main)
        {
            // Negated because shaders get the direction towards the light, while Forward is the
            // way it shines. The w of 0 marks a direction, against 1 for the positions below.
            Shader.SetGlobalVector("_MainLightPosition", new Vector4(-main.Transform.Forward, 0));
            Shader.SetGlobalColor("_MainLightColor", main.FinalColor);
        }
        else
        {
            // Without a main light the colour is black, so it adds nothing, and the direction
            // still has unit length.
            Shader.SetGlobalVector("_MainLightPosition", new Vector4(0, 1, 0, 0));
            Shader.SetGlobalColor("_MainLightColor", Color.Black);
        }
        var count = culling.Additional.Count;
        for (var i = 0; i < count; i++)
        {
            var light = culling.Additional[i];
            frame.LightPositions[i] = new Vector4(light.Transform.Position, 1);
            frame.LightColors[i] = light.FinalColor.ToVector4();
            // One over the squared range: range 10 gives 0.01. The floor of 0.0001 keeps a range
            // of 0 from dividing by zero and gives 10000.
            frame.LightAttenuations[i] = new Vector4(1f / Math.Max(0.0001f, light.Range * light.Range), 0, 0, 0);
        }
        // Only the first count entries are rewritten and later ones keep values from earlier
        // renders, so shaders must stop at this count.
        Shader.SetGlobalVector("_AdditionalLightsCount", new Vector4(count, 0, 0, 0));
        Shader.SetGlobalVectorArray("_AdditionalLightsPosition", frame.LightPositions);
        Shader.SetGlobalVectorArray("_AdditionalLightsColor", frame.LightColors);
        Shader.SetGlobalVectorArray("_AdditionalLightsAttenuation", frame.LightAttenuations);
        // At most one of the two keywords is on, and both are off without additional lights. Each
        // is set either way, because keywords stay as the previous camera left them.
        var perPixel = count > 0 && settings.AdditionalLightsRenderingMode == LightRenderingMode.PerPixel;
        var perVertex = count > 0 && settings.AdditionalLightsRenderingMode == LightRenderingMode.PerVertex;
        SetKeyword("_ADDITIONAL_LIGHTS", perPixel);
        SetKeyword("_ADDITIONAL_LIGHTS_VERTEX", perVertex);

        RenderSettings.EffectiveAmbientProbe().ToShaderConstants(frame.AmbientConstants);
        Shader.SetGlobalVectorArray("_AmbientSH", frame.AmbientConstants);
        Shader.SetGlobalFloat("_ReflectionIntensity", RenderSettings.ReflectionIntensity);
        RenderSettings.ApplyFog();
        SetReflectionGlobals();
    }

    static readonly int GlossyEnvironmentCubeMapId = Shader.PropertyToId("_GlossyEnvironmentCubeMap");
    static readonly int GlossyEnvironmentParamsId = Shader.PropertyToId("_GlossyEnvironmentParams");

    /// <summary>A custom reflection cube map, when the scene asks for one, for reflections to read instead of the ambient light.</summary>
    static void SetReflectionGlobals()
    {
        // Null unless the mode is Custom and the custom reflection is a live cube map. The null is
        // still published below, which replaces a cube map from an earlier call.
        var cube = RenderSettings.DefaultReflectionMode == DefaultReflectionMode.Custom && RenderSettings.CustomReflection is Cubemap c && c ? c : null;
        Shader.SetGlobalTexture(GlossyEnvironmentCubeMapId, cube);
        // x is 1 when there is a cube map, and y is its last mip level: 9 mips give 8. All zeros
        // mean there is none.
        Shader.SetGlobalVector(GlossyEnvironmentParamsId, cube is null ? Vector4.Zero : new Vector4(1, cube.MipMapCount - 1, 0, 0));
    }

    static void SetKeyword(string keyword, bool on)
    {
        if (on) Shader.EnableKeyword(keyword);
        else Shader.DisableKeyword(keyword);
    }

    /// <summary>
    /// Puts back target and matrices together, since a step that moves one, such as the shadow map,
    /// often moves the other.
    /// </summary>
    static void BindCameraTarget(RenderContext context, CameraData camera)
    {
        context.SetTarget(RenderTargetIdentifier.CameraTarget);
        context.SetViewProjection(camera.View, camera.Projection);
    }

    static void ClearCamera(RenderContext context, CameraData camera)
    {
        if (camera.IsOverlay)
        {
            // Overlays draw over their base camera's picture: only depth is ever cleared.
            if (camera.ClearFlags != CameraClearFlags.Nothing) context.ClearTarget(null, 1f);
            return;
        }
        switch (camera.ClearFlags)
        {
            // Skybox clears to the background colour as well, because DrawSky draws nothing when
            // no sky material is set.
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                context.ClearTarget(camera.Camera.BackgroundColor, 1f);
                break;
            case CameraClearFlags.Depth:
                context.ClearTarget(null, 1f);
                break;
        }
    }

    /// <summary>
    /// The list is passed by ref so that the frame keeps it: it is created on the first draw and
    /// refilled on later ones.
    /// </summary>
    static void DrawRenderers(RenderContext context, RenderingData data, ref RendererList? list, RendererListDesc desc, string scope)
    {
        context.Profiler.Begin(scope);
        Fill(data, ref list, desc);
        context.DrawRendererList(list);
        context.Profiler.End(scope);
    }

    static void Fill(RenderingData data, [NotNull] ref RendererList? list, RendererListDesc desc)
    {
        if (list is null) list = new RendererList(data.CullResults, data.CameraData.Position, desc);
        else list.Fill(data.CullResults, data.CameraData.Position, desc);
    }

    /// <summary>
    /// The transparent renderers and the canvases the camera places in its scene, interleaved by sorting layer and
    /// order: before each canvas, the renderers sorted at or below it.
    /// </summary>
    void DrawTransparentsAndCanvases(RenderContext context, RenderingData data, CameraFrame frame)
    {
        context.Profiler.Begin(TransparentsScope);
        Fill(data, ref frame.Transparent, TransparentDesc);
        // Must come before DrawCanvases, whose callback draws from the cursor reset here. With 10
        // renderers and two canvases, the callbacks might draw 0 to 4 and 4 to 7, and
        // EndTransparents the last 3. With no canvas, EndTransparents draws all 10.
        frame.BeginTransparents(context);
        _pipeline.DrawCanvases(context, data.CameraData, frame.DrawTransparentsBelow);
        frame.EndTransparents();
        context.Profiler.End(TransparentsScope);
    }

    /// <summary>The scene's skybox, or in the custom sky mode the volume's material: on its mesh around the camera, or over the far plane without one.</summary>
    static void DrawSky(RenderContext context, CameraData camera)
    {
        // The volume's sky is used only if its mode is Custom and it has a material; in any other
        // case, also without camera settings, the scene's skybox is used.
        var custom = camera.Settings?.VolumeStack.GetComponent<SkySettings>() is { } settings && settings.Mode.Value == SkyMode.Custom
            && settings.Material.Value is { } material && material ? settings : null;
        var sky = custom is null ? RenderSettings.Skybox : custom.Material.Value;
        if (sky is null || !sky) return;
        context.Profiler.Begin(SkyScope);
        // The mesh is moved to the camera's position, so the camera stays at the same place inside
        // it however far it travels.
        if (custom?.Mesh.Value is { } mesh && mesh) context.DrawMesh(mesh, Matrix4x4.CreateTranslation(camera.Position), sky);
        else context.DrawSky(sky);
        context.Profiler.End(SkyScope);
    }

    static void CopyCameraTextures(RenderContext context, CameraData camera)
    {
        // A null target is the window, which is not a texture that could be copied from. Overlays
        // make no copies of their own.
        if (camera.IsOverlay || camera.Target is not { } target || !camera.RequiresOpaqueTexture && !camera.RequiresDepthTexture) return;
        context.Profiler.Begin(CopyScope);
        var device = context.Device;
        if (camera.RequiresOpaqueTexture)
        {
            context.GetTemporary(Shader.PropertyToId(CameraOpaqueTexture), new TargetDescription(target.Width, target.Height, 0, target.Format), FilterMode.Bilinear);
            TargetCopy.Color(device, target, context.Resolve(CameraOpaqueTexture)!);
        }
        // A target without depth bits has nothing to copy, so the depth global is left unchanged.
        if (camera.RequiresDepthTexture && target.DepthBits > 0)
        {
            context.GetTemporary(Shader.PropertyToId("_CameraDepthCopy"), new TargetDescription(target.Width, target.Height, target.DepthBits), FilterMode.Point);
            var copy = context.Resolve("_CameraDepthCopy")!;
            TargetCopy.Depth(device, target, copy);
            Shader.SetGlobalTexture(CameraDepthTexture, copy.DepthTexture);
        }
        // The copies work on the device directly, so its target and viewport are set back directly
        // too, before the transparents are drawn.
        device.RenderTarget = target;
        device.Viewport = camera.Viewport;
        context.Profiler.End(CopyScope);
    }

    /// <summary>Releases the camera textures taken for a base camera after its whole stack has drawn.</summary>
    internal static void ReleaseCameraTextures(RenderContext context)
    {
        context.ReleaseTemporary(Shader.PropertyToId(CameraOpaqueTexture));
        context.ReleaseTemporary(Shader.PropertyToId("_CameraDepthCopy"));
        // The depth global was set by hand to the copy's depth texture, so it must be cleared by
        // hand once that copy is released.
        Shader.SetGlobalTexture(CameraDepthTexture, null);
    }

    /// <summary>
    /// Releases the shadow maps held by the frames. It must not run during a render, which still
    /// indexes _frames by depth. A later render would start again with new frames.
    /// </summary>
    public void Dispose()
    {
        foreach (var frame in _frames) frame.Dispose();
        _frames.Clear();
    }
}
