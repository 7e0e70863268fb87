using KernoEngine.Core;

/// <summary>Where a staircase starts and ends, read by the scripts.</summary>
public sealed class StairsMono : Behaviour
{
    public Transform[] StartPosition = [];
    public Transform[] EndPosition = [];
}
