/*
 * Takes the client's report requests over HTTP, checks them and keeps the accepted lines in memory
 * for callers to read, await or clear. HandleAsync runs the checks and passes a good line to
 * Record, which stores it and wakes those callers of WaitForReportsAsync whose count has been
 * reached. The reports and the waiters share one lock, so no report can slip in between a waiter's
 * count check and its registration.
 */
using System.Security.Cryptography;
using System.Text;
using KernoDevServices.Hosting;
using Microsoft.AspNetCore.Http;

namespace KernoDevServices.Statistics;

/// <summary>
/// Records the client's report lines. Its base URL already carries a query, so the client appends
/// "&amp;counter=load&amp;key=KEY&amp;data=LINE" directly. A wrong key is refused with 403 and not recorded.
/// </summary>
public sealed class StatisticsService : HttpDevService
{
    public const string ServiceName = "statistics";
    public const string RequestPath = "/report";

    private readonly byte[] _key;
    private readonly Lock _lock = new();
    private readonly List<StatisticsReport> _reports = [];
    private readonly List<(int Count, TaskCompletionSource Done)> _waiters = [];

    public StatisticsService(DevServiceOptions options)
        : base(ServiceName, options)
    {
        _key = Encoding.UTF8.GetBytes(options.Statistics.Key);
    }

    public override string BaseUrl => $"{Origin}{RequestPath}?game=kerno";

    /// <summary>The accepted reports so far, in arrival order.</summary>
    public IReadOnlyList<StatisticsReport> Reports
    {
        get
        {
            lock (_lock)
                return [.. _reports];
        }
    }

    /// <summary>Completes when at least <paramref name="count"/> reports have been accepted.</summary>
    public async Task<IReadOnlyList<StatisticsReport>> WaitForReportsAsync(int count, TimeSpan timeout)
    {
        // Record completes this while it holds _lock. Without the option, the waiter's code could
        // run right there, inside the lock.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            if (_reports.Count >= count)
                return [.. _reports];
            _waiters.Add((count, done));
        }
        try
        {
            await done.Task.WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            lock (_lock)
            {
                // An expired waiter has to take itself off the list, because Record only removes
                // those it completes.
                _waiters.RemoveAll(w => w.Done == done);
                throw new TimeoutException($"{Name}: {_reports.Count} of {count} reports arrived within {timeout.TotalSeconds:0.###} s");
            }
        }
        // Read afresh, so the result can hold more than count reports, or fewer if ClearReports
        // ran in between.
        return Reports;
    }

    /// <summary>
    /// Waiters stay registered and count from zero again: one waiting for 3 with 2 reports in hand
    /// needs 3 new ones after a clear.
    /// </summary>
    public void ClearReports()
    {
        lock (_lock)
            _reports.Clear();
    }

    protected override Task HandleAsync(HttpContext context)
    {
        if (context.Request.Path != RequestPath)
            return WriteTextAsync(context, StatusCodes.Status404NotFound, $"no such path: {context.Request.Path}");
        var query = RawQuery.Parse(context.Request.QueryString.Value);
        // The lookups by index below rely on all three names being present.
        foreach (var name in (string[])["counter", "key", "data"])
        {
            if (!query.ContainsKey(name))
                return WriteTextAsync(context, StatusCodes.Status400BadRequest, $"missing query parameter {name}");
        }
        if (query["counter"] != "load")
            return WriteTextAsync(context, StatusCodes.Status400BadRequest, "counter must be load");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(query["key"]), _key))
        {
            Log("report refused: wrong key");
            return WriteTextAsync(context, StatusCodes.Status403Forbidden, "wrong key");
        }

        Record(new StatisticsReport(query["data"]));
        return WriteTextAsync(context, StatusCodes.Status200OK, "ok");
    }

    protected override Task WriteMalformedAsync(HttpContext context) =>
        WriteTextAsync(context, StatusCodes.Status200OK, "<html><body>ok", "text/html");

    private void Record(StatisticsReport report)
    {
        lock (_lock)
        {
            _reports.Add(report);
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Count > _reports.Count)
                    continue;
                _waiters[i].Done.TrySetResult();
                _waiters.RemoveAt(i);
            }
        }
    }
}
