using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Rendering commands recorded now and run later, in order, by <see cref="RenderContext.ExecuteCommandList"/>.
/// A list can run many times; <see cref="Clear"/> empties it. Commands are stored as values, so a list recorded
/// again each frame allocates nothing once it has grown to its size.
/// </summary>
public sealed class CommandList(string name = "Commands")
{
    readonly List<RecordedCommand> _commands = [];

    public string Name { get; set; } = name;
    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    internal void Run(RenderContext context)
    {
        foreach (ref readonly var command in CollectionsMarshal.AsSpan(_commands)) command.Run(context);
    }

    void Add(in RecordedCommand command) => _commands.Add(command);

    public void SetRenderTarget(RenderTargetIdentifier color) => Add(new(CommandKind.SetTarget) { Target = color });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        Add(new(CommandKind.Clear) { Flag = clearColor, Flag2 = clearDepth, Vector = backgroundColor.ToVector4(), Float = depth });

    /// <summary>Clears colour and depth, then draws the scene's skybox as <paramref name="camera"/> sees it (its background colour without one).</summary>
    public void ClearRenderTargetWithSkybox(Camera camera) => Add(new(CommandKind.ClearWithSkybox) { Object = camera });

    /// <summary>Switches <see cref="RenderContext.InvertCulling"/> for the draws that follow.</summary>
    public void SetInvertCulling(bool invert) => Add(new(CommandKind.InvertCulling) { Flag = invert });

    public void SetViewport(RectInt viewport) => Add(new(CommandKind.SetViewport) { Vector = new Vector4(viewport.X, viewport.Y, viewport.Width, viewport.Height) });

    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(Shader.PropertyToId(name), texture);
    public void SetGlobalTexture(int id, RenderTargetIdentifier texture) => Add(new(CommandKind.GlobalTarget) { Id = id, Target = texture });
    public void SetGlobalTexture(string name, Texture? texture) => Add(new(CommandKind.GlobalTexture) { Id = Shader.PropertyToId(name), Object = texture });
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToId(name), value);
    public void SetGlobalVector(int id, Vector4 value) => Add(new(CommandKind.GlobalVector) { Id = id, Vector = value });
    public void SetGlobalColor(string name, Color value) => SetGlobalColor(Shader.PropertyToId(name), value);
    public void SetGlobalColor(int id, Color value) => Add(new(CommandKind.GlobalColor) { Id = id, Vector = value.ToVector4() });
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToId(name), value);
    public void SetGlobalFloat(int id, float value) => Add(new(CommandKind.GlobalFloat) { Id = id, Float = value });
    public void SetGlobalInt(string name, int value) => Add(new(CommandKind.GlobalInt) { Id = Shader.PropertyToId(name), Int = value });
    public void SetGlobalMatrix(string name, Matrix4x4 value) => Add(new(CommandKind.GlobalMatrix) { Id = Shader.PropertyToId(name), Matrix = value });
    public void SetGlobalVectorArray(string name, Vector4[] values) => Add(new(CommandKind.GlobalVectorArray) { Id = Shader.PropertyToId(name), Object = values });
    public void EnableShaderKeyword(string keyword) => Add(new(CommandKind.EnableKeyword) { Object = keyword });
    public void DisableShaderKeyword(string keyword) => Add(new(CommandKind.DisableKeyword) { Object = keyword });

    /// <summary>Views and projection for the draws that follow (the camera's are set before each pass).</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        Add(new(CommandKind.ViewProjection) { Matrix = view, Matrix2 = projection });

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int shaderPass = 0) =>
        Add(new(CommandKind.DrawMesh) { Object = mesh, Material = material, Matrix = matrix, Int = subMesh, Pass = shaderPass });

    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0, int shaderPass = 0) =>
        Add(new(CommandKind.DrawRenderer) { Object = renderer, Material = material, Int = subMesh, Pass = shaderPass });

    public void DrawRendererList(RendererList list) => Add(new(CommandKind.DrawRendererList) { Object = list });

    /// <summary>Draws the full-screen triangle with <paramref name="material"/> (positions in clip space, identity matrices).</summary>
    public void DrawFullScreen(Material material, int shaderPass = 0) => Add(new(CommandKind.DrawFullScreen) { Material = material, Pass = shaderPass });

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/>, through pass <paramref name="shaderPass"/>
    /// of <paramref name="material"/> when given (source as "_MainTex").
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int shaderPass = 0) =>
        Add(new(CommandKind.Blit) { Target = source, Target2 = destination, Material = material, Pass = shaderPass });

    /// <summary>Takes a pooled target, bound as the global texture <paramref name="nameId"/> until released.</summary>
    public void GetTemporaryTarget(int nameId, TargetDescription description, FilterMode filter = FilterMode.Bilinear) =>
        Add(new(CommandKind.GetTemporary) { Id = nameId, Description = description, Int = (int)filter });

    public void GetTemporaryTarget(string name, TargetDescription description, FilterMode filter = FilterMode.Bilinear) =>
        GetTemporaryTarget(Shader.PropertyToId(name), description, filter);

    public void ReleaseTemporaryTarget(int nameId) => Add(new(CommandKind.ReleaseTemporary) { Id = nameId });
    public void ReleaseTemporaryTarget(string name) => ReleaseTemporaryTarget(Shader.PropertyToId(name));

    public void BeginSample(string name) => Add(new(CommandKind.BeginSample) { Object = name });
    public void EndSample(string name) => Add(new(CommandKind.EndSample) { Object = name });

    public override string ToString() => $"{Name} ({Count} commands)";
}
