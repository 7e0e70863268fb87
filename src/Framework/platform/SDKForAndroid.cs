using KernoEngine.Core;

/// <summary>
/// The Android bridge: forwards to the SDK's Java side. When that cannot be reached it logs why once and
/// keeps the base behaviour for the rest of the run.
/// </summary>
public sealed class SDKForAndroid : SDKBase
{
    readonly IJavaSdk? _activity;

    public SDKForAndroid() : this(LookUpJavaSdk) { }

    public SDKForAndroid(Func<IJavaSdk> lookUp, SettingsStore? settings = null) : base(settings: settings)
    {
        try { _activity = lookUp(); }
        catch (Exception e) { Log.Error("Kerno.SDKForAndroid:" + e.Message); }
    }

    public override void AfSdk_Event(string sNam)
    {
        if (_activity is not null && (IsSdkLogin() || sNam is not ("Logout" or "SwitchAccount"))) _activity.AfSdk_Event(sNam);
        else base.AfSdk_Event(sNam);
    }

    public override void PhotoUI(string sImg, int w, int h)
    {
        if (_activity is null) base.PhotoUI(sImg, w, h);
        else _activity.PhotoUI(sImg, w, h);
    }

    public override bool OpenQuitPanel() => _activity is not null && IsSdkLogin() && _activity.OpenQuitPanel();

    public override bool IsSdkLoginIn() => _activity?.IsSdkLogin() ?? false;

    public override string GetSystemBuildInfo(string property) => _activity?.GetBuildField(property) ?? "";

    public override bool HasRight(string sRight) => _activity?.HasRight(sRight) ?? true;

    public override bool CanAskRight(string sRight) => _activity?.CanAskRight(sRight) ?? true;

    public override void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay)
    {
        if (_activity is null || LocalNotification.Plan(id, title, content, newDate, isRepeatDay, DateTime.Now) is not { } n) return;
        if (isRepeatDay) _activity.AddRepeatingNotification(n.ID, n.DelayMs, n.Title, n.Content, n.RepeatIntervalMs);
        else _activity.AddNotification(n.ID, n.DelayMs, n.Title, n.Content);
    }

    public override void CleanNotification() => _activity?.CancelNotifications();

    // The engine has no Java bridge yet, so the activity is never reachable in this build.
    static IJavaSdk LookUpJavaSdk() =>
        throw new PlatformNotSupportedException("no Java bridge to \"com.kerno3d.player.MainActivity\".SdkActivity in this build");
}
