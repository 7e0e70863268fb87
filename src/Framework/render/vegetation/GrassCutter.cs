/*
 * Start creates the mask texture, makes it the camera's target and publishes it globally, while
 * OnEnable and OnDisable switch the keyword and the pipeline subscription. After each render of
 * its own camera, the callback publishes the camera's placement and chooses how the next render
 * clears.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// A top-down orthographic camera that renders where grass is cut or pushed aside into a mask ("_GrassCutterTex"),
/// accumulating marks from the frame it was enabled; the grass shaders read the mask under "GRASSCUTTER".
/// </summary>
public sealed class GrassCutter : Behaviour
{
    public const string Keyword = "GRASSCUTTER";
    public const string TargetName = "GrassCutter";

    public Camera? camera;
    public RenderTexture? rt;
    public int textureSize = 512;
    public float height;
    public int frameCount;
    public Vector4 grassCutterParam;

    /// <summary>
    /// The pipeline subscribed to, kept so that OnDisable unsubscribes from that same instance even
    /// if RenderPipeline.Current has changed.
    /// </summary>
    RenderPipeline? _pipeline;

    protected override void Start()
    {
        camera ??= GetComponent<Camera>();
        // A quarter turn about X takes local +Z to -Y.
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        var format = RenderTexture.SupportsFormat(RenderTextureFormat.R8) ? RenderTextureFormat.R8 : RenderTextureFormat.Rgba32;
        rt = new RenderTexture(textureSize, textureSize, 0, format) { Name = TargetName, FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        if (camera is not null) camera.TargetTexture = rt;
        Shader.SetGlobalTexture(ShaderID.GrassCutterTex, rt);
    }

    protected override void OnEnable()
    {
        Shader.EnableKeyword(Keyword);
        frameCount = Time.FrameCount;
        _pipeline = RenderPipeline.Current;
        _pipeline.EndCameraRendering += OnEndCameraRendering;
    }

    protected override void OnDisable()
    {
        Shader.DisableKeyword(Keyword);
        if (_pipeline is not null) _pipeline.EndCameraRendering -= OnEndCameraRendering;
        _pipeline = null;
    }

    protected override void OnDestroy()
    {
        // The target is cleared only if it is still this mask, so a texture assigned by other code
        // survives.
        if (camera is not null && ReferenceEquals(camera.TargetTexture, rt)) camera.TargetTexture = null;
        if (rt is not null) EngineObject.Destroy(rt);
        rt = null;
    }

    void OnEndCameraRendering(RenderContext context, Camera rendered)
    {
        if (!ReferenceEquals(rendered, camera)) return;
        var position = rendered.Transform.Position;
        grassCutterParam = new Vector4(position, rendered.OrthographicSize);
        Shader.SetGlobalVector(ShaderID.GrassCutterParam, grassCutterParam);
        Shader.SetGlobalFloat(ShaderID.GrassCutterHeight, height);
        // Takes effect at the next render. Enabled and rendered in frame 100, the camera still
        // clears in 101, and marks accumulate from 102.
        rendered.ClearFlags = Time.FrameCount == frameCount ? CameraClearFlags.SolidColor : CameraClearFlags.Nothing;
    }
}
