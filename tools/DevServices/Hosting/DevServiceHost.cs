using KernoDevServices.Cdn;
using KernoDevServices.GameServer;
using KernoDevServices.ImageCheck;
using KernoDevServices.Login;
using KernoDevServices.Statistics;
using KernoDevServices.Storage;
using KernoDevServices.Voice;

namespace KernoDevServices.Hosting;

/// <summary>
/// Runs the development services in this process on 127.0.0.1. Dispose to stop them all.
/// </summary>
public sealed class DevServiceHost : IAsyncDisposable
{
    /// <summary>The service names in port order (see <see cref="DevServiceOptions.Port"/>).</summary>
    public static readonly IReadOnlyList<string> ServiceOrder =
        [LoginParamsService.ServiceName, StatisticsService.ServiceName, CloudStorageService.ServiceName, ImageCheckService.ServiceName, CdnService.ServiceName];

    private readonly Dictionary<string, string> _urls = new(StringComparer.Ordinal);
    private readonly List<IDevService> _started = [];

    private DevServiceHost(DevServiceOptions options)
    {
        Options = options;
        Statistics = new StatisticsService(options);
        Storage = new CloudStorageService(options);
        ImageCheck = new ImageCheckService(options);
        Cdn = new CdnService(options);
        LoginParams = new LoginParamsService(options, _urls);
        Services = [LoginParams, Statistics, Storage, ImageCheck, Cdn];
        Game = new GameService(options);
        Voice = new VoiceService(options);
    }

    public DevServiceOptions Options { get; }
    public LoginParamsService LoginParams { get; }
    public StatisticsService Statistics { get; }
    public CloudStorageService Storage { get; }
    public ImageCheckService ImageCheck { get; }
    public CdnService Cdn { get; }

    /// <summary>The TCP game server: not among the HTTP <see cref="Services"/>; with a fixed port it takes the one after theirs.</summary>
    public GameService Game { get; }

    /// <summary>The voice server (TCP control, UDP media); with a fixed port it takes the one after the game server's.</summary>
    public VoiceService Voice { get; }

    /// <summary>All services, in <see cref="ServiceOrder"/>.</summary>
    public IReadOnlyList<IDevService> Services { get; }

    /// <summary>Base URL per service name.</summary>
    public IReadOnlyDictionary<string, string> Urls => _urls;

    public IDevService Service(string name) =>
        Services.FirstOrDefault(s => s.Name == name)
        ?? throw new ArgumentException($"no service named '{name}' (known: {string.Join(", ", ServiceOrder)})", nameof(name));

    public static async Task<DevServiceHost> StartAsync(DevServiceOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var host = new DevServiceHost(options);
        try
        {
            // The login service answers with the other services' addresses, so it starts last.
            foreach (var service in host.Services.Where(s => s != host.LoginParams).Append(host.LoginParams))
                await host.StartServiceAsync(service, cancellationToken).ConfigureAwait(false);
            await host.Game.StartAsync(options.Port == 0 ? 0 : options.Port + ServiceOrder.Count, cancellationToken).ConfigureAwait(false);
            await host.Voice.StartAsync(options.Port == 0 ? 0 : options.Port + ServiceOrder.Count + 1, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var service in _started)
            await service.DisposeAsync().ConfigureAwait(false);
        _started.Clear();
        await Game.DisposeAsync().ConfigureAwait(false);
        await Voice.DisposeAsync().ConfigureAwait(false);
    }

    private async Task StartServiceAsync(IDevService service, CancellationToken cancellationToken)
    {
        var port = Options.Port == 0 ? 0 : Options.Port + ServiceOrder.ToList().IndexOf(service.Name);
        _started.Add(service);
        await service.StartAsync(port, cancellationToken).ConfigureAwait(false);
        _urls[service.Name] = service.BaseUrl;
    }
}
