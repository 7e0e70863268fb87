using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// The main light's shadow map: the casters within the camera's shadow distance drawn into a depth texture from the
/// light, which lit shaders read as "_MainLightShadowMap" through "_MainLightWorldToShadow" when "_MAIN_LIGHT_SHADOWS" is on.
/// </summary>
internal sealed class MainLightShadows : IDisposable
{
    public const string Keyword = "_MAIN_LIGHT_SHADOWS";
    public const string CasterShaderName = "Hidden/Kerno/ShadowCaster";

    readonly List<Renderer> _casters = [];
    readonly DrawBatch _batch = new();
    RenderTexture? _map;
    Material? _caster;
    Matrix4x4 _worldToShadow;
    Vector4 _parameters;

    public RenderTexture? Map => _map;

    public static void Disable() => Shader.DisableKeyword(Keyword);

    /// <summary>Draws the shadow map for one camera; returns false (keyword off) when there is nothing to shadow.</summary>
    public bool Render(RenderContext context, RenderingData data)
    {
        var light = data.MainLight;
        var camera = data.CameraData;
        if (light is null || light.Shadows == LightShadows.None || !data.Settings.MainLightShadows
            || camera.MaxShadowDistance <= 0 || !(camera.Settings?.RenderShadows ?? true))
        {
            Disable();
            return false;
        }
        var resolution = Math.Clamp(data.Settings.ShadowResolution, 64, 4096);
        if (_map is null || _map.Width != resolution)
        {
            _map?.Dispose();
            _map = new RenderTexture(resolution, resolution, 24, RenderTextureFormat.Depth) { Name = "Main light shadow map", FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        }
        _caster ??= new Material(Shader.Find(CasterShaderName) ?? Shader.CreateErrorStandIn(CasterShaderName)) { EnableInstancing = true };

        var (view, projection) = LightMatrices(light, camera);
        var device = context.Device;
        device.RenderTarget = _map;
        device.Clear(null, 1f);
        context.SetViewProjection(view, projection);
        _casters.Clear();
        CollectCasters(light, view * projection, ReceiverFrustum(camera), data.CullResults.Candidates, _casters);
        foreach (var renderer in _casters)
        {
            var mesh = renderer.CurrentMesh!;
            var draws = Math.Min(mesh.SubMeshCount, renderer.MaterialCount);
            for (var i = 0; i < draws; i++)
                if (renderer.MaterialAt(i) is { } material && material.RenderQueue <= RenderQueueRange.Opaque.UpperBound)
                    _batch.Add(context, mesh, i, _caster, renderer.LocalToWorld, receiveShadows: true, renderer.SkinMatrices);
        }
        _batch.Flush(context);
        // Clip space to texture space: xy and depth from -1..1 to 0..1.
        var toTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        _worldToShadow = view * projection * toTexture;
        _parameters = new Vector4(light.ShadowStrength, light.ShadowBias / camera.MaxShadowDistance,
            light.Shadows == LightShadows.Soft ? 1f / resolution : 0f, camera.MaxShadowDistance);
        Bind();
        return true;
    }

    /// <summary>Binds the map last drawn, as <see cref="Render"/> left it, for the draws that follow.</summary>
    public void Bind()
    {
        Shader.SetGlobalMatrix("_MainLightWorldToShadow", _worldToShadow);
        Shader.SetGlobalTexture("_MainLightShadowMap", _map?.DepthTexture);
        Shader.SetGlobalVector("_MainLightShadowParams", _parameters);
        Shader.EnableKeyword(Keyword);
    }

    /// <summary>
    /// Renderers in the light's view whose shadow, cast along the light, can fall inside the camera's view up to the
    /// shadow distance; the others would only darken what no receiver shows.
    /// </summary>
    static void CollectCasters(Light light, Matrix4x4 lightViewProjection, Frustum receivers, List<CullCandidate> candidates, List<Renderer> casters)
    {
        var lightView = new Frustum(lightViewProjection);
        var direction = light.Transform.Forward;
        var mask = light.CullingMask;
        foreach (ref readonly var candidate in CollectionsMarshal.AsSpan(candidates))
            if (candidate.CastsShadows && (mask & candidate.LayerBit) != 0
                && lightView.Intersects(candidate.Bounds) && receivers.IntersectsSwept(candidate.Bounds, direction))
                casters.Add(candidate.Renderer);
    }

    /// <summary>The camera's view volume cut at the shadow distance: where shadows are received.</summary>
    static Frustum ReceiverFrustum(CameraData camera)
    {
        var cam = camera.Camera;
        var near = cam.NearClipPlane;
        var far = Math.Max(near + 0.01f, camera.MaxShadowDistance);
        var projection = cam.Orthographic
            ? Projection.Orthographic(cam.OrthographicSize, cam.Aspect, near, far)
            : Projection.Perspective(cam.FieldOfView, cam.Aspect, near, far);
        return new Frustum(camera.View * projection);
    }

    /// <summary>An orthographic view along the light around the sphere holding the camera's view up to the shadow distance.</summary>
    static (Matrix4x4 View, Matrix4x4 Projection) LightMatrices(Light light, CameraData camera)
    {
        var cam = camera.Camera;
        var near = cam.NearClipPlane;
        var far = Math.Max(near + 0.01f, camera.MaxShadowDistance);
        Vector3 center;
        float radius;
        if (cam.Orthographic)
        {
            var half = new Vector3(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize, (far - near) * 0.5f);
            center = cam.Transform.Position + cam.Transform.Forward * (near + far) * 0.5f;
            radius = half.Length();
        }
        else
        {
            var tan = MathF.Tan(cam.FieldOfView * Core.MathUtil.Deg2Rad * 0.5f);
            var farCorner = new Vector3(tan * far * cam.Aspect, tan * far, far);
            // Sphere through the far corners, centred on the view axis (no further than the far plane).
            var z = Math.Min(far, (farCorner.LengthSquared() - near * near) / (2 * (far - near)) + near * 0.5f);
            z = Math.Max(z, (near + far) * 0.5f);
            radius = Vector3.Distance(new Vector3(0, 0, z), farCorner);
            center = cam.Transform.Position + cam.Transform.Forward * z;
        }
        var rotation = light.Transform.Rotation;
        var back = 2 * radius + 50f;
        var eye = center - Vector3.Transform(Vector3.UnitZ, rotation) * back;
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(world, out var view);
        var projection = Projection.Orthographic(radius, 1f, 0.1f, back + radius);
        return (view, projection);
    }

    public void Dispose()
    {
        _map?.Dispose();
        _map = null;
    }
}
