/*
 * Draws a two-point trail that records during a swing and then fades out by itself. SetHostInfo
 * names the character, StartTrail resets the run, and LateUpdate poses the character in small
 * steps while Itterate stores the blade's ends, newest section first. EndTrail just sets a
 * deadline; from then on LateUpdate calls FadeOut instead of recording, until that time has
 * passed. IsUpdating therefore stays true through the fade, and _fadeoutTime tells the two phases
 * apart. Released sections go to a pool for reuse.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.WeaponTrail;

/// <summary>
/// A trail between the outer and inner end of the blade, re-sampled every <see cref="STEP"/> seconds of animation.
/// When it ends it fades out over <see cref="_fadeoutDuration"/>: the ribbon drifts outwards along the blade while
/// its material's "_Color" alpha and "_Brightness" fall to zero.
/// </summary>
public class ProceduralSimpleNew : WeaponTrailBase, ITrailSections
{
    public const float STEP = 0.003f;
    /// <summary>
    /// Blade lengths up to this count as having no direction, because normalising a zero vector
    /// gives NaN.
    /// </summary>
    const float NoDirection = 1e-5f;

    /// <summary>Outer and inner end of the blade at one sample, and the outward direction along it.</summary>
    public sealed class Section
    {
        public Vector3[] points = new Vector3[2];
        public Vector3 moveDir;
    }

    public Transform? _innerPoint;
    public Transform? _outerPoint;
    public float _fadeoutDuration = 0.25f;
    public float _spreadSpeed = 2f;

    protected Transform? _rootTr;
    protected Animation? _rootAnimation;
    protected Mesh? _mesh;
    protected List<Section> _sections = [];

    float _lastAnimStateTime;
    Vector3 _lastRootEulerAngles;
    Vector3 _lastRootPosition;
    List<AnimationState> _allAnimationStates => _host.States;
    AnimationState? _lastAnimState;
    int _vertexCountPerSection;
    int _maxSections;
    Vector3[] _meshVertices = [];
    Transform? _tr;
    Renderer? _renderer;
    /// <summary>
    /// The engine time at which the fade is over; 0 means that no fade is set.
    /// </summary>
    float _fadeoutTime;
    Material? _materal;
    float _originalBrightness;
    Color _originalColor;
    float _fadeAlpha = 1f;
    float _fadeBrightness = 4f;

    readonly TrailHost _host = new();
    readonly Stack<Section> _spare = new();

    int ITrailSections.SectionCount => _sections.Count;
    Vector3 ITrailSections.Point(int section, int point) => _sections[section].points[point];

    internal int SectionCount => _sections.Count;

    protected override void Awake()
    {
        _tr = Transform;
        _renderer = GetComponent<Renderer>();
        if (_outerPoint is null || _innerPoint is null)
        {
            L.LogError("must specify all shape points!");
            Enabled = false;
            return;
        }
        _vertexCountPerSection = 2;
        _maxSections = (int)MathF.Floor(_time / STEP);
        if (_time <= 0)
        {
            Enabled = false;
            L.LogError("[ProceduralSimple.Awake] time MUST be bigger than 0!");
            return;
        }
        _mesh = new Mesh(SceneObject.Name + " trail");
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = _mesh;
        _meshVertices = TrailRibbon.Build(_mesh, _maxSections, _vertexCountPerSection, null);
        if (_renderer?.Material is { } material)
        {
            _materal = material;
            _originalBrightness = material.GetFloat("_Brightness");
            _originalColor = material.GetColor("_Color");
        }
    }

    public override void SetHostInfo(Transform? rootTr, Animation? rootAnim)
    {
        _rootTr = rootTr;
        _rootAnimation = rootAnim;
        _host.Set(rootTr, rootAnim);
    }

    protected override void LateUpdate()
    {
        if (!IsUpdating || _mesh is null) return;
        // The fade is handled before the character is checked, so it can finish even after the
        // host is set to null.
        if (_fadeoutTime != 0)
        {
            FadeOut();
            return;
        }
        if (_rootTr is null || _rootAnimation is null) return;
        if (_host.PlayingState() is not { } state) return;
        if (state != _lastAnimState)
        {
            _lastAnimStateTime = state.Time;
            _lastRootEulerAngles = MathUtil.ToEulerDegrees(_rootTr.Rotation);
            _lastRootPosition = _rootTr.Position;
            _lastAnimState = state;
        }
        var (time, rotation, position) = (state.Time, _rootTr.Rotation, _rootTr.Position);
        var euler = MathUtil.ToEulerDegrees(rotation);
        // Each axis turns by its wrapped difference: from 350° to 10° the raw −340 becomes 20, so
        // the halfway pose is 360° and not 180°.
        var turn = new Vector3(ShorterWay(euler.X - _lastRootEulerAngles.X), ShorterWay(euler.Y - _lastRootEulerAngles.Y), ShorterWay(euler.Z - _lastRootEulerAngles.Z));
        for (var t = _lastAnimStateTime; t < time;)
        {
            t += STEP;
            state.Time = t;
            // The last step can pass the current time: from 1.000 to 1.010 the samples fall at
            // 1.003, 1.006, 1.009 and 1.012, and the clamp turns the last fraction, 1.2, into 1 so
            // that the root does not overshoot.
            var f = Math.Clamp((t - _lastAnimStateTime) / (time - _lastAnimStateTime), 0f, 1f);
            _rootTr.Rotation = MathUtil.FromEulerDegrees(_lastRootEulerAngles + turn * f);
            _rootTr.Position = Vector3.Lerp(_lastRootPosition, position, f);
            _rootAnimation.Sample();
            Itterate();
        }
        UpdateTrail(trim: true);
        state.Time = time;
        _rootTr.Rotation = rotation;
        _rootTr.Position = position;
        (_lastAnimStateTime, _lastRootEulerAngles, _lastRootPosition) = (time, euler, position);
    }

    /// <summary>An angle difference wrapped into (−180, 180], so the root turns the shorter way round.</summary>
    static float ShorterWay(float degrees)
    {
        // The remainder keeps the sign of its input: −190 stays −190 and becomes 170 with a full
        // turn added, while 200 exceeds 180 and becomes −160.
        var wrapped = degrees % 360f;
        if (wrapped < 0) wrapped += 360f;
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }

    void FadeOut()
    {
        if (Time.TimeSinceStart > _fadeoutTime)
        {
            IsUpdating = false;
            // Only the positions are emptied (not the triangles, built once), so a trail started again draws.
            ClearTrail();
            return;
        }
        var dt = Time.DeltaTime;
        foreach (var section in _sections)
        {
            // Both ends get the same offset, so the ribbon drifts without changing its width; at
            // speed 2 and a frame of 0.02 s that is 0.04 units.
            var drift = section.moveDir * (_spreadSpeed * dt);
            section.points[0] += drift;
            section.points[1] += drift;
        }
        // Each value falls by its starting amount divided by the duration: an alpha of 1 over 0.25
        // s loses 0.08 in a frame of 0.02 s.
        _fadeAlpha = MathF.Max(0f, _fadeAlpha - _originalColor.A / _fadeoutDuration * dt);
        _fadeBrightness = MathF.Max(0f, _fadeBrightness - _originalBrightness / _fadeoutDuration * dt);
        _materal?.SetColor("_Color", _originalColor.WithAlpha(_fadeAlpha));
        _materal?.SetFloat("_Brightness", _fadeBrightness);
        // No section is added during the fade, so the count is still within the limit kept by the
        // last recording frame.
        UpdateTrail(trim: false);
    }

    void Itterate()
    {
        var section = _spare.Count > 0 ? _spare.Pop() : new Section();
        section.points[0] = _outerPoint!.Position;
        section.points[1] = _innerPoint!.Position;
        var along = section.points[0] - section.points[1];
        section.moveDir = along.Length() > NoDirection ? Vector3.Normalize(along) : Vector3.Zero;
        // Inserting at the front keeps index 0 the newest, which UpdateTrail relies on when it
        // cuts the tail and passes newestFirst.
        _sections.Insert(0, section);
    }

    void UpdateTrail(bool trim)
    {
        if (trim && _sections.Count > _maxSections)
        {
            for (var i = _maxSections; i < _sections.Count; i++) _spare.Push(_sections[i]);
            _sections.RemoveRange(_maxSections, _sections.Count - _maxSections);
        }
        TrailRibbon.Rebuild(this, _mesh!, _meshVertices, _maxSections, _vertexCountPerSection, newestFirst: true, _tr!);
    }

    public override void StartTrail()
    {
        base.StartTrail();
        if (_renderer is { Enabled: false }) _renderer.Enabled = true;
        _lastAnimState = null;
        // Clearing the deadline cancels a fade still under way; the lines below drop its sections
        // and restore the material values it changed.
        _fadeoutTime = 0;
        ReleaseSections();
        _materal?.SetFloat("_Brightness", _originalBrightness);
        _materal?.SetColor("_Color", _originalColor);
        _fadeAlpha = _originalColor.A;
        _fadeBrightness = _originalBrightness;
    }

    /// <summary>
    /// Does not call the base method: that would set IsUpdating to false, and LateUpdate would
    /// return before it reached FadeOut. A repeated call sets the deadline anew.
    /// </summary>
    public override void EndTrail() => _fadeoutTime = Time.TimeSinceStart + _fadeoutDuration;

    protected override void ClearTrail()
    {
        if (_mesh is null) return;
        Array.Clear(_meshVertices);
        _mesh.SetVertices(_meshVertices);
        if (_renderer is not null) _renderer.Enabled = false;
        ReleaseSections();
    }

    void ReleaseSections()
    {
        // A section must leave the list once it is in the pool, or a later sample would overwrite
        // one still being drawn.
        foreach (var section in _sections) _spare.Push(section);
        _sections.Clear();
    }
}
