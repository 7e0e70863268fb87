using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using Shader = KernoEngine.Graphics.Shader;
using Texture = KernoEngine.Graphics.Texture;

namespace KernoEngine.Rendering;

/// <summary>
/// Runs command lists and renderer lists on a device for the camera being rendered. It holds the temporary targets
/// taken by name (each bound as a global texture of that name until released) and the profiling scopes of the frame.
/// </summary>
public sealed class RenderContext : IDisposable
{
    public const string BlitShaderName = "Hidden/Kerno/Blit";

    static readonly int MatrixM = Shader.PropertyToId("_MatrixM");
    static readonly int MatrixMInv = Shader.PropertyToId("_MatrixMInv");
    static readonly int MatrixMVP = Shader.PropertyToId("_MatrixMVP");
    static readonly int MainTex = Shader.PropertyToId("_MainTex");
    static readonly int ReceiveShadowsOff = Shader.PropertyToId("_ReceiveShadowsOff");

    readonly Dictionary<int, RenderTexture> _temporaries = [];
    readonly ShaderProperties _draw = new();
    Mesh? _fullScreen, _skyTriangle;
    Material? _blit;
    Matrix4x4 _viewProjection = Matrix4x4.Identity;

    internal RenderContext(GraphicsDevice device)
    {
        Device = device;
        Profiler = new RenderProfiler(() => Device.Stats.DrawCalls, () => Device.GL.Finish());
    }

    public GraphicsDevice Device { get; internal set; }
    public RenderProfiler Profiler { get; }

    /// <summary>The texture the camera being rendered draws into; null is the window.</summary>
    public RenderTexture? CameraTarget { get; internal set; }
    /// <summary>The pixels of <see cref="CameraTarget"/> the camera covers.</summary>
    public RectInt CameraViewport { get; internal set; }

    public IReadOnlyCollection<int> TemporaryTargets => _temporaries.Keys;

    /// <summary>Whether draws keep the faces a mirrored view shows (see <see cref="GraphicsDevice.InvertCulling"/>); each camera's render ends with it as it began.</summary>
    public bool InvertCulling
    {
        get => Device.InvertCulling;
        set => Device.InvertCulling = value;
    }

    public void ExecuteCommandList(CommandList commands) => commands.Run(this);

    public void DrawRendererList(RendererList list) => list.Draw(this);

    /// <summary>The texture behind an identifier; null for the window.</summary>
    public RenderTexture? Resolve(RenderTargetIdentifier target)
    {
        if (target.IsCameraTarget) return CameraTarget;
        if (target.Texture is { } texture) return texture;
        return _temporaries.TryGetValue(target.NameId, out var temporary)
            ? temporary
            : throw new InvalidOperationException($"No temporary target named '{ShaderProperties.NameOf(target.NameId)}' is held (GetTemporaryTarget first)");
    }

    internal void SetTarget(RenderTargetIdentifier target)
    {
        Device.RenderTarget = Resolve(target);
        if (target.IsCameraTarget) Device.Viewport = CameraViewport;
    }

    /// <summary>Clears the current viewport only, so a camera covering part of its target leaves the rest alone.</summary>
    internal void ClearTarget(Color? color, float? depth)
    {
        var viewport = Device.Viewport;
        var whole = viewport == new RectInt(0, 0, Device.TargetWidth, Device.TargetHeight);
        Device.Clear(color, depth, whole ? null : viewport);
    }

    internal void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        _viewProjection = view * projection;
        Shader.SetGlobalMatrix("_MatrixV", view);
        Shader.SetGlobalMatrix("_MatrixP", projection);
        Shader.SetGlobalMatrix("_MatrixVP", _viewProjection);
        var rotationOnly = view with { M41 = 0, M42 = 0, M43 = 0 };
        Shader.SetGlobalMatrix("_MatrixInvVP", Matrix4x4.Invert(rotationOnly * projection, out var inverse) ? inverse : Matrix4x4.Identity);
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, bool receiveShadows = true, int shaderPass = 0) =>
        DrawMesh(mesh, matrix, material, subMesh, receiveShadows, shaderPass, skin: null);

    /// <summary>
    /// A draw moved by bone matrices (see <see cref="Skinning"/>) when <paramref name="skin"/> is given and the shader can
    /// skin, lit from <paramref name="lightmap"/> (see <see cref="Lightmapping"/>) when one is given, reading a
    /// renderer's property-block values over the material's when <paramref name="block"/> is given.
    /// </summary>
    internal void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh, bool receiveShadows, int shaderPass, Matrix4x4[]? skin,
        Texture2D? lightmap = null, System.Numerics.Vector4 lightmapScaleOffset = default, ShaderProperties? block = null)
    {
        _draw.Clear();
        if (block is not null) _draw.CopyFrom(block);
        if (!receiveShadows) _draw.SetFloat(ReceiveShadowsOff, 1f);
        _draw.SetMatrix(MatrixM, matrix);
        _draw.SetMatrix(MatrixMInv, Matrix4x4.Invert(matrix, out var inverse) ? inverse : Matrix4x4.Identity);
        _draw.SetMatrix(MatrixMVP, matrix * _viewProjection);
        if (skin is not null) _draw.SetMatrixArray(Skinning.BoneMatrices, skin);
        if (lightmap is not null)
        {
            _draw.SetTexture(Lightmapping.LightmapId, lightmap);
            _draw.SetVector(Lightmapping.ScaleOffsetId, lightmapScaleOffset);
            _draw.SetFloat(Lightmapping.OnId, 1f);
            _draw.SetVector(Lightmapping.DecodeId, Lightmapping.DecodeParameters(LightmapSettings.Encoding));
        }
        material.SetPass(_draw, instanced: false, skinned: skin is not null, pass: shaderPass);
        Device.DrawMesh(mesh, subMesh);
    }

    /// <summary>
    /// Draws one copy of a sub-mesh per matrix (at most <see cref="Instancing.Capacity"/>) with an instancing material,
    /// each copy in its colour when <paramref name="colors"/> are given.
    /// </summary>
    internal void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> models, bool receiveShadows, ReadOnlySpan<System.Numerics.Vector4> colors = default)
    {
        _draw.Clear();
        if (!receiveShadows) _draw.SetFloat(ReceiveShadowsOff, 1f);
        material.SetPass(_draw, instanced: true);
        Device.DrawMeshInstanced(mesh, subMesh, models, colors, _viewProjection);
    }

    internal void DrawFullScreen(Material material, Texture? mainTexture = null, int shaderPass = 0)
    {
        _draw.Clear();
        _draw.SetMatrix(MatrixM, Matrix4x4.Identity);
        _draw.SetMatrix(MatrixMVP, Matrix4x4.Identity);
        if (mainTexture is not null) _draw.SetTexture(MainTex, mainTexture);
        material.SetPass(_draw, instanced: false, pass: shaderPass);
        Device.DrawMesh(FullScreenTriangle);
    }

    /// <summary>
    /// Draws <paramref name="source"/> (the camera target too, while the camera draws into an intermediate picture)
    /// into <paramref name="destination"/>; a blit onto its own source reads a copy taken first.
    /// </summary>
    internal void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int shaderPass)
    {
        var from = Resolve(source) ?? throw new InvalidOperationException("Blit: the window cannot be a blit source (a camera draws its picture into a texture only while it is post-processed, scaled, anti-aliased or copied)");
        RenderTexture? copy = null;
        if (ReferenceEquals(from, Resolve(destination)))
        {
            copy = RenderTexture.GetTemporary(from.Width, from.Height, 0, from.Format);
            TargetCopy.Color(Device, from, copy);
        }
        try
        {
            SetTarget(destination);
            DrawFullScreen(material ?? BlitMaterial, copy ?? from, shaderPass);
        }
        finally { RenderTexture.ReleaseTemporary(copy); }
    }

    /// <summary>
    /// Clears the current target's colour to <paramref name="camera"/>'s background and its depth, then draws the
    /// scene's skybox over it as the camera sees it, when one is set.
    /// </summary>
    internal void ClearWithSkybox(Camera camera)
    {
        ClearTarget(camera.BackgroundColor, 1f);
        if (RenderSettings.Skybox is not { } sky) return;
        SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        DrawSky(sky);
    }

    /// <summary>A triangle covering the screen at the far plane; the sky shader turns its clip position into a view direction.</summary>
    internal void DrawSky(Material sky) => DrawMesh(SkyTriangle, Matrix4x4.Identity, sky);

    internal void GetTemporary(int nameId, TargetDescription description, FilterMode filter)
    {
        if (_temporaries.Remove(nameId, out var held)) RenderTexture.ReleaseTemporary(held);
        var texture = RenderTexture.GetTemporary(Math.Max(1, description.Width), Math.Max(1, description.Height), description.DepthBits, description.Format);
        texture.FilterMode = filter;
        _temporaries[nameId] = texture;
        Shader.SetGlobalTexture(nameId, texture);
    }

    internal void ReleaseTemporary(int nameId)
    {
        if (!_temporaries.Remove(nameId, out var texture)) return;
        if (ReferenceEquals(Device.RenderTarget, texture)) Device.RenderTarget = CameraTarget;
        RenderTexture.ReleaseTemporary(texture);
        Shader.SetGlobalTexture(nameId, null);
    }

    internal Material BlitMaterial => _blit ??= new Material(Shader.Find(BlitShaderName) ?? Shader.CreateErrorStandIn(BlitShaderName));

    Mesh FullScreenTriangle => _fullScreen ??= CreateFullScreenTriangle();
    Mesh SkyTriangle => _skyTriangle ??= CreateSkyTriangle();

    static Mesh CreateSkyTriangle()
    {
        var mesh = new Mesh("Sky triangle");
        mesh.SetVertices([new Vector3(-1, -1, 1), new Vector3(3, -1, 1), new Vector3(-1, 3, 1)]);
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    static Mesh CreateFullScreenTriangle()
    {
        var mesh = new Mesh("Full-screen triangle");
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(3, -1, 0), new Vector3(-1, 3, 0)]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(2, 0), new Vector2(0, 2)]);
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var id in _temporaries.Keys.ToArray()) ReleaseTemporary(id);
        _fullScreen?.Dispose();
        _fullScreen = null;
        _skyTriangle?.Dispose();
        _skyTriangle = null;
    }
}
