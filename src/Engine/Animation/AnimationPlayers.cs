/*
 * Keeps one list of players per engine loop and steps it from that loop's Animating event. The
 * first Add on a loop makes the list and subscribes its handler once; later calls only edit the
 * list.
 */
using System.Runtime.CompilerServices;
using KernoEngine.Core;

namespace KernoEngine.Animation;

/// <summary>The enabled animation players and animators of each loop, stepped by the loop's animation notice.</summary>
internal static class AnimationPlayers
{
    static readonly ConditionalWeakTable<EngineLoop, List<IAnimationStep>> Lists = new();

    public static void Add(IAnimationStep player)
    {
        var list = Lists.GetValue(EngineLoop.Current, static loop =>
        {
            var players = new List<IAnimationStep>();
            loop.Animating += () =>
            {
                var deltaTime = Time.DeltaTime;
                // An index loop lets a player's Step add another player; a foreach would throw.
                for (var i = 0; i < players.Count; i++) players[i].Step(deltaTime);
            };
            return players;
        });
        if (!list.Contains(player)) list.Add(player);
    }

    public static void Remove(IAnimationStep player)
    {
        if (EngineLoop.HasCurrent && Lists.TryGetValue(EngineLoop.Current, out var list)) list.Remove(player);
    }
}
