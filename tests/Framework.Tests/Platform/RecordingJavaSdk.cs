/*
 * Adds a line of text to Calls for each recorded call, in order, so that a test can compare the
 * whole list. Permission queries answer false and leave no entry, while the constructor argument
 * decides the answer to the login query.
 */
namespace KernoFramework.Tests.Platform;

/// <summary>Stands in for the SDK's Java side and records what the Android bridge calls.</summary>
sealed class RecordingJavaSdk(bool sdkLogin) : IJavaSdk
{
    public List<string> Calls { get; } = [];

    public void AfSdk_Event(string command) => Calls.Add("AfSdk_Event " + command);
    public void PhotoUI(string image, int width, int height) => Calls.Add($"PhotoUI {image} {width} {height}");
    public bool OpenQuitPanel() { Calls.Add("OpenQuitPanel"); return true; }
    public bool IsSdkLogin() { Calls.Add("IsSdkLogin"); return sdkLogin; }
    public bool HasRight(string permission) => false;
    public bool CanAskRight(string permission) => false;
    /// <summary>
    /// The delay is left out of the text because it depends on the clock.
    /// </summary>
    public void AddNotification(int id, long delayMs, string title, string content) => Calls.Add($"AddNotification {id} {title} {content}");
    public void AddRepeatingNotification(int id, long delayMs, string title, string content, long repeatIntervalMs) =>
        Calls.Add($"AddRepeatingNotification {id} {title} {content} {repeatIntervalMs}");
    public void CancelNotifications() => Calls.Add("CancelNotifications");
    /// <summary>
    /// MODEL is the one known field; other names throw.
    /// </summary>
    public string GetBuildField(string name) => name == "MODEL" ? "Pixel" : throw new MissingFieldException("android.os.Build", name);
}
