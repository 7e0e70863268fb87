namespace KernoEngine.Animation;

/// <summary>A player the loop's animation notice advances by the frame's time.</summary>
internal interface IAnimationStep
{
    void Step(float deltaTime);
}
