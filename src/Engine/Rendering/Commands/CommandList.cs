using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Rendering commands recorded now and run later, in order, by <see cref="RenderContext.ExecuteCommandList"/>.
/// A list can run many times; <see cref="Clear"/> empties it.
/// </summary>
public sealed class CommandList(string name = "Commands")
{
    readonly List<Action<RenderContext>> _commands = [];

    public string Name { get; set; } = name;
    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    internal void Run(RenderContext context)
    {
        foreach (var command in _commands) command(context);
    }

    public void SetRenderTarget(RenderTargetIdentifier color) => _commands.Add(c => c.SetTarget(color));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        _commands.Add(c => c.ClearTarget(clearColor ? backgroundColor : null, clearDepth ? depth : null));

    /// <summary>Clears colour and depth, then draws the scene's skybox as <paramref name="camera"/> sees it (its background colour without one).</summary>
    public void ClearRenderTargetWithSkybox(Camera camera) => _commands.Add(c => c.ClearWithSkybox(camera));

    public void SetViewport(RectInt viewport) => _commands.Add(c => c.Device.Viewport = viewport);

    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(Shader.PropertyToId(name), texture);
    public void SetGlobalTexture(int id, RenderTargetIdentifier texture) => _commands.Add(c => Shader.SetGlobalTexture(id, c.Resolve(texture)));
    public void SetGlobalTexture(string name, Texture? texture) => _commands.Add(_ => Shader.SetGlobalTexture(name, texture));
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToId(name), value);
    public void SetGlobalVector(int id, Vector4 value) => _commands.Add(_ => Shader.SetGlobalVector(id, value));
    public void SetGlobalColor(string name, Color value) => SetGlobalColor(Shader.PropertyToId(name), value);
    public void SetGlobalColor(int id, Color value) => _commands.Add(_ => Shader.SetGlobalColor(id, value));
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToId(name), value);
    public void SetGlobalFloat(int id, float value) => _commands.Add(_ => Shader.SetGlobalFloat(id, value));
    public void SetGlobalInt(string name, int value) => _commands.Add(_ => Shader.SetGlobalInt(name, value));
    public void SetGlobalMatrix(string name, Matrix4x4 value) => _commands.Add(_ => Shader.SetGlobalMatrix(name, value));
    public void SetGlobalVectorArray(string name, Vector4[] values) => _commands.Add(_ => Shader.SetGlobalVectorArray(name, values));
    public void EnableShaderKeyword(string keyword) => _commands.Add(_ => Shader.EnableKeyword(keyword));
    public void DisableShaderKeyword(string keyword) => _commands.Add(_ => Shader.DisableKeyword(keyword));

    /// <summary>Views and projection for the draws that follow (the camera's are set before each pass).</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) => _commands.Add(c => c.SetViewProjection(view, projection));

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int shaderPass = 0) =>
        _commands.Add(c => c.DrawMesh(mesh, matrix, material, subMesh, shaderPass: shaderPass));

    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0, int shaderPass = 0) =>
        _commands.Add(c =>
        {
            if (renderer && renderer.CurrentMesh is { } mesh) c.DrawMesh(mesh, renderer.LocalToWorld, material, subMesh, receiveShadows: true, shaderPass, skin: null, renderer.PropertyBlock);
        });

    public void DrawRendererList(RendererList list) => _commands.Add(c => c.DrawRendererList(list));

    /// <summary>Draws the full-screen triangle with <paramref name="material"/> (positions in clip space, identity matrices).</summary>
    public void DrawFullScreen(Material material, int shaderPass = 0) => _commands.Add(c => c.DrawFullScreen(material, shaderPass: shaderPass));

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/>, through pass <paramref name="shaderPass"/>
    /// of <paramref name="material"/> when given (source as "_MainTex").
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int shaderPass = 0) =>
        _commands.Add(c => c.Blit(source, destination, material, shaderPass));

    /// <summary>Takes a pooled target, bound as the global texture <paramref name="nameId"/> until released.</summary>
    public void GetTemporaryTarget(int nameId, TargetDescription description, FilterMode filter = FilterMode.Bilinear) =>
        _commands.Add(c => c.GetTemporary(nameId, description, filter));

    public void GetTemporaryTarget(string name, TargetDescription description, FilterMode filter = FilterMode.Bilinear) =>
        GetTemporaryTarget(Shader.PropertyToId(name), description, filter);

    public void ReleaseTemporaryTarget(int nameId) => _commands.Add(c => c.ReleaseTemporary(nameId));
    public void ReleaseTemporaryTarget(string name) => ReleaseTemporaryTarget(Shader.PropertyToId(name));

    public void BeginSample(string name) => _commands.Add(c => c.Profiler.Begin(name));
    public void EndSample(string name) => _commands.Add(c => c.Profiler.End(name));

    public override string ToString() => $"{Name} ({Count} commands)";
}
