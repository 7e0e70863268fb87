namespace Prismel.Tests.Scene;

/// <summary>Gives the listed draws in order, so a test can pick exactly which shape, intensity and pause come out.</summary>
public sealed class ScriptedRandom(params float[] draws) : Random
{
    int _next;

    public override float NextSingle() => draws[_next++];
}
