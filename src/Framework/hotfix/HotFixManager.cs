/*
 * Decides at start-up which resource files to keep, delete or download, and launches the
 * application once that is settled. Start reads the installed list and, if it came from the
 * writable folder, the shipped one; OnCompareLocal picks the list to trust and launches if it is
 * complete and at the server's version. Otherwise the server list is fetched and verified,
 * Difference sorts the files, and the batch download runs before PlayAndDown. Each step starts the
 * next through a callback or coroutine, and a failure before launch ends in a dialog that quits.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using KernoEngine.Core;
using Prismel;

/// <summary>
/// The hot-update manager: once per start it compares the installed, shipped and newest resource versions, brings
/// the installed resources up to date (batch download, then play-and-download), and creates the application core.
/// Afterwards it is the scripts' entry to the play-and-download worker.
/// </summary>
public sealed class HotFixManager : Behaviour
{
    /// <summary>
    /// Each thread has its own slot, so GetInstance finds the manager only on the thread that
    /// constructed it and would go on to create one elsewhere.
    /// </summary>
    [ThreadStatic] static HotFixManager? _instance;

    HotFixPlayAndDown? _hotFixPlayAndDown;
    string _versionFileName = "";
    string _versionFileNameCache = "";
    string _versionMaJia = "";
    HotFixWork? _m_hotFixWork;
    float _nowTime = -1;
    float _sendTime;
    HotFixVersion? _localVersion;
    HotFixVersion? _inSideVersion;
    HotFixVersion? _httpWebVersion;
    /// <summary>
    /// True when an installed list exists in the writable folder; only then is _inSideVersion
    /// loaded and compared.
    /// </summary>
    bool _hasUp;
    /// <summary>
    /// The server list exactly as received, held from the fetch until SaveNewVersion(false)
    /// installs or drops it.
    /// </summary>
    byte[]? _hotBytes;
    /// <summary>
    /// Turns true as soon as one list read shows skin files and is not reset; from then on the
    /// final save leaves the working list in place of the server's bytes.
    /// </summary>
    bool _isMaJiaLeft;

    /// <summary>Stored names of the alternative-skin files.</summary>
    public List<string> ListMaJia = [];
    public int RoleLv = 2;
    public List<double> ListLv = [];

    public HotFixManager() => SingleInstance.Claim(ref _instance, this);

    public static HotFixManager GetInstance() => _instance ?? SingleInstance.CreateManager<HotFixManager>();

    protected override void OnDestroy()
    {
        _m_hotFixWork?.Stop();
        SingleInstance.Release(ref _instance, this);
    }

    protected override void Start()
    {
        // With hot update off, no list is read and no folder is touched.
        if (!AssetDataPath.IsHotFix)
        {
            Launch();
            return;
        }
        L.Log("Check HotFix!");
        HotFixWindow.ShowBubbleTips(L.Language(3), false);
        _versionFileName = ABDLManager.GetStringByMd5("Version");
        _versionFileNameCache = ABDLManager.GetStringByMd5("Version_Cache");
        _versionMaJia = ABDLManager.GetStringByMd5(AssetDataPath.KeyMaJia + "Version");
        if (AssetDataPath.ClientVersion < ServerConfig.ClientVersion)
        {
            // The dialog below follows whether or not the clearing succeeds, since this client
            // version cannot go on either way.
            if (!AssetDataPath.HotFixPlayAndDown) TryWrite(() => ClearWritableFolder(_versionFileName));
            HotFixWindow.ShowTipsOneKey(L.Language(5), _ =>
            {
                Application.OpenUrl(ServerConfig.Client);
                Quit();
            }, false);
            return;
        }
        if (!TryWrite(WritableFolder.DeletePartials)) return;
        // This is noted before the load because the fetcher falls back to the package by itself,
        // and its callback does not tell which source the bytes came from.
        _hasUp = File.Exists(WritableFolder.FileOf(_versionFileName));
        var local = new HotFixDownLoader(_versionFileName) { PathMj = _versionMaJia };
        // When the file exists the callback runs before Load returns; the package fallback calls
        // it later, from a coroutine.
        local.Load(HotFixPathStatus.LocalReques, (evt, bytes) =>
        {
            if (evt == HotFixEvent.Error)
            {
                HotFixWindow.ShowTipsOneKey(L.Language(7) + "!", _ => Quit(), false);
                return;
            }
            _localVersion = ReadHotFixVersion(bytes);
            if (!_hasUp)
            {
                OnCompareLocal();
                return;
            }
            new HotFixDownLoader(_versionMaJia).Load(HotFixPathStatus.InSideReques, (inSideEvt, inSideBytes) =>
            {
                if (inSideEvt == HotFixEvent.Error)
                {
                    HotFixWindow.ShowTipsOneKey(L.Language(7), _ => Quit(), false);
                    return;
                }
                _inSideVersion = ReadHotFixVersion(inSideBytes);
                OnCompareLocal();
            });
        });
    }

    protected override void Update() => StepProgressReports();

    /// <summary>The progress reports' per-frame step: adds the frame's time and sends a report when one is due.</summary>
    internal void StepProgressReports()
    {
        // Time is counted only while the batch work reports that it is updating resources.
        if (_m_hotFixWork is not { IsUpdateRes: true }) return;
        _nowTime += Time.DeltaTime;
        if (_sendTime > _nowTime) return;
        RepUpdateRes();
        // The due time moves on by 5 from its old value, not from the current time, so late frames
        // do not shift the schedule: reports fall due at 0, 5, 10 seconds, with at most one sent
        // per step.
        _sendTime += 5;
    }

    /// <summary>Reads a version list; a damaged list is logged and reads as version 0, incomplete.</summary>
    public HotFixVersion ReadHotFixVersion(byte[]? bytes)
    {
        var version = HotFixVersion.Read(bytes, out var sawMaJia, out var error);
        if (sawMaJia) _isMaJiaLeft = true;
        if (error is not null) L.LogError("Krn.HotFixManager.ReadHotFixVersion.版本文件被写坏:" + error);
        return version;
    }

    /// <summary>
    /// With <paramref name="cache"/>, keeps the fetched server list as the cache file; otherwise installs it (unless
    /// skin files were seen) and drops the held list and the play-and-download worker.
    /// </summary>
    public void SaveNewVersion(bool cache)
    {
        if (cache)
        {
            WritableFolder.Write(_versionFileNameCache, _hotBytes ?? []);
            return;
        }
        try
        {
            if (!_isMaJiaLeft && _hotBytes is not null) WritableFolder.Write(_versionFileName, _hotBytes);
        }
        finally
        {
            // Both are released even when the write throws, so the forwarding methods below then
            // answer as if no worker existed.
            _hotBytes = null;
            _hotFixPlayAndDown = null;
        }
    }

    void OnCompareLocal()
    {
        var current = _localVersion!;
        // An installed list older than the shipped one means that the package was updated since;
        // its files are removed and the shipped list becomes the base. The _hasUp test comes first
        // because _inSideVersion is null without it.
        if (_hasUp && current.ResVersion < _inSideVersion!.ResVersion)
        {
            // The list goes first, so an interruption never leaves it naming a deleted file.
            if (!TryWrite(() =>
            {
                File.Delete(WritableFolder.FileOf(_versionFileName));
                foreach (var file in current.Files) File.Delete(WritableFolder.FileOf(file.Name));
            })) return;
            current = _inSideVersion;
        }
        // An incomplete list is fetched again even at the right version, which is how an
        // interrupted update resumes.
        if (!current.IsResFull || current.ResVersion != ServerConfig.ResVersion)
        {
            L.Log("Krn.HotFixManager.OnCompareLocal:" + AssetDataPath.PersistentDataPath);
            FetchServerList(current);
            return;
        }
        if (_isMaJiaLeft) ListMaJia.AddRange(current.Files.Where(f => f.IsMaJia).Select(f => f.Name));
        Launch();
    }

    void FetchServerList(HotFixVersion current) => StartRoutine(FetchVerifiedServerList(current));

    IEnumerator FetchVerifiedServerList(HotFixVersion current)
    {
        var fetch = ServerListVerifier.FetchAsync(_versionFileName, ServerConfig.ResVersion, BuildSettings.Current.UpdateSigningKey);
        // Polling the task from a coroutine brings the result back to the manager's own thread
        // before dialogs or fields are touched.
        yield return new WaitUntil(() => fetch.IsCompleted);
        // A faulted task is turned into a refusal with its message, so both kinds of failure take
        // the same path.
        var result = fetch.IsCompletedSuccessfully ? fetch.Result : new(null, fetch.Exception!.GetBaseException().Message, ServerConfig.Resource);
        if (result.Bytes is null)
        {
            // A refused list changes nothing installed: a damaged or foreign list would make files look obsolete.
            L.LogError("Krn.HotFixManager.FetchServerList:" + result.Address + ">" + result.Refusal);
            HotFixWindow.ShowTipsOneKey(L.Language(6), _ => Quit(), false);
            yield break;
        }
        // The bytes must be stored before SaveNewVersion(true), which writes this field to the
        // cache file.
        _hotBytes = result.Bytes;
        _httpWebVersion = ReadHotFixVersion(result.Bytes);
        if (TryWrite(() => SaveNewVersion(true))) Difference(current, _httpWebVersion);
    }

    void Difference(HotFixVersion current, HotFixVersion server)
    {
        var kept = new List<HotFixFile>();
        var obsolete = new List<HotFixFile>();
        foreach (var file in current.Files)
        {
            // A file counts as unchanged only if name and MD5 both match. One with a new MD5 goes
            // to obsolete here and, through its server record, to a download list below, so the
            // old copy is deleted and the new one fetched.
            if (server.ResFileByName.TryGetValue(file.Name, out var newer) && newer.MD5 == file.MD5)
            {
                kept.Add(file);
                if (file.IsMaJia) ListMaJia.Add(file.Name);
            }
            else obsolete.Add(file);
        }
        var keptNames = kept.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var batch = new List<HotFixFile>();
        var playAndDown = new List<HotFixFile>();
        foreach (var file in server.Files)
        {
            // Without play-and-download everything missing goes into the batch; with it, only
            // files marked Local must arrive before launch.
            if (keptNames.Contains(file.Name)) continue;
            (!AssetDataPath.HotFixPlayAndDown || file.Local ? batch : playAndDown).Add(file);
        }
        // Names the server's version but lists only the kept files. The same builder is passed on
        // to the batch work and then to the play-and-download worker.
        var working = new StringBuilder();
        working.Append(server.ResVersion.ToString(CultureInfo.InvariantCulture)).Append(",False\n");
        foreach (var file in kept) working.Append(file.KeptLine()).Append('\n');
        // The working list goes to disk before anything is deleted, so the installed list never names a removed file.
        if (!TryWrite(() =>
        {
            WritableFolder.Write(_versionFileName, Encoding.UTF8.GetBytes(working.ToString()));
            foreach (var file in obsolete) File.Delete(WritableFolder.FileOf(file.Name));
        })) return;
        if (batch.Count == 0)
        {
            PlayAndDown(working, playAndDown);
            return;
        }
        L.Log("Start HotFix!");
        // Both clocks start at zero, so the first step of the running batch sends a report at
        // once.
        _nowTime = 0;
        _sendTime = 0;
        _m_hotFixWork = new HotFixWork(_versionFileName, working, batch, () =>
        {
            // The last report has to go out before the work is cleared, since RepUpdateRes sends
            // nothing without it.
            RepUpdateRes();
            _m_hotFixWork = null;
            L.Log("End HotFix!");
            PlayAndDown(working, playAndDown);
        });
    }

    void PlayAndDown(StringBuilder working, List<HotFixFile> playAndDown)
    {
        if (playAndDown.Count == 0)
        {
            // With nothing left to fetch the final list is saved at once; a failed write shows the
            // dialog and the launch is skipped.
            if (!TryWrite(() => SaveNewVersion(false))) return;
        }
        else
        {
            L.Log("Start HotFixPlayAndDown!");
            _hotFixPlayAndDown = new HotFixPlayAndDown(_versionFileName, working, playAndDown, () =>
            {
                // This callback belongs to a download that goes on after launch, so a failed write
                // is logged here instead of going through TryWrite, whose dialog would quit the
                // application.
                try
                {
                    SaveNewVersion(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    L.LogError("Krn.HotFixManager.SaveNewVersion:" + e.Message);
                }
                L.Log("End HotFixPlayAndDown!");
            });
        }
        Launch();
    }

    void Launch()
    {
        // The lists are needed only for the comparison and are let go before the application core
        // is created.
        _localVersion = null;
        _inSideVersion = null;
        _httpWebVersion = null;
        HotFixWindow.ShowBubbleTips(L.Language(4), false);
        TotalManager.GetInstance();
    }

    // Files directly inside the writable folder belong to the resources, except the engine's settings store.
    // The installed list goes first, so an interruption never leaves it naming a deleted file.
    static void ClearWritableFolder(string versionFileName)
    {
        // Deleting inside a folder that does not exist would throw, and TryWrite would show that
        // as a disk-space problem.
        if (!Directory.Exists(WritableFolder.Path)) return;
        File.Delete(WritableFolder.FileOf(versionFileName));
        // Full paths are compared on both sides, so a different spelling of the same path does not
        // get the settings file deleted.
        var settings = Path.GetFullPath(Application.Settings.FilePath);
        foreach (var file in Directory.EnumerateFiles(WritableFolder.Path))
            if (Path.GetFullPath(file) != settings) File.Delete(file);
    }

    /// <summary>Runs a change of the writable folder; a failure shows the disk-space dialog, whose button quits.</summary>
    static bool TryWrite(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors end here; other exceptions pass through to the caller.
            L.LogError("Krn.HotFixManager:" + WritableFolder.Path + ">" + e.Message);
            HotFixWindow.ShowTipsOneKey(L.Language(8), _ => Quit(), false);
            return false;
        }
    }

    static void Quit() => SDKManager.GetInstance().MsdkApi.QuitNow();

    /// <summary>
    /// Without a skin key nothing counts as a skin file; with one, every name does when hot update
    /// is off, otherwise only those gathered in ListMaJia.
    /// </summary>
    public bool IsMaJia(string sMd5) => AssetDataPath.KeyMaJia.Length != 0 && (ListMaJia.Contains(sMd5) || !AssetDataPath.IsHotFix);

    /// <summary>A size in bytes as shown to the player: B, KB and MB with up to two decimals, GB with exactly two.</summary>
    public static string GetSizeString(double size)
    {
        var culture = CultureInfo.InvariantCulture;
        if (size <= 0) return "0B";
        if (size < 1024) return size.ToString(culture) + "B";
        // Rounding can reach the next unit's limit without changing the unit: 1536 gives 1.5KB,
        // while 1048575 gives 1024KB.
        if (size < 1048576) return MathF.Round((float)size * (1f / 1024), 2, MidpointRounding.ToEven).ToString(culture) + "KB";
        if (size < 1073741824) return MathF.Round((float)size * (1f / 1048576), 2, MidpointRounding.ToEven).ToString(culture) + "MB";
        return (size * (1.0 / 1073741824)).ToString("#0.00", culture) + "GB";
    }

    public void LuaPlayAndDownEvent(EventUtils.EventWithInt? evt) => _hotFixPlayAndDown?.LuaPlayAndDownEvent(evt);

    public void StartPlayAndDown(int level) => _hotFixPlayAndDown?.StartPlayAndDown(level);

    public bool IsHotFixFile(string path) => _hotFixPlayAndDown?.IsHotFixFile(path) ?? false;

    /// <summary>
    /// Without a worker the request is dropped and evt is not called, so check IsHotFixFile first.
    /// </summary>
    public void LoadHoxFixFile(string name, HotFixDownLoaderEvent evt) => _hotFixPlayAndDown?.LoadHoxFixFile(name, evt);

    public double HoxFixSize() => _hotFixPlayAndDown?.Size() ?? 0;

    public double HoxFixTotalSize() => _hotFixPlayAndDown?.TotalSize() ?? 0;

    public double ExcludeSequenceSize() => 0;

    public double ExcludeSequenceTotalSize() => _hotFixPlayAndDown?.ExcludeSequenceTotalSize() ?? 0;

    public double GetPlayDownLvL(int iLv) => ExcludeSequenceTotalSize();

    public bool IsHoxFixPlayAndDown() => _hotFixPlayAndDown?.IsPlayAndDown() ?? false;

    public int GetHotFixPlayAndDowneSumCount() => _hotFixPlayAndDown?.GetHotFixPlayAndDowneSumCount() ?? 0;

    public int GetHotFixPlayAndDownLeftCount() => _hotFixPlayAndDown?.GetHotFixPlayAndDownLeftCount() ?? 0;

    /// <summary>
    /// No worker counts as complete, which also holds before one has been created.
    /// </summary>
    public bool IsHoxFixComplete() => _hotFixPlayAndDown?.IsComplete() ?? true;

    /// <summary>Sends the batch download's progress report: seconds so far, bytes received and the received fraction.</summary>
    public void RepUpdateRes()
    {
        if (_m_hotFixWork is not { } work) return;
        var received = work.GetSize();
        var fraction = (float)(received / work.GetTotalSizeNum());
        // The three values are joined by underscores in invariant format: 262144 of 1048576 bytes
        // after 5.5 seconds gives 5.5_262144_0.25.
        LaunchMono.UpDataToUrl("g20014", string.Create(CultureInfo.InvariantCulture, $"{_nowTime}_{received}_{fraction}"));
    }

    public void SequenceHoxFixFile(string name) { }

    public void ContinuePlayDown() { }
}
