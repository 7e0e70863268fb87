using System.Collections;
using System.Globalization;
using System.Text;
using KernoEngine.Core;
using KernoEngine.Networking;

/// <summary>
/// The batch download before the game starts: at most seven files at a time, a progress line and bar, consent on a
/// carrier network, a retry prompt for failed files. Each file is saved as it arrives and the installed list is
/// rewritten to name it, so an interrupted update keeps what it has.
/// </summary>
public sealed class HotFixWork
{
    readonly StringBuilder _stringBuilder;
    readonly string _versionFileName;
    readonly List<HotFixFile> _hotFixFileList;
    readonly List<HotFixFile> _hotFixFileDownList = [];
    readonly List<HotFixFile> _failedFiles = [];
    readonly HotFixCompletes _completesFunc;
    readonly string _totalSize;
    readonly double _totalSizeNum;
    readonly int _downMaxNum = 7;
    const float FirstRetryPause = 0.5f;
    const float LongestRetryPause = 8f;
    float _retryPause = FirstRetryPause;
    double _size;
    float _lastSendTimer;
    double _lastDownSize;
    bool _stopped;
    readonly SaveQueue _listSaves = new();
    readonly MainThreadQueue _mainThread = EngineLoop.Current.MainThread;
    int _fileWrites;

    /// <summary>The transfer has started.</summary>
    public bool IsUpdateRes;

    public HotFixWork(string versionFileName, StringBuilder stringBuilder, List<HotFixFile> hotFixFileList, HotFixCompletes completesFunc)
    {
        _versionFileName = versionFileName;
        _stringBuilder = stringBuilder;
        _hotFixFileList = hotFixFileList;
        _completesFunc = completesFunc;
        _totalSizeNum = hotFixFileList.Sum(f => (double)f.Size);
        _totalSize = HotFixManager.GetSizeString(_totalSizeNum);
        if (Network.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            LaunchMono.UpDataToUrl("g20010", "");
            HotFixWindow.ShowTipsTwoKey(L.Language(12, _totalSize), yes =>
            {
                if (IsUpdateRes) return;
                if (yes)
                {
                    LaunchMono.UpDataToUrl("g20011", "");
                    Begin();
                }
                else
                {
                    LaunchMono.UpDataToUrl("g20013", "");
                    Quit();
                }
            }, false);
            return;
        }
        LaunchMono.UpDataToUrl("g20017", "");
        Begin();
    }

    public double GetSize() => _size;

    public double GetTotalSizeNum() => _totalSizeNum;

    void Begin()
    {
        IsUpdateRes = true;
        HotFixWindow.SetSliderShow(true);
        Step();
    }

    void Step()
    {
        var fraction = (float)(_size / _totalSizeNum);
        HotFixWindow.ShowBubbleTips(L.Language(13) + "       " + HotFixManager.GetSizeString(_size) + "/" + HotFixManager.GetSizeString(_totalSizeNum)
            + string.Format(CultureInfo.CurrentCulture, "       {0:P1}", fraction), false);
        HotFixWindow.SetSliderValue(fraction);
        StartFetches();
    }

    /// <summary>Starts as many unstarted files as there are free slots; finishes when nothing is left to do.</summary>
    void StartFetches()
    {
        var start = Math.Min(_downMaxNum - _hotFixFileDownList.Count, _hotFixFileList.Count);
        for (var i = 0; i < start; i++)
        {
            var file = _hotFixFileList[0];
            _hotFixFileList.RemoveAt(0);
            _hotFixFileDownList.Add(file);
            var loader = new HotFixDownLoader1(file.Name, file);
            loader.ExpectContent(file);
            loader.SetHttpWebVersion(file.MD5);
            loader.Load(HotFixPathStatus.HttpWebReques, OnFile);
        }
        if (_hotFixFileList.Count == 0 && _hotFixFileDownList.Count == 0 && _fileWrites == 0 && _listSaves.Pending == 0) Finish();
    }

    void OnFile(HotFixEvent hotEvt, byte[]? bytes, HotFixFile file)
    {
        if (_stopped) return;
        if (hotEvt == HotFixEvent.Error || bytes is null)
        {
            OnFailed(file);
            return;
        }
        // The slot is free for the next file while this one is written. Files are written side by side; each joins
        // the working list once it is complete, and the list rewrites follow one another in that order.
        _hotFixFileDownList.Remove(file);
        _fileWrites++;
        Task.Run(() =>
        {
            Exception? error = null;
            try { WritableFolder.Write(file.Name, bytes); }
            catch (Exception e) { error = e; }
            _mainThread.Post(() => OnWritten(file, error));
        });
        // The progress line moves once the file is saved; the free slot is used at once.
        if (_failedFiles.Count == 0) StartFetches();
    }

    void OnWritten(HotFixFile file, Exception? error)
    {
        _fileWrites--;
        if (_stopped) return;
        if (error is not null)
        {
            OnSaved(file, error);
            return;
        }
        _stringBuilder.Append(file.DownloadedLine()).Append('\n');
        var list = Encoding.UTF8.GetBytes(_stringBuilder.ToString());
        _listSaves.Enqueue(() => WritableFolder.Write(_versionFileName, list), listError => OnSaved(file, listError));
    }

    void OnSaved(HotFixFile file, Exception? error)
    {
        if (_stopped) return;
        if (error is null)
        {
            try { SendDown(); }
            catch (Exception e) { error = e; }
        }
        if (error is not null)
        {
            L.LogError("Krn.HotFixWork.OnFile:" + WritableFolder.FileOf(file.Name) + ">" + error.Message);
            _stopped = true;
            HotFixWindow.ShowTipsOneKey(L.Language(8), _ => Quit(), false);
            return;
        }
        _size += file.Size;
        _retryPause = FirstRetryPause;
        // A retry prompt on screen stays there; its answer continues the batch.
        if (_failedFiles.Count == 0) Step();
    }

    // Several fetches can fail together; one answer retries all of them, so none is left waiting for a prompt
    // that a later failure replaced.
    void OnFailed(HotFixFile file)
    {
        _failedFiles.Add(file);
        if (_failedFiles.Count > 1) return;
        if (AssetDataPath.IsHotfixNow)
        {
            HotFixManager.GetInstance().StartRoutine(AskAfterPause());
            return;
        }
        AskToRetry();
    }

    // The prompt answers itself at once here, so a server that keeps failing would be asked again on every frame;
    // the pause before each automatic retry doubles up to a limit and starts short again once a file is saved.
    IEnumerator AskAfterPause()
    {
        var pause = _retryPause;
        _retryPause = Math.Min(pause * 2, LongestRetryPause);
        yield return new WaitForSecondsRealtime(pause);
        AskToRetry();
    }

    void AskToRetry() => HotFixWindow.ShowTipsTwoKey(L.Language(14), yes =>
    {
        if (_stopped || _failedFiles.Count == 0) return;
        if (!yes)
        {
            Quit();
            return;
        }
        for (var i = _failedFiles.Count - 1; i >= 0; i--)
        {
            _hotFixFileDownList.Remove(_failedFiles[i]);
            _hotFixFileList.Insert(0, _failedFiles[i]);
        }
        _failedFiles.Clear();
        Step();
    }, false);

    void SendDown()
    {
        var now = Time.TimeSinceStart;
        if (now <= _lastSendTimer + 1) return;
        _lastSendTimer = now;
        var kilobytes = MathF.Floor((float)(_size - _lastDownSize) / 1024f);
        _lastDownSize = _size;
        SDKManager.GetInstance().MsdkApi.AfSdk_Event(string.Create(CultureInfo.InvariantCulture,
            $"SendDown,{(long)_totalSizeNum},{(long)_size},{kilobytes},TotalResource,{ServerConfig.ResVersion},"));
    }

    void Finish()
    {
        LaunchMono.UpDataToUrl("g20012", "");
        HotFixWindow.SetSliderShow(false);
        _completesFunc();
    }

    void Quit()
    {
        _stopped = true;
        SDKManager.GetInstance().MsdkApi.QuitNow();
    }
}
