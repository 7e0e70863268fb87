namespace KernoEngine.Networking;

/// <summary>The device's network state as the platform reports it.</summary>
public static class Network
{
    static NetworkReachability? _override;

    /// <summary>Desktop machines have no carrier modem the engine can see, so they report a local network.</summary>
    public static NetworkReachability Reachability => _override ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Replaces the platform's answer (null gives it back), as a device on another network would report.</summary>
    public static void OverrideReachability(NetworkReachability? reachability) => _override = reachability;
}
