using System.Collections;
using KernoEngine.Core;
using KernoEngine.Networking;

/// <summary>
/// The framework's single door to the platform SDK: owns the bridge, routes the SDK's messages to the scripts and
/// runs the photo flow. The SDK's messages arrive as calls of <see cref="JavaEvent"/> and <see cref="SetPhoto"/>.
/// </summary>
public sealed class SDKManager : Behaviour
{
    // One per engine loop thread; a process runs one loop.
    [ThreadStatic] static SDKManager? _instance;

    public SDKBase MsdkApi;

    /// <summary>The scripts' listener for SDK messages; ignores everything until the scripts set theirs.</summary>
    public EventUtils.EventWithString? CallBack = static _ => { };

    /// <summary>Where "ScreenLog," messages go: the frame-rate overlay's on-screen log.</summary>
    public EventUtils.EventWithString ScreenLog = FPS.Log;

    EventUtils.EventWithByte? _funcImg;

    public SDKManager()
    {
        SingleInstance.Claim(ref _instance, this);
        MsdkApi = CreateBridge();
    }

    public static SDKManager GetInstance() => _instance ?? SingleInstance.CreateManager<SDKManager>();

    public void Listen(EventUtils.EventWithString func) => CallBack = func;

    public void JavaEvent(string sData)
    {
        if (sData.StartsWith("SetDic,", StringComparison.Ordinal)) MsdkApi.SetDic(sData["SetDic,".Length..]);
        else if (sData.StartsWith("ScreenLog,", StringComparison.Ordinal)) ScreenLog(sData["ScreenLog,".Length..]);
        else CallBack?.Invoke(sData);
    }

    /// <summary>Asks for a photo; <paramref name="func"/> later receives its bytes, or nothing when none came.</summary>
    public void PhotoUI(string sImg, int w, int h, EventUtils.EventWithByte? func)
    {
        _funcImg = func;
        if (func is not null) MsdkApi.PhotoUI(sImg, w, h);
    }

    public void SetPhoto(string sUrl)
    {
        if (!string.IsNullOrEmpty(sUrl))
        {
            StartRoutine(Cor_Photo(sUrl));
            return;
        }
        var func = _funcImg;
        _funcImg = null;
        func?.Invoke(null);
    }

    public static string GetPhonePath(string sUrl) => AssetDataPath.OS is OperatingSystem.ANDROID or OperatingSystem.IOS ? "file://" + sUrl : sUrl;

    protected override void Update() => MsdkApi.Update();

    protected override void OnApplicationQuit() => MsdkApi.OnApplicationQuit();

    protected override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    IEnumerator Cor_Photo(string sUrl)
    {
        sUrl = GetPhonePath(sUrl);
        L.Log("Kerno.SDKManager.Cor_Photo:" + sUrl);
        byte[]? bytes;
        if (Application.IsMobile)
        {
            using var request = WebRequest.Get(sUrl);
            yield return request.Send();
            bytes = request.Result == WebRequestResult.Success ? request.Data : null;
        }
        else bytes = ReadPhoto(sUrl);
        var func = _funcImg;
        _funcImg = null;
        // No photo: the callback receives nothing.
        func?.Invoke(bytes!);
    }

    static byte[]? ReadPhoto(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Kerno.SDKManager.Cor_Photo:" + path + ">" + e.Message);
            return null;
        }
    }

    static SDKBase CreateBridge()
    {
        if (Application.Platform != RuntimePlatform.Android) return new SDKForWin();
        try { return new SDKForAndroid(); }
        catch (Exception e)
        {
            Log.Error("Kerno.SDKManager.GetInstance:" + e.Message);
            return new SDKBase();
        }
    }
}
