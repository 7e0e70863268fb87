/*
 * Draws a bloom pyramid and a composite pass with direct GL calls into targets it creates once.
 * The constructor compiles five programs, uploads the two input textures and allocates the levels.
 * FillSource must then run once, after which Draw can be repeated and ReadDestination returns its
 * result. Drawing goes between Begin, which sets the state the passes rely on, and End, which
 * unbinds and tells the engine's GraphicsDevice that its remembered state no longer holds. The
 * instance owns its GL objects and frees them in Dispose.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using Silk.NET.OpenGL;
using KernoRender.Bench;
using Shader = KernoEngine.Graphics.Shader;

namespace KernoPost.Bench;

/// <summary>
/// The post-effect chain written straight in GL, as a programmer would by hand: the same shader passes compiled
/// in the variants the post effect draws with, every target made once up front in the same formats (the source and
/// the pyramid's levels packed 11/11/10-bit float, the destination 8-bit RGBA), uniforms set by location, one
/// full-screen triangle per pass.
/// </summary>
internal sealed unsafe class RawPostChain : IDisposable
{
    readonly GL _gl;
    readonly int _width, _height;
    readonly uint _vertexArray, _vertexBuffer;
    readonly RawProgram _copy, _prefilter, _down, _up, _composite;
    readonly uint _pattern, _lut;
    readonly Target _source, _destination;
    /// <summary>
    /// Both arrays have one entry per level, but the last entry of _upLevels stays null because the
    /// way up starts from the smallest down level.
    /// </summary>
    readonly Target[] _downLevels, _upLevels;
    readonly float _sampleScale;
    readonly Vector4 _threshold, _bloomParam, _radialBlurParam;
    readonly float _vignetting;

    public RawPostChain(GL gl, Texture2D pattern, Texture2D lut, int width, int height, IReadOnlyCollection<string> compositeKeywords,
        int iterations, float sampleScale, Vector4 threshold, Vector4 bloomParam, Vector4 radialBlurParam, float vignetting)
    {
        _gl = gl;
        (_width, _height) = (width, height);
        (_sampleScale, _threshold, _bloomParam, _radialBlurParam, _vignetting) = (sampleScale, threshold, bloomParam, radialBlurParam, vignetting);
        var blit = Shader.Find("Hidden/Kerno/Blit")!;
        var bloom = Shader.Find("Hidden/Prismel/Image Effects/Bloom")!;
        var composite = Shader.Find("Hidden/Prismel/Image Effects/PostEffect")!;
        // The blit and the three bloom passes are compiled without keywords; only the composite
        // depends on the keywords handed in.
        _copy = Program(blit, 0, []);
        _prefilter = Program(bloom, 0, []);
        _down = Program(bloom, 1, []);
        _up = Program(bloom, 2, []);
        _composite = Program(composite, 0, compositeKeywords);

        // These are copies owned by this class; the textures passed in remain the caller's to
        // dispose.
        _pattern = Upload(pattern);
        _lut = Upload(lut);
        _source = new Target(gl, width, height, InternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.Float);
        _destination = new Target(gl, width, height, InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte);
        _downLevels = new Target[iterations];
        _upLevels = new Target[iterations];
        int w = width, h = height;
        for (var i = 0; i < iterations; i++)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            // Halving rounds down and stops at 1. From 1280×720, six levels are 640×360, 320×180,
            // 160×90, 80×45, 40×22 and 20×11.
            _downLevels[i] = new Target(gl, w, h, InternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.Float);
            if (i < iterations - 1) _upLevels[i] = new Target(gl, w, h, InternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.Float);
        }

        _vertexArray = gl.GenVertexArray();
        _vertexBuffer = gl.GenBuffer();
        gl.BindVertexArray(_vertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertexBuffer);
        // Position and texture coordinate of the one triangle that covers the screen.
        ReadOnlySpan<float> triangle = [-1, -1, 0, 0, 0, 3, -1, 0, 2, 0, -1, 3, 0, 0, 2];
        // The corners lie at (-1, -1), (3, -1) and (-1, 3), so the triangle overshoots the screen.
        // Texture coordinates run to 2 at the far corners, which makes them exactly 0 to 1 over
        // the visible part.
        fixed (float* t = triangle) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(triangle.Length * 4), t, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray((uint)VertexAttribute.Position);
        // Each vertex is five floats, 20 bytes: three for the position, then two for the texture
        // coordinate at byte 12.
        gl.VertexAttribPointer((uint)VertexAttribute.Position, 3, VertexAttribPointerType.Float, false, 20, (void*)0);
        gl.EnableVertexAttribArray((uint)VertexAttribute.UV0);
        gl.VertexAttribPointer((uint)VertexAttribute.UV0, 2, VertexAttribPointerType.Float, false, 20, (void*)12);
        gl.BindVertexArray(0);
    }

    /// <summary>A pass compiled in a variant, drawing the full-screen triangle untransformed.</summary>
    RawProgram Program(Shader shader, int pass, IEnumerable<string> keywords)
    {
        var program = new RawProgram(_gl, shader, keywords, pass);
        // Uniform calls act on the program in use. The value is stored in the program itself, so
        // setting the identity matrix once here is enough for all later draws.
        _gl.UseProgram(program.Handle);
        var identity = Matrix4x4.Identity;
        _gl.UniformMatrix4(program.Location("_MatrixMVP"), 1, false, (float*)&identity);
        _gl.UseProgram(0);
        return program;
    }

    /// <summary>The source picture: the pattern copied into the packed-float source once.</summary>
    public void FillSource()
    {
        Begin();
        Draw(_copy, _source, _pattern);
        End();
    }

    /// <summary>Bloom pyramid down and up, then the composite into the destination.</summary>
    public void Draw()
    {
        Begin();
        var gl = _gl;
        var levels = _downLevels.Length;
        gl.UseProgram(_prefilter.Handle);
        gl.Uniform4(_prefilter.Location("_Threshold"), _threshold.X, _threshold.Y, _threshold.Z, _threshold.W);
        // The prefilter draws straight into the half-size first level, so thresholding and the
        // first reduction are one pass.
        Draw(_prefilter, _downLevels[0], _source.Texture);
        gl.UseProgram(_down.Handle);
        // Each level is drawn from the one just above it in size, so the order cannot change. Six
        // levels take five draws.
        for (var i = 1; i < levels; i++) Draw(_down, _downLevels[i], _downLevels[i - 1].Texture);
        // With a single level the loop below does not run, and the composite reads this down level
        // directly.
        var current = _downLevels[levels - 1];
        gl.UseProgram(_up.Handle);
        gl.Uniform1(_up.Location("_SampleScale"), _sampleScale);
        for (var i = levels - 2; i >= 0; i--)
        {
            // Joins the down level of the same size with the smaller result so far. With six
            // levels, i runs from 4 to 0, and the first turn combines down level 4 with down level
            // 5.
            Bind(_up.Unit("_BaseTex"), _downLevels[i].Texture);
            Draw(_up, _upLevels[i], current.Texture);
            current = _upLevels[i];
        }
        gl.UseProgram(_composite.Handle);
        gl.Uniform4(_composite.Location("_RadialBlurParam"), _radialBlurParam.X, _radialBlurParam.Y, _radialBlurParam.Z, _radialBlurParam.W);
        gl.Uniform4(_composite.Location("_BloomParam"), _bloomParam.X, _bloomParam.Y, _bloomParam.Z, _bloomParam.W);
        gl.Uniform1(_composite.Location("_VignettingIntensity"), _vignetting);
        // By now this is the half-size result of the whole pyramid. These two textures are bound
        // before the inner Draw, which binds only _MainTex and leaves the other units alone.
        Bind(_composite.Unit("_BloomTex"), current.Texture);
        Bind(_composite.Unit("_LutTex"), _lut);
        Draw(_composite, _destination, _source.Texture);
        End();
    }

    /// <summary>The destination read back, bottom row first.</summary>
    public byte[] ReadDestination()
    {
        // Four bytes a pixel, so 1280×720 gives 3,686,400 bytes. RGBA rows are always a multiple
        // of 4 bytes, which fits GL's default row alignment without padding.
        var pixels = new byte[_width * _height * 4];
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _destination.Framebuffer);
        fixed (byte* p = pixels) _gl.ReadPixels(0, 0, (uint)_width, (uint)_height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        return pixels;
    }

    /// <summary>
    /// Each pass overwrites its whole target, so depth, blending, culling and scissoring are off
    /// and no clear is needed. The color mask is opened in case earlier drawing had closed a
    /// channel.
    /// </summary>
    void Begin()
    {
        var gl = _gl;
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.ScissorTest);
        gl.DepthMask(false);
        gl.ColorMask(true, true, true, true);
        gl.BindVertexArray(_vertexArray);
    }

    void End()
    {
        _gl.BindVertexArray(0);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        GraphicsDevice.Current.InvalidateState();
    }

    /// <summary>
    /// Runs one pass over the whole target. The viewport is set each time because the levels differ
    /// in size, and the source must not be the target's own texture, since GL leaves reading and
    /// writing the same image undefined. Other uniforms and textures must be set beforehand.
    /// </summary>
    void Draw(RawProgram pass, Target target, uint source)
    {
        var gl = _gl;
        gl.UseProgram(pass.Handle);
        Bind(pass.Unit("_MainTex"), source);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Framebuffer);
        gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
    }

    /// <summary>
    /// Leaves the given unit active, so a later texture call without its own ActiveTexture would
    /// act on that unit.
    /// </summary>
    void Bind(int unit, uint texture)
    {
        _gl.ActiveTexture(TextureUnit.Texture0 + unit);
        _gl.BindTexture(TextureTarget.Texture2D, texture);
    }

    /// <summary>
    /// Copies the pixels into a new RGBA8 texture with one mip level; the array is pinned only
    /// while GL reads it.
    /// </summary>
    uint Upload(Texture2D picture)
    {
        var gl = _gl;
        var texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        fixed (Color32* p = picture.GetPixels32())
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)picture.Width, (uint)picture.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        Sampler(gl);
        return texture;
    }

    /// <summary>
    /// Acts on the texture bound at the time. GL's default minifying filter expects mipmaps, and
    /// with only level 0 present the texture would be incomplete, so a plain linear filter is set.
    /// Clamping keeps samples near the border from wrapping to the opposite side.
    /// </summary>
    static void Sampler(GL gl)
    {
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
    }

    public void Dispose()
    {
        var gl = _gl;
        foreach (var pass in new[] { _copy, _prefilter, _down, _up, _composite }) pass.Dispose();
        // Skips the empty last entry of _upLevels, which would otherwise fail on Delete.
        foreach (var target in _downLevels.Concat(_upLevels.Where(t => t is not null)).Append(_source).Append(_destination)) target.Delete(gl);
        gl.DeleteTexture(_pattern);
        gl.DeleteTexture(_lut);
        gl.DeleteBuffer(_vertexBuffer);
        gl.DeleteVertexArray(_vertexArray);
        GraphicsDevice.Current.InvalidateState();
    }

    /// <summary>
    /// A texture with a framebuffer that draws into it. It holds no reference to GL, so its owner
    /// must call Delete.
    /// </summary>
    sealed class Target
    {
        public Target(GL gl, int width, int height, InternalFormat format, PixelFormat pixels, PixelType type)
        {
            (Width, Height) = (width, height);
            Texture = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, Texture);
            // Null data reserves storage only; the contents are undefined until a pass has drawn
            // into it.
            gl.TexImage2D(TextureTarget.Texture2D, 0, format, (uint)width, (uint)height, 0, pixels, type, null);
            Sampler(gl);
            Framebuffer = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Texture, 0);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        }

        public int Width { get; }
        public int Height { get; }
        public uint Texture { get; }
        public uint Framebuffer { get; }

        public void Delete(GL gl)
        {
            gl.DeleteFramebuffer(Framebuffer);
            gl.DeleteTexture(Texture);
        }
    }
}
