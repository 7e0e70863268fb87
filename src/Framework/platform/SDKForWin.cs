using KernoEngine.Core;

/// <summary>
/// The desktop bridge: the base behaviour with every command logged, the privacy consent accepted when the
/// shared values ask for it, and local notifications kept in a list instead of a system scheduler.
/// </summary>
public sealed class SDKForWin : SDKBase
{
    readonly List<LocalNotification> _notifications = [];

    public SDKForWin(IFileDialog? fileDialog = null, SettingsStore? settings = null, string? photoFolder = null)
        : base(fileDialog, settings, photoFolder) => SetDic("sdk_log,1");

    /// <summary>The notifications scheduled and not cancelled, in scheduling order.</summary>
    public IReadOnlyList<LocalNotification> Notifications => _notifications;

    public override void AfSdk_Event(string sNam)
    {
        base.AfSdk_Event(sNam);
        // Like a real SDK, the consent answer comes back later, on a following frame.
        if (sNam == "showPrivace" && GetDic("showPrivace") == "1")
            EngineLoop.Current.MainThread.Post(() => SDKManager.GetInstance().JavaEvent("showPrivace"));
    }

    public override void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay)
    {
        if (LocalNotification.Plan(id, title, content, newDate, isRepeatDay, DateTime.Now) is not { } notification) return;
        _notifications.RemoveAll(n => n.ID == id);
        _notifications.Add(notification);
    }

    public override void CleanNotification() => _notifications.Clear();
}
