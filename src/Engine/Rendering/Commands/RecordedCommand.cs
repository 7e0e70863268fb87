/*
 * Keeps one rendering command as a kind plus a fixed set of argument slots, so it can be stored as
 * data and run against a context later. Run switches on the kind and reads only the slots that
 * kind uses, so one slot means different things for different kinds. Whoever fills a command must
 * set the slots its case reads; an unset slot holds its type's default.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using Shader = KernoEngine.Graphics.Shader;
using Texture = KernoEngine.Graphics.Texture;

namespace KernoEngine.Rendering;

/// <summary>
/// SetTarget is zero, so a default RecordedCommand runs as SetTarget with a default Target. A new
/// kind needs its own case in Run, whose switch passes over kinds it does not list.
/// </summary>
internal enum CommandKind : byte
{
    SetTarget, Clear, ClearWithSkybox, SetViewport, InvertCulling,
    GlobalTarget, GlobalTexture, GlobalVector, GlobalColor, GlobalFloat, GlobalInt, GlobalMatrix, GlobalVectorArray,
    EnableKeyword, DisableKeyword, ViewProjection,
    DrawMesh, DrawRenderer, DrawRendererList, DrawFullScreen, Blit,
    GetTemporary, ReleaseTemporary, BeginSample, EndSample,
}

/// <summary>One command of a <see cref="CommandList"/> as plain values: what it does and the arguments it was given.</summary>
internal readonly struct RecordedCommand(CommandKind kind)
{
    public CommandKind Kind { get; } = kind;
    public int Id { get; init; }
    /// <summary>
    /// Sub-mesh index for DrawMesh and DrawRenderer, the value itself for GlobalInt, and a
    /// FilterMode cast to int for GetTemporary.
    /// </summary>
    public int Int { get; init; }
    public int Pass { get; init; }
    public float Float { get; init; }
    public bool Flag { get; init; }
    public bool Flag2 { get; init; }
    public Vector4 Vector { get; init; }
    public Matrix4x4 Matrix { get; init; }
    public Matrix4x4 Matrix2 { get; init; }
    public RenderTargetIdentifier Target { get; init; }
    public RenderTargetIdentifier Target2 { get; init; }
    public TargetDescription Description { get; init; }
    /// <summary>
    /// Held by reference and cast by Run to the type its kind expects, so changes made to an array
    /// or renderer after recording show when the command runs.
    /// </summary>
    public object? Object { get; init; }
    public Material? Material { get; init; }

    Color VectorColor => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    public void Run(RenderContext c)
    {
        switch (Kind)
        {
            case CommandKind.SetTarget: c.SetTarget(Target); break;
            // Flag chooses colour and Flag2 depth; a false flag passes null. Flag false, Flag2
            // true and Float 1 give ClearTarget(null, 1).
            case CommandKind.Clear: c.ClearTarget(Flag ? VectorColor : null, Flag2 ? Float : null); break;
            case CommandKind.ClearWithSkybox: c.ClearWithSkybox((Camera)Object!); break;
            case CommandKind.InvertCulling: c.InvertCulling = Flag; break;
            // The rectangle travels as floats, which hold whole numbers exactly up to 16,777,216,
            // so the casts give back ordinary pixel sizes unchanged.
            case CommandKind.SetViewport: c.Device.Viewport = new RectInt((int)Vector.X, (int)Vector.Y, (int)Vector.Z, (int)Vector.W); break;
            // Resolved at run time, after the commands before it have taken effect.
            case CommandKind.GlobalTarget: Shader.SetGlobalTexture(Id, c.Resolve(Target)); break;
            case CommandKind.GlobalTexture: Shader.SetGlobalTexture(Id, (Texture?)Object); break;
            case CommandKind.GlobalVector: Shader.SetGlobalVector(Id, Vector); break;
            case CommandKind.GlobalColor: Shader.SetGlobalColor(Id, VectorColor); break;
            case CommandKind.GlobalFloat: Shader.SetGlobalFloat(Id, Float); break;
            case CommandKind.GlobalInt: Shader.SetGlobalInt(Id, Int); break;
            case CommandKind.GlobalMatrix: Shader.SetGlobalMatrix(Id, Matrix); break;
            case CommandKind.GlobalVectorArray: Shader.Globals.SetVectorArray(Id, (Vector4[])Object!); break;
            case CommandKind.EnableKeyword: Shader.EnableKeyword((string)Object!); break;
            case CommandKind.DisableKeyword: Shader.DisableKeyword((string)Object!); break;
            case CommandKind.ViewProjection: c.SetViewProjection(Matrix, Matrix2); break;
            case CommandKind.DrawMesh: c.DrawMesh((Mesh)Object!, Matrix, Material!, Int, shaderPass: Pass); break;
            case CommandKind.DrawRenderer:
                // Mesh, transform and property block are read now, not at recording; a renderer
                // that is null, tests false or has no mesh is skipped.
                if ((Renderer)Object! is { } renderer && renderer && renderer.CurrentMesh is { } mesh)
                    c.DrawMesh(mesh, renderer.LocalToWorld, Material!, Int, receiveShadows: true, Pass, skin: null, block: renderer.PropertyBlock);
                break;
            case CommandKind.DrawRendererList: c.DrawRendererList((RendererList)Object!); break;
            case CommandKind.DrawFullScreen: c.DrawFullScreen(Material!, shaderPass: Pass); break;
            case CommandKind.Blit: c.Blit(Target, Target2, Material, Pass); break;
            case CommandKind.GetTemporary: c.GetTemporary(Id, Description, (FilterMode)Int); break;
            case CommandKind.ReleaseTemporary: c.ReleaseTemporary(Id); break;
            case CommandKind.BeginSample: c.Profiler.Begin((string)Object!); break;
            case CommandKind.EndSample: c.Profiler.End((string)Object!); break;
        }
    }
}
