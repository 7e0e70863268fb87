using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// The scripts' single entry to screen effects: attaches a post effect (and so its proxy) to a camera on demand,
/// switches vignetting, switches every effect off or back, and fades a radial blur in and out, advanced once per
/// frame by every camera's render manager.
/// </summary>
public sealed class PostEffectsManager
{
    public enum FadeState
    {
        FadeIn = 0,
        FadeOut = 1,
        None = 2,
    }

    public const float MAX_RB_BLUR_SPREAD = 0.5f;
    public const float MAX_RB_BLUR_RANGE = 5.0f;
    // The fade's full range; it stops short of the declared maximum.
    const float FadeRange = 2f;

    static PostEffectsManager? instance;

    QyvPostEffectProxy? _currentPostEffectProxy;
    float _radialBlurFadeTime;
    float _radialBlurCurrentTime;
    FadeState _radialBlurFadeState = FadeState.None;

    PostEffectsManager() => SingleInstance.Claim(ref instance, this);

    public static PostEffectsManager Instance => instance ?? new PostEffectsManager();

    public FadeState radialBlurFadeState => _radialBlurFadeState;
    public QyvPostEffectProxy? currentPostEffectProxy => _currentPostEffectProxy;

    /// <summary>The camera's proxy, adding a post effect (whose set-up adds the proxy) when the camera has none.</summary>
    public QyvPostEffectProxy? CreatePostEffectProxy(Camera camera)
    {
        if (camera.GetComponent<PostEffect>() is null) camera.SceneObject.AddComponent<PostEffect>();
        return camera.GetComponent<QyvPostEffectProxy>();
    }

    public QyvPostEffectProxy? GetPostEffectProxy(Camera camera) => camera.GetComponent<QyvPostEffectProxy>();

    public void StartRadialBlur(Camera? camera, float fadeInTime)
    {
        if (camera is null || !camera) return;
        var proxy = CreatePostEffectProxy(camera);
        _currentPostEffectProxy = proxy;
        if (proxy is not null)
        {
            proxy.RadialBlurEnabled = true;
            proxy.RadialBlurWidth = 0f;
            proxy.RadialBlurRange = 0f;
        }
        StartFade(fadeInTime, FadeState.FadeIn);
    }

    public void EndRadialBlur(float fadeOutTime) => StartFade(fadeOutTime, FadeState.FadeOut);

    void StartFade(float time, FadeState state)
    {
        _radialBlurFadeTime = time;
        _radialBlurCurrentTime = 0f;
        _radialBlurFadeState = state;
    }

    /// <summary>Depth of field is not drawn: accepted and ignored.</summary>
    public void SetDOFEnabled(bool enable, Camera? camera, float focalDistance, float Smoothness, float BlurWidth) { }

    /// <summary>On: through the camera's proxy (made if needed), where the level allows it. Off: only through an existing proxy.</summary>
    public void SetVignettingEnabled(bool enable, Camera? camera)
    {
        if (camera is null || !camera) return;
        var proxy = enable ? CreatePostEffectProxy(camera) : GetPostEffectProxy(camera);
        if (proxy is not null) proxy.VignettingEnabled = enable;
    }

    public void DisableAllPostEffects(Camera? camera)
    {
        if (camera is not null && camera && GetPostEffectProxy(camera) is { } proxy) proxy.DisableAllEffects();
    }

    public void RevertAllPostEffects(Camera? camera)
    {
        if (camera is not null && camera && GetPostEffectProxy(camera) is { } proxy) proxy.RevertAllEffects();
    }

    public void Update() => HandleRadialBlur();

    /// <summary>One step of the radial-blur fade, by the frame's time step.</summary>
    public void HandleRadialBlur()
    {
        var proxy = _currentPostEffectProxy;
        if (proxy is null || !proxy || _radialBlurFadeState == FadeState.None) return;
        var fadingOut = _radialBlurFadeState == FadeState.FadeOut;
        if (_radialBlurCurrentTime < _radialBlurFadeTime)
        {
            var t = Math.Clamp(_radialBlurCurrentTime / _radialBlurFadeTime, 0f, 1f);
            SetRadialBlur(proxy, fadingOut ? 1f - t : t);
        }
        else
        {
            _radialBlurFadeState = FadeState.None;
            if (!fadingOut) SetRadialBlur(proxy, 1f);
            else
            {
                proxy.RadialBlurEnabled = false;
                _currentPostEffectProxy = null;
            }
        }
        _radialBlurCurrentTime += Time.DeltaTime;
    }

    static void SetRadialBlur(QyvPostEffectProxy proxy, float amount)
    {
        proxy.RadialBlurWidth = MAX_RB_BLUR_SPREAD * amount;
        proxy.RadialBlurRange = FadeRange * amount;
    }
}
