using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

public enum SkyMode
{
    /// <summary>The scene's skybox, or <see cref="SkySettings.Material"/> in its place when one is given.</summary>
    Default,
    /// <summary>The sky drawn with <see cref="SkySettings.Material"/> (a cube-map sky, say): on <see cref="SkySettings.Mesh"/> around the camera, or over the far plane without one.</summary>
    Custom,
    /// <summary>A sky computed ahead of the scene's draws into a small target.</summary>
    Precomputed,
}

/// <summary>How a camera's sky is drawn, blended per camera like any volume setting (the heaviest volume wins).</summary>
public sealed class SkySettings : VolumeComponent
{
    public readonly ObjectParameter<SkyMode> Mode = new(SkyMode.Default);
    public readonly ObjectParameter<Mesh?> Mesh = new(null);
    public readonly ObjectParameter<Material?> Material = new(null);
}
