using System.Numerics;
using KernoEngine.Core;

namespace Prismel;

/// <summary>Keeps an effect upright: with <see cref="FreezeMode.Rotation"/> its world rotation stays identity however its parent turns.</summary>
public sealed class EffectController : Behaviour
{
    [Flags]
    public enum FreezeMode { None = 0, Position = 1, Rotation = 2, Scale = 4 }

    public FreezeMode freezeMode = FreezeMode.None;
    public Transform? cachedTransfrom;

    protected override void Awake() => cachedTransfrom = Transform;

    protected override void LateUpdate()
    {
        if (freezeMode == FreezeMode.Rotation && cachedTransfrom is not null) cachedTransfrom.Rotation = Quaternion.Identity;
    }
}
