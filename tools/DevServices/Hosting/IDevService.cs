using KernoDevServices.Faults;

namespace KernoDevServices.Hosting;

/// <summary>One development server on the loopback interface, started and stopped by <see cref="DevServiceHost"/>.</summary>
public interface IDevService : IAsyncDisposable
{
    /// <summary>Short name used on the command line and in placeholders ("login", "statistics", …).</summary>
    string Name { get; }

    /// <summary>The address a client setting holds for this service; valid once started.</summary>
    string BaseUrl { get; }

    /// <summary>The bound port; valid once started.</summary>
    int Port { get; }

    FaultPlan Faults { get; }

    /// <summary>Binds 127.0.0.1:<paramref name="port"/> (0 picks a free port) and starts serving.</summary>
    Task StartAsync(int port, CancellationToken cancellationToken);
}
