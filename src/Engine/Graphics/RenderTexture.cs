using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

public enum RenderTextureFormat
{
    /// <summary>8 bits per channel.</summary>
    Rgba32,
    /// <summary>16-bit float per channel, for lighting and post effects.</summary>
    RgbaHalf,
    /// <summary>Two 16-bit float channels (red, green), linear and signed: normals and screen offsets.</summary>
    RgHalf,
    /// <summary>Unsigned 11-, 11- and 10-bit floats for red, green and blue, alpha reads 1: high-dynamic-range colour in half the memory.</summary>
    RgbPackedFloat,
    /// <summary>One 8-bit channel (red): masks.</summary>
    R8,
    /// <summary>No colour at all, only the depth buffer (shadow maps): draws skip writing colour nobody reads.</summary>
    Depth,
}

/// <summary>
/// A texture draws can go to: colour (unless its format is <see cref="RenderTextureFormat.Depth"/>) plus, when
/// <see cref="DepthBits"/> is not 0, a depth buffer that can itself be sampled (<see cref="DepthTexture"/>). Make it the target with <see cref="Active"/> or <see cref="Bind"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    uint _framebuffer;
    uint _depthHandle;
    readonly DepthAttachment? _depth;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Rgba32) : base("RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} must be positive");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth bits are 0, 16, 24 or 32");
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, $"Render texture {width}x{height}: unknown format");
        if (format == RenderTextureFormat.Depth && depthBits == 0)
            throw new ArgumentException($"Render texture {width}x{height}: the depth-only format needs depth bits (16, 24 or 32)", nameof(depthBits));
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        if (depthBits > 0) _depth = new DepthAttachment(this);
    }

    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public override bool HasMipMaps => false;
    public bool IsCreated => _framebuffer != 0;
    public bool HasColor => Format != RenderTextureFormat.Depth;

    /// <summary>The depth buffer as a texture (depth in the red channel, 0..1), or null without depth.</summary>
    public Texture? DepthTexture => _depth;

    /// <summary>The target of the current thread's device; null is the window.</summary>
    public static RenderTexture? Active
    {
        get => GraphicsDevice.Current.RenderTarget;
        set => GraphicsDevice.Current.RenderTarget = value;
    }

    public void Bind() => Active = this;

    /// <summary>Whether the current thread's device can draw into targets of <paramref name="format"/> (asked of the device once).</summary>
    public static bool SupportsFormat(RenderTextureFormat format) => RenderFormatSupport.IsRenderable(GraphicsDevice.Current, format);

    /// <summary>Frees the GPU objects; the next use creates them again (contents are lost).</summary>
    public void Release()
    {
        if (Device is { } device && ReferenceEquals(device.RenderTarget, this)) device.RenderTarget = null;
        var release = DetachGpu();
        if (release is not null) Device?.Release(release);
    }

    /// <summary>
    /// Copies colour pixels from this target into <paramref name="destination"/>'s CPU pixels (then call Apply to upload).
    /// Float values are clamped to 0..1; channels the format lacks read 0, a missing alpha 1.
    /// </summary>
    public unsafe void ReadPixels(Texture2D destination, RectInt? source = null, int destinationX = 0, int destinationY = 0)
    {
        var device = GraphicsDevice.Current;
        var rect = source ?? new RectInt(0, 0, Width, Height);
        if (!HasColor) throw new InvalidOperationException($"ReadPixels: '{Name}' is depth only and has no colour to read");
        if (destination.Format != TextureFormat.Rgba32)
            throw new ArgumentException($"ReadPixels: '{destination.Name}' is {destination.Format}, an Rgba32 texture is needed", nameof(destination));
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > Width || rect.YMax > Height)
            throw new ArgumentOutOfRangeException(nameof(source), rect, $"ReadPixels: the rectangle is outside the {Width}x{Height} target");
        if (destinationX < 0 || destinationY < 0 || destinationX + rect.Width > destination.Width || destinationY + rect.Height > destination.Height)
            throw new ArgumentOutOfRangeException(nameof(destinationX), $"ReadPixels: {rect.Width}x{rect.Height} pixels do not fit '{destination.Name}' at ({destinationX}, {destinationY})");
        var gl = device.GL;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, PrepareFramebuffer(device));
        gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
        gl.PixelStore(PixelStoreParameter.PackRowLength, destination.Width);
        fixed (byte* p = destination.GetPixelData())
        {
            var at = p + (destinationY * destination.Width + destinationX) * 4;
            gl.ReadPixels(rect.X, rect.Y, (uint)rect.Width, (uint)rect.Height, PixelFormat.Rgba, PixelType.UnsignedByte, at);
        }
        gl.PixelStore(PixelStoreParameter.PackRowLength, 0);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, device.RenderTarget?.PrepareFramebuffer(device) ?? 0);
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Rgba32) =>
        RenderTexturePool.Shared.Get(width, height, depthBits, format);

    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Shared.Return(texture);

    internal override uint Prepare(GraphicsDevice device)
    {
        if (!HasColor) throw new InvalidOperationException($"Render texture '{Name}' is depth only: sample its DepthTexture instead");
        PrepareFramebuffer(device);
        if (SamplerDirty)
        {
            device.GL.BindTexture(TextureTarget.Texture2D, Handle);
            device.ActiveUnitRebound();
            ApplySampler(device.GL);
        }
        return Handle;
    }

    internal uint PrepareFramebuffer(GraphicsDevice device)
    {
        AttachDevice();
        if (_framebuffer != 0) return _framebuffer;
        var status = CreateFramebuffer(device);
        if (status != GLEnum.FramebufferComplete)
            throw new InvalidOperationException($"Render texture '{Name}' ({Width}x{Height}, {Format}, depth {DepthBits}) is incomplete: {status}");
        return _framebuffer;
    }

    /// <summary>Creates the GPU objects and returns the framebuffer's status; incomplete ones are freed again, so each use tries anew.</summary>
    internal unsafe GLEnum CreateFramebuffer(GraphicsDevice device)
    {
        AttachDevice();
        var gl = device.GL;
        _framebuffer = gl.GenFramebuffer();
        if (HasColor)
        {
            Handle = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, Handle);
            var (internalFormat, pixels, type) = ColourStorage(Format);
            gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)Width, (uint)Height, 0, pixels, type, null);
            ApplySampler(gl, force: true);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _framebuffer);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Handle, 0);
        }
        else
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _framebuffer);
            gl.DrawBuffer(DrawBufferMode.None);
            gl.ReadBuffer(ReadBufferMode.None);
        }
        if (_depth is not null)
        {
            _depthHandle = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, _depthHandle);
            var depthFormat = DepthBits switch { 16 => InternalFormat.DepthComponent16, 32 => InternalFormat.DepthComponent32f, _ => InternalFormat.DepthComponent24 };
            gl.TexImage2D(TextureTarget.Texture2D, 0, depthFormat, (uint)Width, (uint)Height, 0, PixelFormat.DepthComponent, PixelType.Float, null);
            _depth.ApplyInitialSampler(gl);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, _depthHandle, 0);
        }
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, device.RenderTarget?._framebuffer ?? 0);
        device.ActiveUnitRebound();
        if (status != GLEnum.FramebufferComplete) DetachGpu()?.Invoke(gl);
        return status;
    }

    static (InternalFormat Internal, PixelFormat Pixels, PixelType Type) ColourStorage(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.Rgba32 => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        RenderTextureFormat.RgbaHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
        RenderTextureFormat.RgHalf => (InternalFormat.RG16f, PixelFormat.RG, PixelType.HalfFloat),
        RenderTextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
        RenderTextureFormat.RgbPackedFloat => (InternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.UnsignedInt10f11f11fRev),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Not a colour format"),
    };

    protected override Action<GL>? DetachGpu()
    {
        var colour = base.DetachGpu();
        var (framebuffer, depth) = (_framebuffer, _depthHandle);
        var device = Device;
        _framebuffer = _depthHandle = 0;
        _depth?.Reset();
        if (framebuffer == 0 || device is null) return colour;
        return gl =>
        {
            colour?.Invoke(gl);
            device.ForgetTexture(depth);
            gl.DeleteTexture(depth);
            gl.DeleteFramebuffer(framebuffer);
        };
    }

    /// <summary>The depth buffer of a render texture, sampled like any texture.</summary>
    sealed class DepthAttachment : Texture
    {
        readonly RenderTexture _owner;

        public DepthAttachment(RenderTexture owner) : base(owner.Name + " depth")
        {
            _owner = owner;
            Width = owner.Width;
            Height = owner.Height;
            FilterMode = FilterMode.Point;
        }

        public override bool HasMipMaps => false;

        public void ApplyInitialSampler(GL gl) => ApplySampler(gl, force: true);

        public void Reset() => MarkSamplerDirty();

        internal override uint Prepare(GraphicsDevice device)
        {
            _owner.PrepareFramebuffer(device);
            if (SamplerDirty)
            {
                device.GL.BindTexture(TextureTarget.Texture2D, _owner._depthHandle);
                device.ActiveUnitRebound();
                ApplySampler(device.GL);
            }
            return _owner._depthHandle;
        }

        protected override Action<GL>? DetachGpu() => null;
    }
}
