using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Animation;

/// <summary>
/// Blends the tracks of several states onto the bones they name, weighing each state by its weight: the bones and
/// the sums are laid out once per binding, so posing a frame allocates nothing.
/// </summary>
internal sealed class PoseMixer
{
    readonly List<Transform> _bones = [];
    readonly Dictionary<AnimationState, int[]> _slots = [];
    Vector4[] _sums = [];
    float[] _weights = [];

    /// <summary>Finds the bones of every state's tracks under <paramref name="root"/>; tracks naming no bone are left out.</summary>
    public void Bind(Transform root, IEnumerable<AnimationState> states)
    {
        _bones.Clear();
        _slots.Clear();
        var index = new Dictionary<Transform, int>();
        foreach (var state in states)
        {
            var tracks = state.Clip.Tracks;
            var slots = new int[tracks.Count];
            for (var t = 0; t < tracks.Count; t++)
            {
                if (root.Find(tracks[t].Path) is not { } bone)
                {
                    slots[t] = -1;
                    continue;
                }
                if (!index.TryGetValue(bone, out var b))
                {
                    index[bone] = b = _bones.Count;
                    _bones.Add(bone);
                }
                slots[t] = b * 3 + (int)tracks[t].Channel;
            }
            _slots[state] = slots;
        }
        _sums = new Vector4[_bones.Count * 3];
        _weights = new float[_bones.Count * 3];
    }

    public bool IsBound(AnimationState state) => _slots.ContainsKey(state);

    public void Pose(IReadOnlyList<AnimationState> states)
    {
        Array.Clear(_sums);
        Array.Clear(_weights);
        for (var s = 0; s < states.Count; s++)
        {
            var state = states[s];
            if (!state.Enabled || state.Weight <= 0 || !_slots.TryGetValue(state, out var slots)) continue;
            var time = state.LocalTime;
            var tracks = state.Clip.Tracks;
            for (var t = 0; t < slots.Length; t++)
                if (slots[t] >= 0) Add(slots[t], tracks[t].Sample(time), state.Weight);
        }
        for (var slot = 0; slot < _sums.Length; slot++)
            if (_weights[slot] > 0) AnimationClip.Apply(_bones[slot / 3], (TransformChannel)(slot % 3), _sums[slot] / _weights[slot]);
    }

    void Add(int slot, Vector4 value, float weight)
    {
        // Quaternions q and -q are one rotation: add each on the side of the sum so far, or they cancel.
        if (slot % 3 == (int)TransformChannel.Rotation && Vector4.Dot(_sums[slot], value) < 0) value = -value;
        _sums[slot] += value * weight;
        _weights[slot] += weight;
    }
}
