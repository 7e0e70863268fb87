/// <summary>Moves one sign across a changing set of bundles: each call holds exactly the bundles it names and their dependencies.</summary>
public sealed class ABTemporary
{
    readonly string _sign;
    readonly List<string> _list = [];
    readonly ABDLManager _ABDLManager = ABDLManager.GetInstance();

    public ABTemporary(string sign) => _sign = sign;

    public void Temporary(string[] path)
    {
        var needed = _ABDLManager.GetDependencies(path, true);
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            if (Array.IndexOf(needed, _list[i]) >= 0) continue;
            _ABDLManager.DownLoader(_list[i]).UnLoad(_sign);
            _list.RemoveAt(i);
        }
        foreach (var p in needed)
        {
            if (_list.Contains(p)) continue;
            _ABDLManager.DownLoader(p).AddSign(_sign);
            _list.Add(p);
        }
    }

    public void Destroy()
    {
        foreach (var p in _list) _ABDLManager.DownLoader(p).UnLoad(_sign);
        _list.Clear();
    }
}
