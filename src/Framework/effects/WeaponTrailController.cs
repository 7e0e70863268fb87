/*
 * Loops a clip by hand and switches trails by its clock. Awake finds the player under the topmost
 * object, hands each configured trail its host and checks the trigger frames. Start stops playback
 * and starts the ProceduralSimple trails, which the trigger frames do not control. Update begins a
 * cycle whenever the clock reads exactly 0, then fires the triggers whose time has come, guarded
 * by the two flags in TriggerFrame.
 */
using System.Globalization;
using System.Text;
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel.WeaponTrail;

/// <summary>
/// Plays one clip over and over and starts and ends its trails at the clip's configured frames; frames past the
/// clip or ending before they start are reported, and used as they are.
/// </summary>
public class WeaponTrailController : Behaviour
{
    public AnimationClip? _animationClip;
    public TrailSet[] _trailSets = [];
    /// <summary>
    /// Awake writes the trigger times here in seconds; Update divides the frames itself, so later
    /// changes to them take effect without showing here.
    /// </summary>
    public string TrailReader = "";

    Animation? _animation;
    AnimationState? _state;
    float _frameRate;
    Transform? _root;

    protected override void Awake()
    {
        _root = Transform.Root;
        _animation = _root.SceneObject.GetComponentInChildren<Animation>(includeInactive: true);
        foreach (var set in _trailSets) set.trailObject?.SetHostInfo(_root, _animation);
        if (_animationClip is null || _animation?[_animationClip.Name] is not { } state)
        {
            L.LogError($"[WeaponTrailController.Awake] {SceneObject.Name}: no animation player under the root plays the clip '{_animationClip?.Name}'");
            Enabled = false;
            return;
        }
        _state = state;
        _state.WrapMode = WrapMode.Once;
        _frameRate = _animationClip.FrameRate;
        var reader = new StringBuilder();
        foreach (var set in _trailSets)
        {
            var name = set.trailObject?.SceneObject.Name ?? "";
            for (var i = 0; i < set.triggerFrames.Length; i++)
            {
                var frame = set.triggerFrames[i];
                // Frame 15 of a clip at 30 frames a second is 0.5 s.
                float start = frame.start / _frameRate, end = frame.end / _frameRate;
                if (_state.Length < start) L.LogError($"{name}[{i}]: 开始时间超时");
                if (_state.Length < end) L.LogError($"{name}[{i}]: 结束时间超时");
                if (frame.start >= frame.end) L.LogError($"{name}[{i}]: 结束时间不能小于或等于开始时间");
                reader.Append(CultureInfo.InvariantCulture, $"{name}: 开始时间:{start}, 结束时间:{end}; ");
            }
        }
        TrailReader = reader.ToString();
    }

    protected override void Start()
    {
        _animation!.Stop();
        var trails = new List<ProceduralSimple>();
        _root!.SceneObject.GetComponentsInChildren(trails);
        foreach (var trail in trails)
        {
            trail.SetHostInfo(_root, _animation);
            trail.StartTrail();
        }
    }

    protected override void Update()
    {
        if (_state!.Time == 0)
        {
            foreach (var set in _trailSets)
            {
                set.trailObject?.EndTrail();
                // The flags are cleared before the triggers are tested below, so a start frame of
                // 0 fires in this same update.
                foreach (var frame in set.triggerFrames) frame.isStartTriggered = frame.isEndTriggered = false;
            }
            _animation!.Play(_state.Name);
        }
        for (var s = _trailSets.Length - 1; s >= 0; s--)
        {
            var set = _trailSets[s];
            for (var i = set.triggerFrames.Length - 1; i >= 0; i--)
            {
                var frame = set.triggerFrames[i];
                // An update may step over the exact time, hence >=: with updates at 0.32 and 0.35,
                // a start at 0.333 s fires at 0.35. The flag keeps it from firing again in the
                // cycle.
                if (_state.Time >= frame.start / _frameRate && !frame.isStartTriggered)
                {
                    set.trailObject?.StartTrail();
                    frame.isStartTriggered = true;
                }
                // The end is tested after the start, so an update that passes both starts the
                // trail and then sets its fade; the other order would leave it recording.
                if (_state.Time >= frame.end / _frameRate && !frame.isEndTriggered)
                {
                    set.trailObject?.EndTrail();
                    frame.isEndTriggered = true;
                }
            }
        }
    }
}
