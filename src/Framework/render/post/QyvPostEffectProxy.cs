/*
 * Keeps three states per effect: the live flag on the post effect, the flag captured at wake, and
 * an option derived from the quality level. Awake captures the flags and then applies the level;
 * later level changes come in through OnChangeQualityLevel, whose option setters clear an effect
 * or bring back its captured flag. Script setters go through Set, which honours the option when
 * switching on. Switching off ends in Optimise, which may disable the whole component, so SwitchOn
 * enables it again.
 */
using KernoEngine.Core;

namespace Prismel;

/// <summary>
/// The only way the scripts switch a camera's post effects: an effect comes on only while the post-effect level
/// allows it, and the post effect switches itself off when none of the counted effects is left on.
/// </summary>
public sealed class QyvPostEffectProxy : Behaviour, IPostEffectQualityProxy
{
    /// <summary>
    /// Its length sizes the per-effect arrays, which are indexed by enum value, so the values must
    /// run from 0 without gaps.
    /// </summary>
    static readonly PostEffectSwitch[] All = Enum.GetValues<PostEffectSwitch>();

    PostEffect? _postEffect;
    /// <summary>
    /// Component state at wake, before the level touched it. When false, raising the level brings
    /// no effect back by itself.
    /// </summary>
    bool _rawEnabled;
    // Per effect, indexed by PostEffectSwitch: the flag captured at wake, and whether the level allows the effect.
    readonly bool[] _raw = new bool[All.Length];
    /// <summary>
    /// Starts all false. Saturation's entry is not set from the level, so SaturationEnable = true
    /// is ignored until OptnSaturationEnable is set to true.
    /// </summary>
    readonly bool[] _optn = new bool[All.Length];

    public PostEffect? postEffect => _postEffect;

    /// <summary>The post effect component's enabled state (not this proxy's).</summary>
    public new bool Enabled
    {
        get => _postEffect is not null && _postEffect.Enabled;
        set { if (_postEffect is not null) _postEffect.Enabled = value; }
    }

    /// <summary>
    /// The getters read the live flag, so a switch-on refused by the option reads back false.
    /// </summary>
    public bool SunShaftsEnabled { get => Get(PostEffectSwitch.SunShafts); set => Set(PostEffectSwitch.SunShafts, value); }
    public bool BloomEnabled { get => Get(PostEffectSwitch.Bloom); set => Set(PostEffectSwitch.Bloom, value); }
    public bool RadialBlurEnabled { get => Get(PostEffectSwitch.RadialBlur); set => Set(PostEffectSwitch.RadialBlur, value); }
    public bool LutEnabled { get => Get(PostEffectSwitch.Lut); set => Set(PostEffectSwitch.Lut, value); }
    public bool VignettingEnabled { get => Get(PostEffectSwitch.Vignetting); set => Set(PostEffectSwitch.Vignetting, value); }
    public bool SaturationEnable { get => Get(PostEffectSwitch.Saturation); set => Set(PostEffectSwitch.Saturation, value); }

    public bool OptnSunShaftsEnabled { get => Option(PostEffectSwitch.SunShafts); set => SetOption(PostEffectSwitch.SunShafts, value); }
    public bool OptnBloomEnabled { get => Option(PostEffectSwitch.Bloom); set => SetOption(PostEffectSwitch.Bloom, value); }
    public bool OptnRadialBlurEnabled { get => Option(PostEffectSwitch.RadialBlur); set => SetOption(PostEffectSwitch.RadialBlur, value); }
    public bool OptnLutEnabled { get => Option(PostEffectSwitch.Lut); set => SetOption(PostEffectSwitch.Lut, value); }
    public bool OptnVignettingEnabled { get => Option(PostEffectSwitch.Vignetting); set => SetOption(PostEffectSwitch.Vignetting, value); }
    public bool OptnSaturationEnable { get => Option(PostEffectSwitch.Saturation); set => SetOption(PostEffectSwitch.Saturation, value); }

    public float RadialBlurWidth
    {
        // Not gated by the level; without a post effect it reads 0 and writes are dropped.
        get => _postEffect?._radialBlurWidth ?? 0f;
        set { if (_postEffect is not null) _postEffect._radialBlurWidth = value; }
    }

    public float RadialBlurRange
    {
        get => _postEffect?._radialBlurRange ?? 0f;
        set { if (_postEffect is not null) _postEffect._radialBlurRange = value; }
    }

    public float VignettingIntensity
    {
        get => _postEffect?._vignettingIntensity ?? 0f;
        set { if (_postEffect is not null) _postEffect._vignettingIntensity = value; }
    }

    protected override void Awake()
    {
        _postEffect = GetComponent<PostEffect>();
        if (_postEffect is null)
        {
            Destroy(this);
            return;
        }
        _postEffect.Init();
        _rawEnabled = _postEffect.Enabled;
        // Must precede OnChangeQualityLevel, which can clear flags and disable the component;
        // captured afterwards, those effects could not be restored.
        foreach (var effect in All) Raw(effect) = _postEffect.GetFlag(effect);
        OnChangeQualityLevel();
    }

    /// <summary>Sets each effect's option from the post-effect level; saturation's option is left as it is.</summary>
    public void OnChangeQualityLevel()
    {
        if (_postEffect is null) return;
        var level = PostEffectsQuality.QualityLevel;
        var atLeastHigh = level >= PostEffectsQuality.Quality.High;
        // At High with View3D on, all but bloom of these five are allowed; at Medium, just LUT and
        // vignetting.
        OptnSunShaftsEnabled = atLeastHigh && GraphicsSetup.View3D;
        OptnBloomEnabled = level == PostEffectsQuality.Quality.Highest;
        OptnRadialBlurEnabled = atLeastHigh;
        OptnLutEnabled = level >= PostEffectsQuality.Quality.Medium;
        OptnVignettingEnabled = level >= PostEffectsQuality.Quality.Medium;
    }

    /// <summary>Switches the post effect component on when <paramref name="enabled"/>; never off.</summary>
    public void CheckEffectEnabled(bool enabled)
    {
        if (enabled && _postEffect is not null) _postEffect.Enabled = true;
    }

    public void DisableAllEffects()
    {
        if (_postEffect is null || !_postEffect.Enabled) return;
        // Leaves the options and captured flags alone, so RevertAllEffects can restore from them.
        foreach (var effect in All) Set(effect, false);
    }

    public void RevertAllEffects()
    {
        Enabled = _rawEnabled;
        if (!_rawEnabled) return;
        // Restores the wake state, not later script choices: bloom captured on stays off at High
        // because its option is false.
        foreach (var effect in All) Set(effect, Option(effect) && Raw(effect));
    }

    bool Get(PostEffectSwitch effect) => _postEffect is not null && _postEffect.GetFlag(effect);

    void Set(PostEffectSwitch effect, bool on)
    {
        if (_postEffect is null) return;
        if (!on)
        {
            if (_postEffect.GetFlag(effect)) _postEffect.SetFlag(effect, false);
            // Runs even if the flag was already off, so a redundant switch-off can still disable
            // the component.
            Optimise();
            return;
        }
        // A refused request is not remembered; raising the level later consults the captured flag
        // instead.
        if (Option(effect)) SwitchOn(effect);
    }

    void SetOption(PostEffectSwitch effect, bool value)
    {
        Option(effect) = value;
        // No check for an unchanged value: re-applying an allowed level turns a captured-on effect
        // back on even after a script switched it off.
        if (!value) Set(effect, false);
        else if (_rawEnabled && Raw(effect)) SwitchOn(effect);
    }

    /// <summary>
    /// Does not check the option; callers do that first.
    /// </summary>
    void SwitchOn(PostEffectSwitch effect)
    {
        if (_postEffect is null) return;
        _postEffect.Enabled = true;
        _postEffect.SetFlag(effect, true);
    }

    // Tone mapping and saturation alone do not keep the post effect on.
    void Optimise()
    {
        if (_postEffect is null) return;
        if (!_postEffect.SunShaftsEnabled && !_postEffect.BloomEnabled && !_postEffect.LutEnabled && !_postEffect.RadialBlurEnabled && !_postEffect.VignettingEnabled)
            _postEffect.Enabled = false;
    }

    /// <summary>
    /// Returned by reference, so callers can assign straight into the array.
    /// </summary>
    ref bool Option(PostEffectSwitch effect) => ref _optn[(int)effect];
    ref bool Raw(PostEffectSwitch effect) => ref _raw[(int)effect];
}
