using KernoEngine.Core;

/// <summary>
/// The hot-update manager: once per start it compares the installed, shipped and newest resource versions and brings
/// the installed resources up to date before the application core starts. The launch sequence hands over to it.
/// </summary>
public sealed class HotFixManager : Behaviour
{
    [ThreadStatic] static HotFixManager? _instance;

    public HotFixManager() => SingleInstance.Claim(ref _instance, this);

    public static HotFixManager GetInstance() => _instance ?? SingleInstance.CreateManager<HotFixManager>();

    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);
}
