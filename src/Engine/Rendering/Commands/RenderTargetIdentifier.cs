using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>Names a target for command lists: a render texture, a temporary target by property id, or the camera's own target.</summary>
public readonly record struct RenderTargetIdentifier
{
    RenderTargetIdentifier(RenderTexture? texture, int nameId, bool isCamera)
    {
        Texture = texture;
        NameId = nameId;
        IsCameraTarget = isCamera;
    }

    public RenderTexture? Texture { get; }
    /// <summary>Property id of a temporary target, or -1.</summary>
    public int NameId { get; }
    public bool IsCameraTarget { get; }

    /// <summary>Whatever the camera being rendered draws into (its intermediate texture, its target texture or the window).</summary>
    public static readonly RenderTargetIdentifier CameraTarget = new(null, -1, true);

    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new(texture, -1, false);
    public static implicit operator RenderTargetIdentifier(int nameId) => new(null, nameId, false);
    public static implicit operator RenderTargetIdentifier(string name) => new(null, Shader.PropertyToId(name), false);

    public override string ToString() => IsCameraTarget ? "camera target" : Texture is { } t ? t.Name : ShaderProperties.NameOf(NameId);
}
