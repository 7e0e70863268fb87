using System.Collections;
using KernoEngine.Core;
using KernoEngine.Networking;

/// <summary>
/// Obtains the bytes of one stored file from the package, the writable folder (falling back to the package) or the
/// update server. It only reads; callers check and save what they receive. One fetcher serves one fetch.
/// </summary>
public class HotFixDownLoader
{
    HotFixManager? _hotFixManager;
    readonly string _path;
    readonly List<HotFixDownLoaderEvent> _completes = [];
    HotFixDLState _state = HotFixDLState.None;
    string? _version;
    byte[]? _bytes;

    /// <summary>The name read from the package instead of the stored name, when set.</summary>
    public string? PathMj;

    HotFixFile? _expected;

    /// <summary>
    /// Holds a server fetch to the size and MD5 of <paramref name="file"/>: the body is checked while it arrives, on the
    /// transfer's thread, and a different body is a failed fetch.
    /// </summary>
    public void ExpectContent(HotFixFile file) => _expected = file;

    public HotFixDownLoader(string path) => _path = path;

    // Found when a fetch starts on the main thread, so a fetcher made elsewhere does not create the manager there.
    HotFixManager Manager => _hotFixManager ??= HotFixManager.GetInstance();

    /// <summary>The suffix of the server address ("_" + version); none when null or empty.</summary>
    public void SetHttpWebVersion(string? version) => _version = version;

    public void Load(HotFixPathStatus hotFixPathStatus, HotFixDownLoaderEvent complete)
    {
        if (_state == HotFixDLState.Running)
        {
            _completes.Add(complete);
            return;
        }
        if (hotFixPathStatus is not (HotFixPathStatus.InSideReques or HotFixPathStatus.LocalReques or HotFixPathStatus.HttpWebReques)) return;
        _completes.Add(complete);
        _state = HotFixDLState.Running;
        switch (hotFixPathStatus)
        {
            case HotFixPathStatus.InSideReques:
                Manager.StartRoutine(InSideReques());
                break;
            case HotFixPathStatus.LocalReques:
                LocalReques();
                break;
            default:
                Manager.StartRoutine(HttpWebReques());
                break;
        }
    }

    /// <summary>The update-server address of this fetch.</summary>
    public string HttpAddress => ServerConfig.Resource + "/" + _path + (string.IsNullOrEmpty(_version) ? "" : "_" + _version);

    IEnumerator InSideReques()
    {
        var address = AssetDataPath.StreamingAssetsPath + (PathMj ?? _path);
        var request = new PostWebRequest();
        yield return request.Get(address, 1);
        if (!string.IsNullOrEmpty(request.error)) L.Log("Krn.HotFixDownLoader.InSideReques:" + address + ">" + request.error);
        else _bytes = request.data ?? [];
        Finish();
    }

    void LocalReques()
    {
        var file = WritableFolder.FileOf(_path);
        if (!File.Exists(file))
        {
            Manager.StartRoutine(InSideReques());
            return;
        }
        try
        {
            _bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            L.Log("Krn.HotFixDownLoader.LocalReques:" + file + ">" + e.Message);
        }
        Finish();
    }

    IEnumerator HttpWebReques()
    {
        var fetch = FetchFromServerAsync();
        yield return new WaitUntil(() => fetch.IsCompleted);
        var (bytes, error) = fetch.IsCompletedSuccessfully ? fetch.Result : (null, fetch.Exception!.GetBaseException().Message);
        if (error is not null) LogServerFailure(error);
        _bytes = bytes;
        Finish();
    }

    /// <summary>
    /// The update-server fetch alone, for callers that chain fetches off the main thread: it completes on the
    /// transfer's thread with the bytes, or with the error text, which the caller reports with <see cref="LogServerFailure"/>.
    /// </summary>
    public async Task<(byte[]? Bytes, string? Error)> FetchFromServerAsync()
    {
        if (RefusedScheme() is { } refused) return (null, refused);
        using var request = ServerRequest(new DownloadHandlerBuffer());
        await request.SendAsync().ConfigureAwait(false);
        return string.IsNullOrEmpty(request.Error) ? (request.Data ?? [], null) : (null, request.Error);
    }

    /// <summary>
    /// The same fetch written into the file <paramref name="path"/> as it arrives, so the bytes never sit in memory:
    /// the error text (null on success), and whether writing the file was what failed.
    /// </summary>
    public async Task<(string? Error, bool WriteFailed)> FetchFromServerToFileAsync(string path)
    {
        if (RefusedScheme() is { } refused) return (refused, false);
        var file = new DownloadHandlerFile(path);
        using var request = ServerRequest(file);
        await request.SendAsync().ConfigureAwait(false);
        return (string.IsNullOrEmpty(request.Error) ? null : request.Error, file.WriteError is not null);
    }

    // The address comes from the login parameters; only the web is an update server (a file:// address would read local files).
    static string? RefusedScheme()
    {
        var scheme = Uri.TryCreate(ServerConfig.Resource, UriKind.Absolute, out var uri) ? uri.Scheme : "";
        return scheme is "http" or "https" ? null
            : $"the update server address's scheme '{scheme}' is not http or https";
    }

    WebRequest ServerRequest(DownloadHandler handler)
    {
        var request = PostWebRequest.Download(HttpAddress, 1);
        request.DownloadHandler = handler;
        if (_expected is { } expected) handler.Expect(expected.Size, expected.MD5);
        return request;
    }

    /// <summary>The log line of a failed update-server fetch; main thread.</summary>
    public void LogServerFailure(string error) => L.Log("Krn.HotFixDownLoader.HttpWebReques:" + HttpAddress + ">" + error);

    void Finish()
    {
        var completes = _completes.ToArray();
        _completes.Clear();
        foreach (var complete in completes)
            complete(_bytes is null ? HotFixEvent.Error : HotFixEvent.Complete, _bytes);
    }
}
