/// <summary>A fetcher's state: it serves one fetch, started by its first request.</summary>
public enum HotFixDLState
{
    Running = 0,
    None = 2,
}
