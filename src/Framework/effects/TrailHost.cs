using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel.WeaponTrail;

/// <summary>The character a trail follows: its root, its animation player and the player's states in the player's order.</summary>
internal sealed class TrailHost
{
    readonly List<AnimationState> _states = [];

    public Transform? Root { get; private set; }
    public Animation? Player { get; private set; }
    public List<AnimationState> States => _states;

    public void Set(Transform? root, Animation? player)
    {
        (Root, Player) = (root, player);
        _states.Clear();
        if (player is not null) _states.AddRange(player.States);
    }

    /// <summary>The first listed state the player reports playing, or none.</summary>
    public AnimationState? PlayingState()
    {
        if (Player is null) return null;
        foreach (var state in _states)
            if (Player.IsPlaying(state.Name)) return state;
        return null;
    }
}
