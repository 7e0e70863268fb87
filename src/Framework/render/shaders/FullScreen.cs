using System.Numerics;
using System.Runtime.CompilerServices;
using KernoEngine.Graphics;

namespace Prismel;

/// <summary>One triangle that covers the whole viewport, and an immediate full-screen draw with it.</summary>
public static class FullScreen
{
    static readonly int MatrixM = Shader.PropertyToId("_MatrixM");
    static readonly int MatrixMVP = Shader.PropertyToId("_MatrixMVP");
    static readonly ShaderProperties IdentityTransform = CreateIdentityTransform();

    // A mesh's GPU buffers belong to one device, so each device gets its own triangle.
    static readonly ConditionalWeakTable<GraphicsDevice, Mesh> s_FullscreenTriangle = new();

    /// <summary>The triangle of the calling thread's device, made on first use.</summary>
    public static Mesh fullscreenTriangle => s_FullscreenTriangle.GetValue(GraphicsDevice.Current, static _ => CreateTriangle());

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="dest"/> (null: the window) through <paramref name="mat"/>,
    /// which gets it as "_MainTex", with shader pass <paramref name="pass"/>, or every pass in order for -1.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material mat, int pass)
    {
        var passes = mat.Shader.PassCount;
        if (pass < -1 || pass >= passes)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"FullScreen.Blit: shader '{mat.Shader.Name}' has {passes} pass(es): 0 to {passes - 1}, or -1 for all");
        var device = GraphicsDevice.Current;
        device.RenderTarget = dest;
        mat.SetTexture(ShaderID.MainTex, source);
        for (var p = pass < 0 ? 0 : pass; p < (pass < 0 ? passes : pass + 1); p++)
        {
            mat.SetPass(p, IdentityTransform);
            device.DrawMesh(fullscreenTriangle);
        }
    }

    static Mesh CreateTriangle()
    {
        var mesh = new Mesh("Fullscreen Triangle");
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(-1, 3, 0), new Vector3(3, -1, 0)]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(0, 2), new Vector2(2, 0)]);
        // The engine's front faces wind counter-clockwise, so the listed corners are taken 0, 2, 1.
        mesh.SetTriangles([0, 2, 1], 0);
        return mesh;
    }

    static ShaderProperties CreateIdentityTransform()
    {
        var properties = new ShaderProperties();
        properties.SetMatrix(MatrixM, Matrix4x4.Identity);
        properties.SetMatrix(MatrixMVP, Matrix4x4.Identity);
        return properties;
    }
}
