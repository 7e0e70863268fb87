using System.Collections;

/// <summary>
/// Obtains the bytes of one stored file from the package, the writable folder (falling back to the package) or the
/// update server. It only reads; callers check and save what they receive. One fetcher serves one fetch.
/// </summary>
public class HotFixDownLoader
{
    readonly HotFixManager _hotFixManager;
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

    public HotFixDownLoader(string path)
    {
        _path = path;
        _hotFixManager = HotFixManager.GetInstance();
    }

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
                _hotFixManager.StartRoutine(InSideReques());
                break;
            case HotFixPathStatus.LocalReques:
                LocalReques();
                break;
            default:
                _hotFixManager.StartRoutine(HttpWebReques());
                break;
        }
    }

    /// <summary>The update-server address of this fetch.</summary>
    public string HttpAddress => ServerConfig.Resource + "/" + _path + (string.IsNullOrEmpty(_version) ? "" : "_" + _version);

    IEnumerator InSideReques()
    {
        var address = AssetDataPath.StreamingAssetsPath + (PathMj ?? _path);
        yield return Fetch(address, "Krn.HotFixDownLoader.InSideReques:");
    }

    void LocalReques()
    {
        var file = WritableFolder.FileOf(_path);
        if (!File.Exists(file))
        {
            _hotFixManager.StartRoutine(InSideReques());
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

    IEnumerator HttpWebReques() => Fetch(HttpAddress, "Krn.HotFixDownLoader.HttpWebReques:", _expected);

    IEnumerator Fetch(string address, string logPrefix, HotFixFile? expected = null)
    {
        var request = new PostWebRequest();
        yield return request.Get(address, 1, expected?.Size ?? -1, expected?.MD5);
        if (!string.IsNullOrEmpty(request.error)) L.Log(logPrefix + address + ">" + request.error);
        else _bytes = request.data ?? [];
        Finish();
    }

    void Finish()
    {
        var completes = _completes.ToArray();
        _completes.Clear();
        foreach (var complete in completes)
            complete(_bytes is null ? HotFixEvent.Error : HotFixEvent.Complete, _bytes);
    }
}
