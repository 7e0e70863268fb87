using KernoDevServices.Hosting;

namespace KernoDevServices.Tests;

/// <summary>A fresh host (development values unless overridden) and an HTTP client per test.</summary>
public abstract class HostTestBase : IAsyncLifetime
{
    protected DevServiceHost Host { get; private set; } = null!;
    protected HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    protected virtual DevServiceOptions Options => DevServiceOptions.Development;

    public async Task InitializeAsync() => Host = await DevServiceHost.StartAsync(Options);

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }
}
