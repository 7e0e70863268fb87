/*
 * Checks render textures on a real device: sampling depth in a later pass, the range and channels
 * of each colour format, format queries, depth-only targets, the pool of temporary targets and the
 * limits of ReadPixels. The drawing tests share one pattern: bind a target, clear it, set a
 * material's pass, draw clip-space quads, then switch to another target and sample the first with
 * a viewing shader. They share the fixture's device, so they unbind their target or reset the
 * device's state before they end.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Graphics;

[Collection(GLCollection.Name)]
public sealed class RenderTextureTests(GLFixture gl)
{
    // Positions are already in clip space, so z maps straight to depth (z * 0.5 + 0.5).
    const string ColourPass = """
        shader Test/ClipSpaceColour
        cull off
        ---
        #ifdef VERTEX
        in vec3 in_Position;
        in vec4 in_Color;
        out vec4 v_Color;
        void main() { gl_Position = vec4(in_Position, 1.0); v_Color = in_Color; }
        #endif
        #ifdef FRAGMENT
        in vec4 v_Color;
        out vec4 fragColor;
        void main() { fragColor = v_Color; }
        #endif
        """;

    /// <summary>
    /// Shows depth as opaque grey. Depth test and depth writes are off, so the quad covers whatever
    /// was drawn before.
    /// </summary>
    const string DepthView = """
        shader Test/DepthView
        cull off
        zwrite off
        ztest always
        ---
        uniform sampler2D _Depth;
        #ifdef VERTEX
        in vec3 in_Position;
        in vec2 in_UV0;
        out vec2 v_UV;
        void main() { gl_Position = vec4(in_Position, 1.0); v_UV = in_UV0; }
        #endif
        #ifdef FRAGMENT
        in vec2 v_UV;
        out vec4 fragColor;
        void main() { fragColor = vec4(vec3(texture(_Depth, v_UV).r), 1.0); }
        #endif
        """;

    /// <summary>
    /// The colour comes from a uniform because the byte channels of a vertex colour could not carry
    /// 3 or -1.5.
    /// </summary>
    const string ValuePass = """
        shader Test/Value
        cull off
        ---
        uniform vec4 _Value;
        #ifdef VERTEX
        in vec3 in_Position;
        void main() { gl_Position = vec4(in_Position, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 fragColor;
        void main() { fragColor = _Value; }
        #endif
        """;

    // Maps -4..4 onto 0..1, so values beyond one and below zero show in an 8-bit read-back.
    const string RangeView = """
        shader Test/RangeView
        cull off
        zwrite off
        ztest always
        ---
        uniform sampler2D _Source;
        #ifdef VERTEX
        in vec3 in_Position;
        in vec2 in_UV0;
        out vec2 v_UV;
        void main() { gl_Position = vec4(in_Position, 1.0); v_UV = in_UV0; }
        #endif
        #ifdef FRAGMENT
        in vec2 v_UV;
        out vec4 fragColor;
        void main() { fragColor = texture(_Source, v_UV) * 0.125 + 0.5; }
        #endif
        """;

    /// <summary>
    /// Spans the full height of clip space, and its UVs run from 0 to 1 over its own width, so x
    /// from -1 to 1 shows a whole texture on the whole target.
    /// </summary>
    static Mesh Quad(float x0, float x1, float z, Color32 color)
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(x0, -1, z), new(x0, 1, z), new(x1, 1, z), new(x1, -1, z)]);
        mesh.SetColors([color, color, color, color]);
        mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        return mesh;
    }

    [Theory]
    [InlineData(RenderTextureFormat.Rgba32)]
    [InlineData(RenderTextureFormat.Depth)]
    public void DepthWrittenInOnePassIsSampledInTheNext(RenderTextureFormat format)
    {
        gl.Run(() =>
        {
            var green = new Color32(0, 255, 0);
            var red = new Color32(255, 0, 0);
            using var target = new RenderTexture(64, 32, depthBits: 24, format);
            using var near = Quad(-1, 0, 0.0f, green);
            using var far = Quad(0, 1, 0.5f, green);
            // Depths are 0.5 for near, 0.75 for far and 0.6 for this quad. Drawn last, it fails
            // against near on the left and passes over far on the right, which leaves 0.5 and 0.6
            // to be sampled.
            using var middle = Quad(-1, 1, 0.2f, red);
            using var screen = Quad(-1, 1, 0, Color32.White);
            var colour = new Material(Shader.FromSource(ColourPass, "colour.shader"));
            var view = new Material(Shader.FromSource(DepthView, "depth-view.shader"));
            // Takes the depth texture and not the target itself, so the same view works for a
            // target with colour and for one without.
            view.SetTexture("_Depth", target.DepthTexture);

            target.Bind();
            Assert.Equal(new RectInt(0, 0, 64, 32), gl.Device.Viewport);
            // Depth starts at 1, the far end, so the first quads pass the test.
            gl.Device.Clear(Color.Black, 1f);
            colour.SetPass();
            gl.Device.DrawMesh(near);
            gl.Device.DrawMesh(far);
            gl.Device.DrawMesh(middle);
            using var pixels = new Texture2D(64, 32);
            // A depth-only target has no colour to copy and must refuse; the depth checks further
            // down run for both formats.
            if (target.HasColor) target.ReadPixels(pixels);
            else Assert.Throws<InvalidOperationException>(() => target.ReadPixels(pixels));

            // Goes back to the window and its viewport. The target must be unbound before its
            // depth is sampled, as GL leaves reading from an attached texture undefined.
            RenderTexture.Active = null;
            Assert.Equal(GLFixture.Width, gl.Device.Viewport.Width);
            gl.Device.Clear(Color.Black);
            view.SetPass();
            gl.Device.DrawMesh(screen);
            using var frame = gl.Device.CaptureFrame();

            if (target.HasColor)
            {
                Pixels.AssertColor(green, pixels.GetPixel(10, 16), where: "near half keeps its colour");
                Pixels.AssertColor(red, pixels.GetPixel(50, 16), where: "middle quad passes the depth test over the far half");
            }
            // Columns 32 and 96 lie in the left and right halves: 0.5 × 255 = 127.5 and 0.6 × 255
            // = 153.
            Pixels.AssertColor(new Color32(128, 128, 128), frame.GetPixel(GLFixture.Width / 4, 40), tolerance: 3, where: "depth 0.5");
            Pixels.AssertColor(new Color32(153, 153, 153), frame.GetPixel(GLFixture.Width * 3 / 4, 40), tolerance: 3, where: "depth 0.6");
        });
    }

    // Drawn value (3, -1.5, 2, 0.5), read back as (value / 8 + 0.5) * 255.
    [Theory]
    [InlineData(RenderTextureFormat.Rgba32, 159, 128, 159, 143)]
    [InlineData(RenderTextureFormat.RgbaHalf, 223, 80, 191, 143)]
    [InlineData(RenderTextureFormat.RgHalf, 223, 80, 128, 159)]
    [InlineData(RenderTextureFormat.RgbPackedFloat, 223, 128, 191, 159)]
    public void EachColourFormatKeepsItsChannelsAndRangeWhenDrawnAndSampled(RenderTextureFormat format, byte r, byte g, byte b, byte a)
    {
        // Rgba32 clamps to 0..1, so 3 reads as 1 and gives 0.625 × 255 = 159, while -1.5 reads as
        // 0 and gives 128. The half format keeps 3, and 0.875 × 255 = 223. A missing blue samples
        // as 0 (128) and a missing alpha as 1 (159); the packed format has no sign, so its green
        // is 128 too.
        gl.Run(() =>
        {
            using var target = new RenderTexture(8, 8, 0, format);
            using var view = new RenderTexture(8, 8, 0);
            using var quad = Quad(-1, 1, 0, Color32.White);
            var value = new Material(Shader.FromSource(ValuePass, "value.shader"));
            value.SetVector("_Value", new Vector4(3f, -1.5f, 2f, 0.5f));
            var range = new Material(Shader.FromSource(RangeView, "range-view.shader"));
            range.SetTexture("_Source", target);

            target.Bind();
            gl.Device.Clear(Color.Black, null);
            value.SetPass();
            gl.Device.DrawMesh(quad);
            // Binding the view first takes target off the device before the range shader samples
            // it.
            view.Bind();
            range.SetPass();
            gl.Device.DrawMesh(quad);
            using var pixels = new Texture2D(8, 8);
            view.ReadPixels(pixels);
            RenderTexture.Active = null;

            Pixels.AssertColor(new Color32(r, g, b, a), pixels.GetPixel(4, 4), where: format.ToString());
        });
    }

    [Fact]
    public void EveryFormatIsRenderableHereAndAskingKeepsTheBoundTarget()
    {
        gl.Run(() =>
        {
            // A device of its own has asked nothing yet, whatever other tests asked the shared one.
            var device = new GraphicsDevice(gl.Device.GL, GLFixture.Width, GLFixture.Height).MakeCurrent();
            try
            {
                // Declared inside the try, so the target is disposed before the finally block
                // disposes its device.
                using var target = new RenderTexture(8, 8, 0);
                target.Bind();
                device.Clear(Color.Red, null);

                var formats = Enum.GetValues<RenderTextureFormat>();
                Assert.All(formats, format => Assert.True(RenderTexture.SupportsFormat(format), $"{format} on {device.Renderer}"));
                // Goes to whatever is bound now. Had the format queries left another target bound,
                // the pixel read below would still be red.
                device.Clear(Color.Green, null);
                using var pixels = new Texture2D(8, 8);
                target.ReadPixels(pixels);
                RenderTexture.Active = null;

                Pixels.AssertColor(new Color32(0, 255, 0), pixels.GetPixel(4, 4), where: "the target bound before asking");
                // A value outside the enum is an error, not an unsupported format.
                Assert.Throws<ArgumentOutOfRangeException>(() => RenderTexture.SupportsFormat((RenderTextureFormat)99));
            }
            finally
            {
                // Runs even after a failed assert, since later tests use the shared device. That
                // device must be current again before its state is invalidated; the other one has
                // changed the same GL context without its knowledge.
                device.Dispose();
                gl.Device.MakeCurrent();
                gl.Device.InvalidateState();
            }
        });
    }

    [Fact]
    public void DepthOnlyTargetsNeedDepthAndHaveNoColourToSample()
    {
        // Stands outside gl.Run, so the arguments must be refused before any GL call is made.
        Assert.Throws<ArgumentException>(() => new RenderTexture(8, 8, 0, RenderTextureFormat.Depth));
        gl.Run(() =>
        {
            using var target = new RenderTexture(8, 8, 16, RenderTextureFormat.Depth);
            var view = new Material(Shader.FromSource(DepthView, "depth-view.shader"));
            // Binds the target itself, which stands for its colour, and not its DepthTexture. The
            // assignment is accepted; the error comes from SetPass.
            view.SetTexture("_Depth", target);
            var error = Assert.Throws<InvalidOperationException>(() => view.SetPass());
            Assert.Contains("depth only", error.Message);
            // SetPass stopped part way, so the cached state is dropped in case it no longer
            // matches GL.
            gl.Device.InvalidateState();
        });
    }

    [Fact]
    public void TemporaryTargetsAreReusedBySizeAndReleasedOnce()
    {
        var a = RenderTexture.GetTemporary(32, 16, 24);
        // The first target is still in use, so an equal request must get another one.
        var b = RenderTexture.GetTemporary(32, 16, 24);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(32, 16, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 16, 0));
        RenderTexture.ReleaseTemporary(b);
        // A second release would put the same target in the pool twice, and two callers could then
        // draw into it at once.
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(b));
    }

    [Fact]
    public void ReadPixelsRejectsRectanglesThatDoNotFit()
    {
        gl.Run(() =>
        {
            using var target = new RenderTexture(8, 8, 0);
            using var small = new Texture2D(4, 4);
            // Without a rectangle the whole 8×8 target is copied, which a 4×4 texture cannot hold.
            Assert.Throws<ArgumentOutOfRangeException>(() => target.ReadPixels(small));
            // The size fits the texture, but 6 + 4 = 10 runs past the target's edge at 8.
            Assert.Throws<ArgumentOutOfRangeException>(() => target.ReadPixels(small, new RectInt(6, 6, 4, 4)));
            using var alpha = new Texture2D(8, 8, TextureFormat.Alpha8);
            // The size is right and only the format is wrong. Assert.Throws wants the exact type,
            // so the out-of-range exception would not pass here.
            Assert.Throws<ArgumentException>(() => target.ReadPixels(alpha));
        });
    }
}
