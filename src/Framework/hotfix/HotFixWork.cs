using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using KernoEngine.Core;
using KernoEngine.Networking;

/// <summary>
/// The batch download before the game starts: at most seven files at a time, a progress line and bar, consent on a
/// carrier network, a retry prompt for failed files. The transfers run off the main thread: each file is checked and
/// saved as it arrives, the installed list is rewritten to name it and the next file starts, without waiting for a
/// frame, so an interrupted update keeps what it has. The main thread shows the progress, sends the reports and asks
/// about failures.
/// </summary>
public sealed class HotFixWork
{
    const float FirstRetryPause = 0.5f;
    const float LongestRetryPause = 8f;

    readonly Lock _gate = new();
    // Guarded by _gate: the files not started, the files in transfer, and the failures not yet answered.
    readonly List<HotFixFile> _hotFixFileList;
    readonly List<HotFixFile> _hotFixFileDownList = [];
    int _unanswered;

    readonly List<HotFixFile> _failedFiles = [];
    readonly HotFixCompletes _completesFunc;
    readonly string _totalSize;
    readonly double _totalSizeNum;
    readonly int _downMaxNum = 7;
    readonly int _fileCount;
    readonly WorkingListWriter _list;
    readonly MainThreadQueue _mainThread = EngineLoop.Current.MainThread;
    readonly ConcurrentQueue<(HotFixFile File, Exception? Error)> _saved = new();
    int _savedNoticeQueued;
    volatile bool _stopped;
    double _size;
    int _savedCount;
    float _lastSendTimer;
    double _lastDownSize;
    float _retryPause = FirstRetryPause;

    /// <summary>The transfer has started.</summary>
    public bool IsUpdateRes;

    public HotFixWork(string versionFileName, StringBuilder stringBuilder, List<HotFixFile> hotFixFileList, HotFixCompletes completesFunc)
    {
        _list = new WorkingListWriter(stringBuilder, versionFileName);
        _hotFixFileList = hotFixFileList;
        _fileCount = hotFixFileList.Count;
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

    /// <summary>Ends the batch where it is: nothing more is started or saved (its manager is gone).</summary>
    public void Stop() => _stopped = true;

    void Begin()
    {
        IsUpdateRes = true;
        HotFixWindow.SetSliderShow(true);
        Step();
    }

    void Step()
    {
        ShowProgress();
        StartFetches();
    }

    void ShowProgress()
    {
        var fraction = (float)(_size / _totalSizeNum);
        HotFixWindow.ShowBubbleTips(L.Language(13) + "       " + HotFixManager.GetSizeString(_size) + "/" + HotFixManager.GetSizeString(_totalSizeNum)
            + string.Format(CultureInfo.CurrentCulture, "       {0:P1}", fraction), false);
        HotFixWindow.SetSliderValue(fraction);
    }

    /// <summary>Any thread: starts unstarted files in the free slots, unless a failure waits for its answer.</summary>
    void StartFetches()
    {
        List<HotFixFile>? starting = null;
        lock (_gate)
        {
            while (!_stopped && _unanswered == 0 && _hotFixFileDownList.Count < _downMaxNum && _hotFixFileList.Count > 0)
            {
                var file = _hotFixFileList[0];
                _hotFixFileList.RemoveAt(0);
                _hotFixFileDownList.Add(file);
                (starting ??= []).Add(file);
            }
        }
        if (starting is null) return;
        foreach (var file in starting) _ = Transfer(file);
    }

    /// <summary>Worker: fetches one file into its partial file, frees its slot for the next one, gives the file its name and lists it.</summary>
    async Task Transfer(HotFixFile file)
    {
        var loader = new HotFixDownLoader1(file.Name, file);
        loader.ExpectContent(file);
        loader.SetHttpWebVersion(file.MD5);
        var partial = WritableFolder.PartialOf(file.Name);
        string? error;
        bool writeFailed;
        try
        {
            (error, writeFailed) = await loader.FetchFromServerToFileAsync(partial).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            (error, writeFailed) = (e.Message, false);
        }
        if (error is not null)
        {
            DeletePartial(partial);
            if (writeFailed)
            {
                Saved(file, new IOException(error));
                return;
            }
            lock (_gate) _unanswered++;
            _mainThread.Post(() => OnFailed(file, loader, error));
            return;
        }
        lock (_gate) _hotFixFileDownList.Remove(file);
        StartFetches();
        if (_stopped) return;
        Exception? failure = null;
        try { WritableFolder.Commit(file.Name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e; }
        if (_stopped) return;
        Saved(file, failure ?? await _list.Add(file.DownloadedLine()).ConfigureAwait(false));
    }

    void Saved(HotFixFile file, Exception? failure)
    {
        _saved.Enqueue((file, failure));
        if (Interlocked.Exchange(ref _savedNoticeQueued, 1) == 0) _mainThread.Post(OnSavedFiles);
    }

    // What cannot be deleted now is deleted when the next update starts.
    static void DeletePartial(string partial)
    {
        try { File.Delete(partial); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Main thread: counts the files saved since the last notice, in the order they were saved.</summary>
    void OnSavedFiles()
    {
        Volatile.Write(ref _savedNoticeQueued, 0);
        while (!_stopped && _saved.TryDequeue(out var saved))
        {
            var error = saved.Error;
            if (error is null)
            {
                try { SendDown(); }
                catch (Exception e) { error = e; }
            }
            if (error is not null)
            {
                L.LogError("Krn.HotFixWork.OnFile:" + WritableFolder.FileOf(saved.File.Name) + ">" + error.Message);
                _stopped = true;
                HotFixWindow.ShowTipsOneKey(L.Language(8), _ => Quit(), false);
                return;
            }
            _size += saved.File.Size;
            _savedCount++;
            _retryPause = FirstRetryPause;
        }
        if (_stopped) return;
        if (_savedCount == _fileCount)
        {
            ShowProgress();
            Finish();
        }
        // A retry prompt on screen stays there; its answer continues the batch.
        else if (_failedFiles.Count == 0) ShowProgress();
    }

    // Several fetches can fail together; one answer retries all of them, so none is left waiting for a prompt
    // that a later failure replaced.
    void OnFailed(HotFixFile file, HotFixDownLoader loader, string error)
    {
        if (_stopped) return;
        loader.LogServerFailure(error);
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
        lock (_gate)
        {
            for (var i = _failedFiles.Count - 1; i >= 0; i--)
            {
                _hotFixFileDownList.Remove(_failedFiles[i]);
                _hotFixFileList.Insert(0, _failedFiles[i]);
            }
            _unanswered -= _failedFiles.Count;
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
        // The end is seen before this frame's update, which runs the manager's report step: it runs here instead,
        // so a batch over within its first frame still sends that frame's report before the end's.
        HotFixManager.GetInstance().StepProgressReports();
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
