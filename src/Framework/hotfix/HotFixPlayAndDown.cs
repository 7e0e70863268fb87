/*
 * Works through a list of files as a chain of single fetches: Next picks a name and starts a
 * loader, OnFile saves the result, appends to the version list and calls Next again. The chain
 * stops when the level allows nothing more, when a step fails or when no file is left. It starts
 * again through StartPlayAndDown, OnPlayAndDown, ContinuePlayDown or a new LoadHoxFixFile request.
 * The in-progress flag keeps these entry points from starting a second fetch beside the first.
 */
using System.Text;

/// <summary>
/// Fetches, while the game runs, the files not needed at start: one at a time, files the game asks for first, and at
/// level 3 every remaining file in the background. Reports completion once when nothing is left.
/// </summary>
public sealed class HotFixPlayAndDown
{
    /// <summary>Failure code: a fetched file (or a caller waiting for it) could not be saved or handed over.</summary>
    public const int SaveFailed = 1;
    /// <summary>Failure code: a fetch failed or brought bytes that do not match the list.</summary>
    public const int FetchFailed = 2;

    readonly StringBuilder _stringBuilder;
    readonly string _versionFileName;
    HotFixCompletes? _completesFunc;
    readonly int _hotFixFileSumCount;
    readonly Dictionary<string, HotFixFile> _hotFixFileList = new(StringComparer.Ordinal);
    /// <summary>
    /// Callers waiting for a name still to fetch; several requests for one name share a single
    /// fetch.
    /// </summary>
    readonly Dictionary<string, List<HotFixDownLoaderEvent>> _hotFixEvent = new(StringComparer.Ordinal);
    /// <summary>
    /// Names still to fetch, in list order; holds the same names as _hotFixFileList, so both must
    /// change together.
    /// </summary>
    readonly List<string> _hotFixSequence1 = [];
    /// <summary>
    /// The subset of those names that callers asked for, in order of first request.
    /// </summary>
    readonly List<string> _hotFixSequence3 = [];
    bool _isPlayAndDown;
    int _playAndDownLevel = 1;
    EventUtils.EventWithInt? _playAndDownEvent;
    double _size;
    readonly double _totalSize;

    public HotFixPlayAndDown(string versionFileName, StringBuilder stringBuilder, List<HotFixFile> hotFixFileList, HotFixCompletes? completesFunc)
    {
        _versionFileName = versionFileName;
        _stringBuilder = stringBuilder;
        _completesFunc = completesFunc;
        foreach (var file in hotFixFileList)
        {
            // A repeated name is skipped entirely, so two entries of one name with size 100 add
            // 100 to the total, not 200.
            if (!_hotFixFileList.TryAdd(file.Name, file)) continue;
            _hotFixSequence1.Add(file.Name);
            _totalSize += file.Size;
        }
        _hotFixFileSumCount = _hotFixFileList.Count;
    }

    /// <summary>
    /// A level changed during a fetch takes effect at the next pick, since the running fetch is
    /// left to finish.
    /// </summary>
    public void StartPlayAndDown(int level)
    {
        _playAndDownLevel = level;
        OnPlayAndDown();
    }

    public void OnPlayAndDown()
    {
        if (_isPlayAndDown) return;
        _isPlayAndDown = true;
        Next();
    }

    public void ContinuePlayDown()
    {
        // Unlike OnPlayAndDown, this does nothing once the list is empty, so it cannot trigger the
        // completion report.
        if (_hotFixFileList.Count > 0 && !_isPlayAndDown) Next();
    }

    /// <summary>Asks for <paramref name="name"/> now; a name this worker does not have to fetch is answered with an error at once.</summary>
    public void LoadHoxFixFile(string name, HotFixDownLoaderEvent evt)
    {
        if (!_hotFixFileList.ContainsKey(name))
        {
            L.LogError("Krn.HotFixPlayAndDown.LoadHoxFixFile:" + name + ">not a file still to fetch");
            Answer(name, [evt], HotFixEvent.Error, null);
            return;
        }
        if (!_hotFixSequence3.Contains(name)) _hotFixSequence3.Add(name);
        if (!_hotFixEvent.TryGetValue(name, out var waiting)) _hotFixEvent[name] = waiting = [];
        waiting.Add(evt);
        // If a fetch is running this returns at once, and OnFile reaches the new name through
        // Next.
        OnPlayAndDown();
    }

    public void LuaPlayAndDownEvent(EventUtils.EventWithInt? evt) => _playAndDownEvent = evt;

    public bool IsHotFixFile(string name) => _hotFixFileList.ContainsKey(name);
    public bool IsComplete() => _hotFixFileList.Count == 0;
    public int GetHotFixPlayAndDownLeftCount() => _hotFixFileList.Count;
    public bool IsPlayAndDown() => _isPlayAndDown;
    public int GetHotFixPlayAndDowneSumCount() => _hotFixFileSumCount;
    public double Size() => _size;
    public double TotalSize() => _totalSize;
    public double ExcludeSequenceSize() => 0;
    public double ExcludeSequenceTotalSize() => _totalSize;

    public void SequenceHoxFixFile(string name) { }

    void Next()
    {
        if (_hotFixSequence1.Count == 0)
        {
            var completes = _completesFunc;
            // Cleared before the call, so a callback that re-enters this class cannot cause a
            // second report.
            _completesFunc = null;
            _isPlayAndDown = false;
            completes?.Invoke();
            return;
        }
        string? name = null;
        // With A, B and C left and B asked for, level 1 fetches B and then idles; level 3 fetches
        // B, then A, then C. At level 0 even requested names wait.
        if (_playAndDownLevel > 0)
            name = _hotFixSequence3.Count > 0 ? _hotFixSequence3[0] : _playAndDownLevel == 3 ? _hotFixSequence1[0] : null;
        if (name is null)
        {
            _isPlayAndDown = false;
            return;
        }
        _isPlayAndDown = true;
        var file = _hotFixFileList[name];
        var loader = new HotFixDownLoader(file.Name);
        loader.ExpectContent(file);
        loader.SetHttpWebVersion(file.MD5);
        loader.Load(HotFixPathStatus.HttpWebReques, (evt, bytes) => OnFile(file, evt, bytes));
    }

    void OnFile(HotFixFile file, HotFixEvent hotEvt, byte[]? bytes)
    {
        if (hotEvt == HotFixEvent.Error || bytes is null)
        {
            Fail(FetchFailed);
            return;
        }
        try
        {
            WritableFolder.Write(file.Name, bytes);
            _stringBuilder.Append(file.PlayedLine()).Append('\n');
            // The whole list is rewritten after the file itself is written, so a failed file write
            // adds no line for it. The removals below come last, so a failure here leaves the file
            // queued and its callers waiting for another attempt.
            WritableFolder.Write(_versionFileName, Encoding.UTF8.GetBytes(_stringBuilder.ToString()));
            _size += file.Size;
            _hotFixSequence1.Remove(file.Name);
            _hotFixSequence3.Remove(file.Name);
            _hotFixFileList.Remove(file.Name);
        }
        catch (Exception e)
        {
            L.LogError("Krn.HotFixPlayAndDown.OnFile:" + file.Name + ">" + e.Message);
            Fail(SaveFailed);
            return;
        }
        // The callers are detached before being answered, so a callback may call LoadHoxFixFile
        // without changing the list being walked. If one throws, the chain stops although the file
        // is saved and will not be fetched again.
        if (_hotFixEvent.Remove(file.Name, out var waiting) && !Answer(file.Name, waiting, HotFixEvent.Complete, bytes))
        {
            Fail(SaveFailed);
            return;
        }
        Next();
    }

    /// <summary>Calls every waiting caller, in order, whatever an earlier one did; false when one of them failed.</summary>
    static bool Answer(string name, List<HotFixDownLoaderEvent> waiting, HotFixEvent hotEvt, byte[]? bytes)
    {
        var answered = true;
        foreach (var evt in waiting)
        {
            try
            {
                evt(hotEvt, bytes);
            }
            catch (Exception e)
            {
                L.LogError("Krn.HotFixPlayAndDown.Answer:" + name + ">" + e.Message);
                answered = false;
            }
        }
        return answered;
    }

    void Fail(int code)
    {
        // Cleared before the event, so the listener can resume the chain from inside its handler;
        // nothing here retries by itself.
        _isPlayAndDown = false;
        _playAndDownEvent?.Invoke(code);
    }
}
