using System.Collections;

namespace KernoClient.Autoplay;

/// <summary>
/// One step of a scripted session: what the hands do (<paramref name="Act"/>), what shows that it worked
/// (<paramref name="Reached"/>, checked every frame) and how long, in real seconds, it may take.
/// </summary>
public sealed record AutoplayStep(string Name, Func<StepContext, IEnumerator> Act, Func<StepContext, bool> Reached, float LimitSeconds)
{
    /// <summary>The step's name as its screenshot is called ("under water" → "under-water").</summary>
    public string ShotName => Name.Replace(' ', '-');
}
