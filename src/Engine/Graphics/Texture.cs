using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>A sampled image on the GPU (2D or a cube of six faces): size, filtering, wrapping and mip maps.</summary>
public abstract class Texture : GraphicsResource
{
    FilterMode _filterMode = FilterMode.Bilinear;
    WrapMode _wrapMode = WrapMode.Clamp;
    bool _samplerDirty = true;

    protected Texture(string name) : base(name) { }

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            // Temporary targets are handed their filter every frame: only a real change goes to GL.
            if (_filterMode == value) return;
            _filterMode = value;
            _samplerDirty = true;
        }
    }

    public WrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode == value) return;
            _wrapMode = value;
            _samplerDirty = true;
        }
    }

    public abstract bool HasMipMaps { get; }

    public virtual int MipMapCount => HasMipMaps ? TextureFormatInfo.FullChainLevels(Width, Height) : 1;

    /// <summary>What the texture binds as.</summary>
    internal virtual TextureTarget Target => TextureTarget.Texture2D;

    protected uint Handle { get; set; }
    protected bool SamplerDirty => _samplerDirty;
    protected void MarkSamplerDirty() => _samplerDirty = true;

    /// <summary>Creates or updates the GPU texture and returns its handle; it may leave the texture bound to the active unit.</summary>
    internal abstract uint Prepare(GraphicsDevice device);

    /// <summary>Applies changed filter and wrap settings; the texture must be bound to the active unit.</summary>
    protected void ApplySampler(GL gl, bool force = false)
    {
        if (!_samplerDirty && !force) return;
        _samplerDirty = false;
        var mag = _filterMode == FilterMode.Point ? TextureMagFilter.Nearest : TextureMagFilter.Linear;
        var min = (_filterMode, HasMipMaps) switch
        {
            (FilterMode.Point, false) => TextureMinFilter.Nearest,
            (FilterMode.Point, true) => TextureMinFilter.NearestMipmapNearest,
            (FilterMode.Bilinear, true) => TextureMinFilter.LinearMipmapNearest,
            (FilterMode.Trilinear, true) => TextureMinFilter.LinearMipmapLinear,
            _ => TextureMinFilter.Linear,
        };
        var wrap = _wrapMode == WrapMode.Repeat ? GLEnum.Repeat : GLEnum.ClampToEdge;
        var target = Target;
        gl.TexParameter(target, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(target, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(target, TextureParameterName.TextureWrapS, (int)wrap);
        gl.TexParameter(target, TextureParameterName.TextureWrapT, (int)wrap);
        if (target == TextureTarget.TextureCubeMap) gl.TexParameter(target, TextureParameterName.TextureWrapR, (int)wrap);
    }

    protected override Action<GL>? DetachGpu()
    {
        var handle = Handle;
        var device = Device;
        Handle = 0;
        _samplerDirty = true;
        if (handle == 0 || device is null) return null;
        return gl =>
        {
            device.ForgetTexture(handle);
            gl.DeleteTexture(handle);
        };
    }
}
