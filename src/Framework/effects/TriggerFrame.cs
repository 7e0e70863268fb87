namespace Prismel.WeaponTrail;

/// <summary>The frames of a clip at which a trail starts and ends, and whether this cycle has reached them.</summary>
public sealed class TriggerFrame
{
    public float start;
    public float end;
    public bool isStartTriggered;
    public bool isEndTriggered;
}
