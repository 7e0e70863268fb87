using System.Collections;
using KernoEngine.Core;

/// <summary>
/// Loads a group of bundles and all their dependencies, dependencies first, under one sign; reports progress and
/// completion, and can spread a synchronous group over frames by count (<see cref="FpsNum"/>) or by time
/// (<see cref="syncLoadTimeSlice"/>).
/// </summary>
public sealed class ABDownLoader
{
    /// <summary>How many of the bundles after the one loading an asynchronous group opens ahead, so each load finds its file open.</summary>
    const int OpenAhead = 8;

    readonly ABDLManager _ABDLManager = ABDLManager.GetInstance();
    readonly string[] _loadPath;
    readonly string _sign;
    readonly DownLoader[] _downLoader;
    readonly List<EventUtils.Event> _completes = [];
    readonly List<EventUtils.EventWithFloat> _progress = [];
    DownLoaderState _state = DownLoaderState.None;
    readonly bool _async;
    bool _addSign;
    bool _loading;
    bool _unloading;
    int _completeCount;
    int _loadIndex;
    int _nowFpsNum;
    Routine? _frameTick;
    float _frameStartTime;

    /// <summary>The most synchronous loads started per frame; 0 or less: no limit. Loaders already loaded do not count.</summary>
    public int FpsNum;
    /// <summary>Seconds of real time per frame for synchronous loads; used instead of <see cref="FpsNum"/> when above 0.</summary>
    public float syncLoadTimeSlice;

    public ABDownLoader(string path, string sign, bool async) : this([path], sign, async) { }

    public ABDownLoader(string[] paths, string sign, bool async)
    {
        _loadPath = _ABDLManager.GetDependencies(paths, true);
        _downLoader = [.. _loadPath.Select(_ABDLManager.DownLoader)];
        _sign = sign;
        _async = async;
    }

    public DownLoaderState State => _state;
    public string Sign => _sign;

    public float Progress => _state switch
    {
        DownLoaderState.Running => _loadPath.Length == 0 ? 1 : (float)_completeCount / _loadPath.Length,
        DownLoaderState.Complete => 1,
        _ => 0,
    };

    public void Load(EventUtils.Event? complete, EventUtils.EventWithFloat? progress)
    {
        if (_state == DownLoaderState.Complete)
        {
            progress?.Invoke(1);
            complete?.Invoke();
            return;
        }
        if (complete is not null) _completes.Add(complete);
        if (progress is not null) _progress.Add(progress);
        if (_state == DownLoaderState.Running) return;
        AddSign();
        _state = DownLoaderState.Running;
        Step(null);
    }

    /// <summary>Starts loading without callbacks; the sign reaches each loader as it is loaded.</summary>
    public void StartDownLoader()
    {
        _state = DownLoaderState.Running;
        Step(null);
    }

    public void AddSign()
    {
        if (_addSign) return;
        _addSign = true;
        foreach (var loader in _downLoader) loader.AddSign(_sign);
    }

    /// <summary>Releases the group's sign from its bundles; while a bundle is loading this waits until it has finished.</summary>
    public void UnLoad()
    {
        if (_state == DownLoaderState.None) return;
        if (_loading)
        {
            _unloading = true;
            return;
        }
        Release();
    }

    void Step(DownLoader? finished)
    {
        _loading = false;
        if (_unloading)
        {
            _unloading = false;
            Release();
            return;
        }
        if (finished is not null)
        {
            _completeCount++;
            var progress = Progress;
            foreach (var report in _progress.ToArray()) report(progress);
        }
        if (_completeCount >= _loadPath.Length)
        {
            CompleteGroup();
            return;
        }
        if (_loadIndex >= _downLoader.Length) return;
        if (_async)
        {
            StartNext();
        }
        else if (syncLoadTimeSlice > 0)
        {
            if (_frameStartTime == 0)
            {
                _frameStartTime = Time.RealTimeSinceStartup;
                StartNext();
            }
            else if (Time.RealTimeSinceStartup - _frameStartTime <= syncLoadTimeSlice) StartNext();
            else
            {
                _frameStartTime = 0;
                NextFrame();
            }
        }
        else if (FpsNum <= 0 || _nowFpsNum < FpsNum) StartNext();
        else
        {
            _nowFpsNum = 0;
            NextFrame();
        }
    }

    void NextFrame() => _frameTick = TotalManager.GetInstance().StartRoutine(AfterOneFrame());

    IEnumerator AfterOneFrame()
    {
        yield return null;
        _frameTick = null;
        StartNext();
    }

    void StartNext()
    {
        _loading = true;
        var loader = _downLoader[_loadIndex++];
        if (loader.State != DownLoaderState.Complete) _nowFpsNum++;
        if (_async)
            for (var i = _loadIndex; i < Math.Min(_loadIndex + OpenAhead, _downLoader.Length); i++) _downLoader[i].Prefetch();
        loader.Load(Step, _async, _sign);
    }

    void CompleteGroup()
    {
        _state = DownLoaderState.Complete;
        var completes = _completes.ToArray();
        _completes.Clear();
        _progress.Clear();
        foreach (var complete in completes) complete();
    }

    void Release()
    {
        if (_async)
            for (var i = _loadIndex; i < Math.Min(_loadIndex + OpenAhead, _downLoader.Length); i++) _downLoader[i].CancelPrefetch();
        _completes.Clear();
        _progress.Clear();
        _completeCount = 0;
        _loadIndex = 0;
        _nowFpsNum = 0;
        _frameStartTime = 0;
        if (_frameTick is not null) TotalManager.GetInstance().StopRoutine(_frameTick);
        _frameTick = null;
        _state = DownLoaderState.None;
        _addSign = false;
        foreach (var loader in _downLoader) loader.UnLoad(_sign);
    }
}
