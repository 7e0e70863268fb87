using System.Collections;
using System.Security.Cryptography;
using System.Text;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Networking;
using Prismel;

/// <summary>
/// The framework's HTTP utility. One object serves one caller: plain downloads the caller waits on (text, bytes or a
/// texture), cloud-storage writes and reads, image checks and general requests. Storage, image and general requests
/// run as routines on the SDK manager, so they outlive the screen that started them; their results come back
/// through callbacks on the main thread.
/// </summary>
public sealed class PostWebRequest
{
    const string SexualPath = "/youtu/imageapi/imageporn";
    const string ViolentPath = "/youtu/imageapi/imageterrorism";
    static readonly string[] SexualTags = ["porn", "normal_hot_porn", "pubes", "female-genital", "hot"];
    static readonly string[] ViolentTags = ["blood", "knife", "guns"];

    public byte[]? data;
    public string? text;
    public Texture2D? texture;
    public string? error;
    public WebRequest? Http;
    int _iT;
    bool _isDestroy;

    /// <summary>Downloads <paramref name="sP"/>; kind 0 text, 1 bytes, 2 texture. Yield the result to wait for it.</summary>
    public IEnumerator Get(string sP, int iT)
    {
        OnDestroy();
        error = null;
        var request = Create(sP, iT);
        if (request is null)
        {
            yield return null;
            yield break;
        }
        Http = request;
        _iT = iT;
        using (request)
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(error)) error = request.Error;
            if (string.IsNullOrEmpty(error))
            {
                switch (_iT)
                {
                    case 2: texture = request.Texture; break;
                    case 1: data = request.Data; break;
                    default: text = request.Text; break;
                }
            }
        }
        Http = null;
    }

    WebRequest? Create(string sP, int iT)
    {
        try
        {
            return Download(sP, iT);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            error = e.Message + "\n" + e.StackTrace;
            L.LogError("Krn.PostWebRequest.GetIn:" + sP + "\n" + error);
            return null;
        }
    }

    /// <summary>Stores <paramref name="bytes"/> under <paramref name="uuid"/> in the cloud storage.</summary>
    public void OnPut(byte[] bytes, string uuid, PostWebRequestEvent? evt)
    {
        if (_isDestroy) return;
        SDKManager.GetInstance().StartRoutine(OnAsyncPut(bytes, uuid, evt));
    }

    IEnumerator OnAsyncPut(byte[] bytes, string uuid, PostWebRequestEvent? evt)
    {
        var b64 = Convert.ToBase64String(bytes);
        var url = ServerConfig.PostWebRequestURL + "action=put&md5=" + Md5Hex(BuildSettings.Current.StoragePutKey + b64) + "&cross_uuid=" + uuid;
        using var request = Limited(WebRequest.Put(url, b64));
        yield return request.Send();
        if (_isDestroy) yield break;
        if (!string.IsNullOrEmpty(request.Error))
        {
            L.LogError("Kerno.PostWebRequest.OnAsyncPut.error:" + url + ">" + request.Error);
            evt?.Invoke(1);
            yield break;
        }
        var code = int.Parse(request.Text.Split(',')[0]);
        if (code != 0) L.LogError("Kerno.PostWebRequest.OnAsyncPut:" + url + ">服端bug报" + code);
        evt?.Invoke(code);
    }

    /// <summary>Reads the value stored under <paramref name="uuid"/>.</summary>
    public void OnGet(string uuid, PostWebRequestWithBytes? evt)
    {
        if (_isDestroy) return;
        SDKManager.GetInstance().StartRoutine(OnAsyncGet(uuid, evt));
    }

    IEnumerator OnAsyncGet(string uuid, PostWebRequestWithBytes? evt)
    {
        var url = ServerConfig.PostWebRequestURL + "action=get&md5=" + Md5Hex(BuildSettings.Current.StorageGetKey + uuid + "0") + "&cross_uuid=" + uuid + "&status=0";
        using var request = Limited(WebRequest.Get(url));
        yield return request.Send();
        if (_isDestroy) yield break;
        if (!string.IsNullOrEmpty(request.Error))
        {
            evt?.Invoke(1, []);
            yield break;
        }
        var (code, payload) = ReadStorageReply(request.Text);
        evt?.Invoke(code, Convert.FromBase64String(payload));
    }

    /// <summary>The code before the first comma and the payload after the second one.</summary>
    internal static (int Code, string Payload) ReadStorageReply(string reply)
    {
        var first = reply.IndexOf(',');
        if (first < 0) return (0, "");
        var code = int.Parse(reply[..first]);
        var second = reply.IndexOf(',', first + 1);
        return (code, second < 0 ? "" : reply[(second + 1)..]);
    }

    /// <summary>Checks a PNG or JPEG image; <paramref name="inspect"/> 0 both checks, 1 sexual content, 2 violent content, other no check.</summary>
    public void OnPhotoInspect(byte[] bytes, int inspect, PostWebPhotoInspectEvent? evt)
    {
        if (_isDestroy) return;
        if (inspect is not (0 or 1 or 2))
        {
            evt?.Invoke(0);
            return;
        }
        SDKManager.GetInstance().StartRoutine(OnAsyncPhotoInspect(bytes, inspect, evt));
    }

    IEnumerator OnAsyncPhotoInspect(byte[] bytes, int inspect, PostWebPhotoInspectEvent? evt)
    {
        var settings = BuildSettings.Current;
        var body = Encoding.UTF8.GetBytes("{\"app_id\":\"" + settings.ModerationAppId + "\",\"image\":\"" + Convert.ToBase64String(bytes) + "\"}");
        var signature = Signature(settings);
        if (inspect is 0 or 1)
        {
            var verdict = -1;
            yield return Inspect(settings.ModerationOrigin + SexualPath, body, signature, 1, v => verdict = v);
            if (_isDestroy) yield break;
            if (verdict != 0 || inspect == 1)
            {
                evt?.Invoke(verdict);
                yield break;
            }
        }
        var violent = -1;
        yield return Inspect(settings.ModerationOrigin + ViolentPath, body, signature, 2, v => violent = v);
        if (_isDestroy) yield break;
        evt?.Invoke(violent);
    }

    static IEnumerator Inspect(string url, byte[] body, string signature, int list, Action<int> verdict)
    {
        using var request = Limited(WebRequest.Post(url, body, "text/json"));
        request.SetRequestHeader("Content-Type", "text/json");
        request.SetRequestHeader("Authorization", signature);
        yield return request.Send();
        verdict(!string.IsNullOrEmpty(request.Error) ? 2 : PhotoInspectJudge(request.Text, list) ? 0 : 1);
    }

    static string Signature(BuildSettings settings)
    {
        var plain = "u=" + settings.ModerationUserId + "&a=" + settings.ModerationAppId + "&k=" + settings.ModerationSecretId +
            "&e=" + UnixTime(2592000) + "&t=" + UnixTime(0) + "&r=" + Random.Shared.Next(0, 1000000000) + "&f=";
        var plainBytes = Encoding.UTF8.GetBytes(plain);
        var mac = HMACSHA1.HashData(Encoding.UTF8.GetBytes(settings.ModerationSecretKey), plainBytes);
        return Convert.ToBase64String([.. mac, .. plainBytes]);
    }

    /// <summary>True when the reply lets the image pass for the list (1 sexual, 2 violent; any other value passes).</summary>
    public static bool PhotoInspectJudge(string content, int inspect)
    {
        var tags = inspect switch { 1 => SexualTags, 2 => ViolentTags, _ => null };
        if (tags is null) return true;
        var codeAt = content.IndexOf("\"errorcode\":", StringComparison.Ordinal);
        if (codeAt < 0)
        {
            L.LogError("Kerno.PhotoManager_Sex.SexEnd:云端报错\n" + content);
            return true;
        }
        var pos = codeAt + "\"errorcode\":".Length;
        if (ReadNumber(content, ref pos) != 0)
        {
            L.LogError("Kerno.PhotoManager_Sex.SexEnd:云端读图失败\n" + content);
            return true;
        }
        var confidence = tags.ToDictionary(t => t, _ => 0);
        const string nameKey = "\"tag_name\":\"";
        const string confidenceKey = "\"tag_confidence\":";
        while (true)
        {
            var nameAt = content.IndexOf(nameKey, pos, StringComparison.Ordinal);
            if (nameAt < 0) break;
            var nameStart = nameAt + nameKey.Length;
            var nameEnd = content.IndexOf('"', nameStart);
            if (nameEnd < 0) break;
            var name = content[nameStart..nameEnd];
            pos = nameEnd + 1;
            if (!confidence.ContainsKey(name)) continue;
            var valueAt = content.IndexOf(confidenceKey, pos, StringComparison.Ordinal);
            if (valueAt < 0) continue;
            var valuePos = valueAt + confidenceKey.Length;
            var value = ReadNumber(content, ref valuePos);
            if (value >= 10) confidence[name] = value;
        }
        return inspect == 1
            ? !(confidence["porn"] >= 50 || confidence["normal_hot_porn"] >= 50 || confidence["pubes"] >= 50 || confidence["female-genital"] >= 50
                || (confidence["normal_hot_porn"] >= 30 && confidence["hot"] >= 75))
            : !(confidence["blood"] >= 30 || confidence["guns"] >= 10 || confidence["knife"] >= 10);
    }

    /// <summary>The number from <paramref name="pos"/> up to the next comma; text that is not a number counts as 0.</summary>
    static int ReadNumber(string content, ref int pos)
    {
        var end = content.IndexOf(',', pos);
        var field = (end < 0 ? content[pos..] : content[pos..end]).Trim();
        pos = end < 0 ? content.Length : end;
        return int.TryParse(field, out var value) ? value : 0;
    }

    /// <summary>A general request with <paramref name="sPostJson"/> as the body (none when empty).</summary>
    public void PostWebForStr(string sUrl, string? sPostJson, string? sDicSign, OnPostWebForStr? func) =>
        PostWeb_ByteJson(sUrl, string.IsNullOrEmpty(sPostJson) ? null : Encoding.UTF8.GetBytes(sPostJson), sDicSign, func);

    /// <summary>
    /// A general request: GET without signing pairs; otherwise a POST whose pairs (name, value, …) become headers
    /// when there is a body, form fields when <paramref name="sDicSign"/> starts with "form,", else URL-encoded fields.
    /// </summary>
    public void PostWeb_ByteJson(string sUrl, byte[]? bytesPost, string? sDicSign, OnPostWebForStr? func)
    {
        if (_isDestroy) return;
        SDKManager.GetInstance().StartRoutine(OnAsyncPostWeb(sUrl, bytesPost, sDicSign, func));
    }

    IEnumerator OnAsyncPostWeb(string sUrl, byte[]? bytesPost, string? sDicSign, OnPostWebForStr? func)
    {
        var request = Limited(CreateGeneralRequest(sUrl, bytesPost, sDicSign));
        Http = request;
        using (request)
        {
            yield return request.Send();
            var sEnd = string.IsNullOrEmpty(request.Error) ? request.Text : request.Error;
            if (ReferenceEquals(Http, request)) Http = null;
            if (!_isDestroy) func?.Invoke(sEnd);
        }
    }

    internal static WebRequest CreateGeneralRequest(string sUrl, byte[]? bytesPost, string? sDicSign)
    {
        if (string.IsNullOrEmpty(sDicSign)) return WebRequest.Get(sUrl);
        if (bytesPost is { Length: > 0 })
        {
            var request = WebRequest.Post(sUrl, bytesPost);
            foreach (var (name, value) in Pairs(sDicSign)) request.SetRequestHeader(name, value.Replace('，', ','));
            return request;
        }
        if (sDicSign.StartsWith("form,", StringComparison.Ordinal))
        {
            var form = new WebForm();
            foreach (var (name, value) in Pairs(sDicSign[5..])) form.AddField(name, value);
            return WebRequest.Post(sUrl, form);
        }
        return WebRequest.Post(sUrl, Pairs(sDicSign).Select(p => KeyValuePair.Create(p.Name, p.Value.Replace('，', ','))).ToList());
    }

    /// <summary>
    /// A download of kind <paramref name="iT"/> (2 texture, else bytes): it may go the build's idle time-out without
    /// receiving a byte, then fails as a transport error.
    /// </summary>
    internal static WebRequest Download(string url, int iT)
    {
        var request = iT == 2 ? WebRequest.GetTexture(url) : WebRequest.Get(url);
        request.IdleTimeout = BuildSettings.Current.DownloadIdleTimeout;
        return request;
    }

    /// <summary>A small request: it may take the build's time-out in all, then fails as a transport error.</summary>
    static WebRequest Limited(WebRequest request)
    {
        request.Timeout = BuildSettings.Current.WebRequestTimeout;
        return request;
    }

    static IEnumerable<(string Name, string Value)> Pairs(string list)
    {
        var items = list.Split(',');
        for (var i = 0; i + 1 < items.Length; i += 2) yield return (items[i], items[i + 1]);
    }

    /// <summary>Stops callbacks to this object and forgets its results.</summary>
    public void OnDestroy()
    {
        _isDestroy = true;
        data = null;
        text = null;
        texture = null;
    }

    /// <summary>Now plus <paramref name="t"/> seconds, as whole seconds since 1970-01-01 UTC.</summary>
    public static long UnixTime(long t) => DateTimeOffset.UtcNow.ToUnixTimeSeconds() + t;

    static string Md5Hex(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
}
