using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// A top-down orthographic camera over the player that draws the displacement layer into a two-channel half-float
/// map, "_DisplaceTex", which the grass and water shaders read to bend and ripple around the character; "_DisplaceParam"
/// tells them where the map lies (camera position and orthographic size).
/// </summary>
public sealed class Displacement : Behaviour
{
    public const string Keyword = "DISPLACEMENT";
    public const string TargetName = "Displacement";

    public Camera? camera;
    public RenderTexture? rt;
    public int textureSize = 512;
    public bool followPlayer;
    public Vector3 offset = new(0, 20, 0);
    public Vector4 displaceParam;

    RenderPipeline? _pipeline;

    protected override void Start()
    {
        Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        if (!RenderTexture.SupportsFormat(RenderTextureFormat.RgHalf))
        {
            Log.Warning($"Displacement on '{SceneObject.Name}': the device cannot draw into two-channel half-float targets; switched off");
            SceneObject.SetActive(false);
            return;
        }
        camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"Displacement on '{SceneObject.Name}': the object has no Camera");
        rt = new RenderTexture(textureSize, textureSize, 0, RenderTextureFormat.RgHalf) { Name = TargetName };
        camera.TargetTexture = rt;
        Shader.SetGlobalTexture(ShaderID.DisplaceTex, rt);
    }

    protected override void OnEnable()
    {
        Shader.EnableKeyword(Keyword);
        _pipeline = RenderPipeline.Current;
        _pipeline.BeginCameraRendering += OnBeginCameraRendering;
        _pipeline.EndCameraRendering += OnEndCameraRendering;
    }

    protected override void OnDisable()
    {
        Shader.DisableKeyword(Keyword);
        if (_pipeline is null) return;
        _pipeline.BeginCameraRendering -= OnBeginCameraRendering;
        _pipeline.EndCameraRendering -= OnEndCameraRendering;
        _pipeline = null;
    }

    protected override void OnDestroy()
    {
        // The camera may be destroyed with this object before it: detach the map all the same.
        if (camera is not null) camera.TargetTexture = null;
        rt?.Dispose();
        rt = null;
    }

    void OnBeginCameraRendering(RenderContext context, Camera rendering)
    {
        if (rendering != camera || !followPlayer) return;
        Transform.Position = GraphicsManager.Instance.RolePosition + offset;
    }

    void OnEndCameraRendering(RenderContext context, Camera rendering)
    {
        if (rendering != camera) return;
        var position = camera.Transform.Position;
        displaceParam = new Vector4(position, camera.OrthographicSize);
        Shader.SetGlobalVector(ShaderID.DisplaceParam, displaceParam);
    }
}
