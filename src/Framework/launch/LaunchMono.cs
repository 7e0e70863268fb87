using System.Collections;
using KernoEngine.Core;
using KernoEngine.Graphics;
using Prismel;

/// <summary>
/// The component of the first scene. It runs the start-up sequence once per process: paths, the launch pictures,
/// logo and intro video, the app configuration, the privacy consent, the login parameters, then the hand-over to the
/// hot-update manager. It also owns the report channel to the statistics service.
/// </summary>
public class LaunchMono : Behaviour
{
    const string NotificationPermission = "android.permission.POST_NOTIFICATIONS";

    /// <summary>The start-up sequence has not run yet in this process.</summary>
    public static bool LaunchGame = true;
    /// <summary>The launch background; the update window shows it behind every panel.</summary>
    public static Texture2D? DynamicTexture;
    public static Texture2D? DynamicLogo;
    /// <summary>The update window is showing a loading progress.</summary>
    public static bool IsResLoading;

    PostWebRequest _postWeb = new();
    bool _serverConfigRunning;

    static SDKBase Sdk => SDKManager.GetInstance().MsdkApi;

    protected override void Start() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        if (!LaunchGame) yield break;
        LaunchGame = false;
        AssetDataPath.GetInstance();
        Sdk.AfSdk_Event("Init");
        _postWeb = new PostWebRequest();
        yield return _postWeb.Get(AssetDataPath.StreamingAssetsPath + AssetDataPath.LoadingPng, 2);
        DynamicTexture = _postWeb.texture;
        if (DynamicTexture is null) L.LogError("Krn.LaunchMono.StartUp: no launch background: " + _postWeb.error);
        AskRight();

        yield return _postWeb.Get(AssetDataPath.StreamingAssetsPath + AssetDataPath.HotFixLogoPng, 2);
        if (_postWeb.texture is { } logo)
        {
            DynamicLogo = logo;
            HotFixWindow.ShowLogo("Logo");
            yield return new WaitForSecondsRealtime(2);
        }

        var video = AssetDataPath.StreamingAssetsPath + AssetDataPath.StartMp4;
        yield return _postWeb.Get(video, 0);
        if (string.IsNullOrEmpty(_postWeb.error))
        {
            HotFixWindow.ShowVideo(video);
            yield return new WaitForSecondsRealtime(3);
        }

        StartRoutine(AssetDataPath.ClientPlat ? IdPanel() : AppConfig());
    }

    /// <summary>Asks for the notification permission when the SDK wants it asked and it is not granted yet.</summary>
    public void AskRight()
    {
        if (Sdk.GetDic("AskRight") == "1" && !Sdk.HasRight(NotificationPermission))
            Sdk.AfSdk_Event("AskRight," + NotificationPermission);
    }

    IEnumerator IdPanel()
    {
        HotFixWindow.ShowClientPlatPanel(_ => StartRoutine(AppConfig()));
        yield return new WaitForSecondsRealtime(0);
    }

    IEnumerator AppConfig()
    {
        HotFixWindow.ShowBubbleTips(L.Language(1), false);
        var file = AssetDataPath.StreamingAssetsPath + AssetDataPath.AppConfigFile;
        yield return _postWeb.Get(file, 1);
        try
        {
            if (!string.IsNullOrEmpty(_postWeb.error)) throw new InvalidDataException(_postWeb.error);
            ServerConfig.ReadAppConfig(_postWeb.data ?? []);
        }
        catch (InvalidDataException e)
        {
            // A package without a readable app configuration cannot start; the user can only leave.
            L.LogError("Krn.LaunchMono.AppConfig:" + file + "\n>" + e.Message);
            HotFixWindow.ShowTipsOneKey(L.Language(7), _ => Sdk.QuitNow(), false);
            yield break;
        }

        var ids = Sdk.GetDic("AppConfig");
        var hyphen = ids.IndexOf('-');
        if (hyphen > 0)
        {
            ServerConfig.PlatId = ids[..hyphen];
            ServerConfig.DitchId = ids[(hyphen + 1)..];
        }

        if (Sdk.GetDic("showPrivace") == "1" && Application.Settings.GetString("showPrivace") != "1")
        {
            var accepted = false;
            EventUtils.EventWithString? listener = null;
            listener = message =>
            {
                if (message != "showPrivace") return;
                Application.Settings.SetString("showPrivace", "1");
                SDKManager.GetInstance().CallBack -= listener;
                accepted = true;
            };
            SDKManager.GetInstance().CallBack += listener;
            Sdk.AfSdk_Event("showPrivace");
            while (!accepted) yield return null;
        }

        Sdk.AfSdk_Event("InitSub");
        yield return ServerConfigRoutine();
    }

    IEnumerator ServerConfigRoutine()
    {
        _serverConfigRunning = true;
        var url = ServerConfig.SeverConfigUrl;
        yield return _postWeb.Get(url, 0);
        SDKManager.GetInstance();
        var error = _postWeb.error;
        if (string.IsNullOrEmpty(error))
        {
            try
            {
                ServerConfig.ReadServerConfig(_postWeb.text ?? "");
            }
            catch (FormatException e)
            {
                error = _postWeb.text + "\n" + e.Message;
            }
        }
        _serverConfigRunning = false;
        if (string.IsNullOrEmpty(error))
        {
            UpDataToUrl("g20001", "");
            HotFixManager.GetInstance();
            yield break;
        }
        L.LogError("OnConnectSeverConfig:" + url + "\n>" + error);
        // A press while a retry is already under way does not start a second one.
        HotFixWindow.ShowTipsOneKey(L.Language(2), _ => { if (!_serverConfigRunning) StartRoutine(ServerConfigRoutine()); }, false);
    }

    protected override void OnApplicationPause(bool paused) =>
        SDKManager.GetInstance().CallBack?.Invoke("OnApplicationPause," + (paused ? 1 : 0));

    /// <summary>Sends one report event to the SDK and, when a report address is known, to the statistics service.</summary>
    public static void UpDataToUrl(string sEvent, string str)
    {
        Sdk.AfSdk_Event("Report," + sEvent);
        if (string.IsNullOrEmpty(ServerConfig.ClientBiUrl)) return;
        var identity = Application.Settings.GetString("DeviceID");
        if (string.IsNullOrEmpty(identity))
        {
            identity = ServerConfig.PlatId + "_" + ServerConfig.DitchId + "_" + GetTime1970() + "_" + Random.Shared.Next(1, 100000);
            Application.Settings.SetString("DeviceID", identity);
        }
        var url = ServerConfig.ClientBiUrl + "&counter=load&key=" + BuildSettings.Current.StatisticsKey + "&data=" + ServerConfig.PlatId +
            "|0|0|enter_game|" + sEvent + "|1|" + str + "|" + identity + "|" + ServerConfig.DitchId;
        new PostWebRequest().PostWebForStr(url, null, null, null);
    }

    /// <summary>Whole seconds since 1970-01-01 08:00 local time.</summary>
    public static long GetTime1970() => GameUtils.GetTime1970();
}
