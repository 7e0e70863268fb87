/// <summary>
/// The SDK's Java side as the Android bridge calls it: the main activity's SDK object, the notification class
/// and the fields of "android.os.Build". Java failures surface as exceptions to the caller.
/// </summary>
public interface IJavaSdk
{
    void AfSdk_Event(string command);
    void PhotoUI(string image, int width, int height);
    bool OpenQuitPanel();
    bool IsSdkLogin();
    bool HasRight(string permission);
    bool CanAskRight(string permission);
    void AddNotification(int id, long delayMs, string title, string content);
    void AddRepeatingNotification(int id, long delayMs, string title, string content, long repeatIntervalMs);
    void CancelNotifications();
    string GetBuildField(string name);
}
