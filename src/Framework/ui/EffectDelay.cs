using KernoEngine.Core;

/// <summary>
/// Reveals the listed objects one by one: each time the component is enabled they are all hidden, and each
/// shows once its delay (same position in <see cref="DelayTime"/>, seconds) has passed.
/// </summary>
public sealed class EffectDelay : Behaviour
{
    public List<SceneObject?> Objects = [];
    public List<float> DelayTime = [];
    float _time;
    readonly List<bool> _actives = [];

    protected override void OnEnable()
    {
        // Objects listed since the last time count as shown, as the first list does when the component is made.
        while (_actives.Count < Objects.Count) _actives.Add(true);
        if (_actives.Count > Objects.Count) _actives.RemoveRange(Objects.Count, _actives.Count - Objects.Count);
        _time = 0f;
        for (var i = 0; i < _actives.Count; i++)
        {
            if (!_actives[i]) continue;
            Objects[i]?.SetActive(false);
            _actives[i] = false;
        }
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        for (var i = 0; i < _actives.Count; i++)
        {
            // An object without a delay of its own shows at once.
            if (_actives[i] || (i < DelayTime.Count ? DelayTime[i] : 0f) > _time) continue;
            Objects[i]?.SetActive(true);
            _actives[i] = true;
        }
    }
}
