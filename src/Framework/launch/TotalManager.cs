using KernoEngine.Core;

/// <summary>The application core, created when the hot update hands over. It starts the game's services and scripts.</summary>
public sealed class TotalManager : Behaviour
{
    [ThreadStatic] static TotalManager? _instance;

    public TotalManager() => SingleInstance.Claim(ref _instance, this);

    public static TotalManager GetInstance() => _instance ?? SingleInstance.CreateManager<TotalManager>();

    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);
}
