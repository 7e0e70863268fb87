using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Networking;

/// <summary>
/// The bridge to the platform SDK. This base imitates an SDK that is present but does nothing: commands are
/// logged and handled locally, rights are granted, and a photo is picked with the desktop file dialog.
/// </summary>
public class SDKBase
{
    public const string PhotoFilter = "*.jpg;*.png;*.bmp";
    const string UserIdKey = "UserID";

    readonly Dictionary<string, string> _dic = new(StringComparer.Ordinal);
    readonly IFileDialog _fileDialog;
    readonly SettingsStore? _settings;
    readonly string _sDirExe;
    int _iW;
    int _iH;
    bool _sImgPhoto;
    string _sFileRight = "";
    string? _sImgEnd;
    WebRequest? _http;

    /// <param name="fileDialog">the open-file dialog of the photo pick; SDL's by default</param>
    /// <param name="settings">the settings store holding "UserID" without SDK login; the engine's by default</param>
    /// <param name="photoFolder">where the scaled photo is written; found from the engine's folders by default</param>
    public SDKBase(IFileDialog? fileDialog = null, SettingsStore? settings = null, string? photoFolder = null)
    {
        _fileDialog = fileDialog ?? new SdlFileDialog();
        _settings = settings;
        _sDirExe = photoFolder ?? PhotoFolder.Find(Application.DataPath, Application.PersistentDataPath);
    }

    /// <summary>0 not yet known, 1 the game's own login, 2 the SDK handles login.</summary>
    public int SdkLoginType { get; private set; }

    SettingsStore Settings => _settings ?? Application.Settings;

    public virtual void AfSdk_Event(string sNam)
    {
        if (GetDic("sdk_log") == "1") Log.Info("Kerno.SDKBase.AfSdk_Event:" + Loggable(sNam));
        if (sNam.StartsWith("SetDic,", StringComparison.Ordinal)) SetDic(sNam["SetDic,".Length..]);
        if (sNam is "Logout" or "SwitchAccount") SDKManager.GetInstance().JavaEvent("LogoutCallBack");
    }

    /// <summary>The desktop photo step: picks up the dialog's answer, then the loaded picture.</summary>
    public virtual void Update()
    {
        var chosen = _sImgEnd;
        if (chosen is not null && _sFileRight == PhotoFilter)
        {
            _sImgPhoto = false;
            _sFileRight = "";
            _sImgEnd = null;
            if (chosen.Length == 0)
            {
                SDKManager.GetInstance().SetPhoto("");
                return;
            }
            _http = WebRequest.GetTexture(chosen);
            _http.Send();
        }
        if (_http is { IsDone: true } done)
        {
            _http = null;
            FinishPick(done);
        }
    }

    public virtual void OnApplicationQuit() { }

    public virtual void QuitNow() => Application.Quit();

    public virtual void PhotoUI(string sImg, int w, int h)
    {
        if (_http is not null || _sImgPhoto) return;
        _iW = w;
        _iH = h;
        _sImgPhoto = true;
        _sFileRight = PhotoFilter;
        var loop = EngineLoop.Current;
        _fileDialog.ShowOpenFile(PhotoFilter, path => loop.MainThread.Post(() => _sImgEnd = path));
    }

    public virtual bool OpenQuitPanel() => false;

    public virtual bool IsSdkLoginIn() => false;

    public virtual string GetSystemBuildInfo(string property) => "";

    public virtual bool HasRight(string sRight) => true;

    public virtual bool CanAskRight(string sRight) => true;

    public virtual void RegisterRight() { }

    public virtual void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay) { }

    public virtual void CleanNotification() { }

    /// <summary>The shared value of <paramref name="sNam"/>, or empty text; without SDK login "UserID" comes from the settings store.</summary>
    public string GetDic(string sNam)
    {
        if (sNam == UserIdKey && !IsSdkLogin()) return Settings.GetString(UserIdKey, "");
        SettleLoginType();
        return _dic.GetValueOrDefault(sNam, "");
    }

    /// <summary>Sets a shared value from "name,value" (split at the first comma; no comma sets empty text; a leading comma is ignored).</summary>
    public void SetDic(string sNam)
    {
        if (sNam.Length == 0 || sNam[0] == ',') return;
        var comma = sNam.IndexOf(',');
        var name = comma < 0 ? sNam : sNam[..comma];
        var value = comma < 0 ? "" : sNam[(comma + 1)..];
        if (name == UserIdKey && !IsSdkLogin()) Settings.SetString(UserIdKey, value);
        else _dic[name] = value;
    }

    public bool IsSdkLogin()
    {
        SettleLoginType();
        return SdkLoginType == 2;
    }

    /// <summary>Asks the SDK once whether it handles login.</summary>
    protected void SettleLoginType()
    {
        if (SdkLoginType != 0) return;
        SdkLoginType = 1;
        if (IsSdkLoginIn()) SdkLoginType = 2;
    }

    void FinishPick(WebRequest request)
    {
        using (request)
        {
            var picture = request.Result == WebRequestResult.Success ? request.Texture : null;
            if (picture is null)
            {
                FailPick(request.Url, request.Error ?? "no picture");
                return;
            }
            using (picture)
            {
                var width = _iW <= 0 ? _iH : _iW;
                var height = _iH;
                if (width <= 0 || height <= 0) (width, height) = (picture.Width, picture.Height);
                using var scaled = PhotoScaler.Scale(picture, width, height);
                var path = _sDirExe + "cut.png";
                try { File.WriteAllBytes(path, scaled.EncodeToPng()); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    FailPick(request.Url, e.Message);
                    return;
                }
                SDKManager.GetInstance().SetPhoto(path);
            }
        }
    }

    static void FailPick(string url, string error)
    {
        Log.Error("Kerno.SDKForWin.CheckTalk:" + url + ">" + error);
        SDKManager.GetInstance().SetPhoto("");
    }

    /// <summary>The command as logged: shared values may be tokens, so only their names are written.</summary>
    static string Loggable(string command)
    {
        if (!command.StartsWith("SetDic,", StringComparison.Ordinal)) return command;
        var valueAt = command.IndexOf(',', "SetDic,".Length);
        return valueAt < 0 ? command : command[..(valueAt + 1)] + "***";
    }
}
