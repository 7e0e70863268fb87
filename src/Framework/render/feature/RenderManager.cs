using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Per-camera rendering state: registers the camera with <see cref="GraphicsManager"/>, greys only its own camera's
/// picture when asked, advances the radial-blur fade each frame, fades the scenery hiding the player when asked, and
/// collects the role effects the camera draws.
/// </summary>
public sealed class RenderManager : Behaviour, IRenderManager
{
    public const string GrayKeyword = "_GRAY_ON";

    public Camera? camera;
    public RoleEffectPass roleEffectPass = new();
    public bool sceneBlockEnabled;
    public SceneBlock sceneBlock = new();

    RenderPipeline? _pipeline;

    public bool grayEnabled { get; set; }
    public bool isMainCamera { get; set; }

    public void AddRoleEffect(RoleEffect roleEffect) => roleEffectPass.AddEffect(roleEffect);

    protected override void Awake()
    {
        camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"RenderManager on '{SceneObject.Name}': the object has no Camera");
        camera.CullingMask &= ~LayerUtil.GetMask(LayerUtil.Displacement);
        isMainCamera = SceneObject.Tag == Camera.MainCameraTag;
        roleEffectPass.Init(camera);
        GraphicsManager.Instance.RegisterRenderManager(this);
        Shader.SetGlobalFloat(ShaderID.GrayEnabled, 0f);
        Shader.DisableKeyword(GrayKeyword);
    }

    // Once per enabled manager: two managed cameras advance the fade twice a frame.
    protected override void Update() => PostEffectsManager.Instance.HandleRadialBlur();

    protected override void LateUpdate()
    {
        if (sceneBlockEnabled) sceneBlock.Update(camera!);
    }

    protected override void OnEnable()
    {
        _pipeline = RenderPipeline.Current;
        _pipeline.BeginCameraRendering += OnBeginCameraRendering;
        _pipeline.VolumeUpdated += OnVolumeUpdated;
        _pipeline.EndCameraRendering += OnEndCameraRendering;
    }

    protected override void OnDisable()
    {
        if (_pipeline is null) return;
        _pipeline.BeginCameraRendering -= OnBeginCameraRendering;
        _pipeline.VolumeUpdated -= OnVolumeUpdated;
        _pipeline.EndCameraRendering -= OnEndCameraRendering;
        _pipeline = null;
    }

    protected override void OnDestroy()
    {
        GraphicsManager.Instance.UnregisterRenderManager(this);
        roleEffectPass.Release();
    }

    void OnBeginCameraRendering(RenderContext context, Camera rendering)
    {
        if (rendering != camera || !grayEnabled) return;
        Shader.EnableKeyword(GrayKeyword);
        Shader.SetGlobalFloat(ShaderID.GrayEnabled, 1f);
    }

    // Role effects join during the begin notice; the volume notice comes after it and before any draw.
    void OnVolumeUpdated(RenderContext context, Camera rendering)
    {
        if (rendering == camera) roleEffectPass.Render();
    }

    void OnEndCameraRendering(RenderContext context, Camera rendering)
    {
        if (rendering != camera) return;
        if (grayEnabled)
        {
            Shader.DisableKeyword(GrayKeyword);
            Shader.SetGlobalFloat(ShaderID.GrayEnabled, 0f);
        }
        roleEffectPass.OnPostRender();
    }
}
