/*
 * Hosts one HTTP service on a loopback Kestrel server and lets armed faults spoil its answers.
 * StartAsync builds a two-step pipeline: ApplyFaultAsync takes the fault for the request path, if
 * there is one, and either answers itself or passes control on to the derived class's HandleAsync.
 * Faults that damage a real answer run HandleAsync with a replaced response body, while the others
 * never reach it. Port holds the bound port only once StartAsync has finished, so addresses built
 * from it must be read after that.
 */
using System.Net;
using KernoDevServices.Faults;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace KernoDevServices.Hosting;

/// <summary>
/// A service served by its own Kestrel instance on 127.0.0.1. Armed faults are applied before the service sees
/// a request.
/// </summary>
public abstract class HttpDevService : IDevService
{
    private readonly DevServiceOptions _options;
    /// <summary>
    /// Non-null from a successful server start until DisposeAsync; StartAsync and DisposeAsync both
    /// use it to tell whether the service is running.
    /// </summary>
    private WebApplication? _app;

    protected HttpDevService(string name, DevServiceOptions options)
    {
        Name = name;
        _options = options;
    }

    public string Name { get; }
    public FaultPlan Faults { get; } = new();
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string Origin => $"http://127.0.0.1:{Port}";

    public abstract string BaseUrl { get; }

    public async Task StartAsync(int port, CancellationToken cancellationToken)
    {
        if (_app is not null)
            throw new InvalidOperationException($"{Name}: already started");

        // The empty builder reads no environment variables or appsettings files, so nothing outside the options
        // changes the binding, and it has no logging providers.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            // Port 0 lets the system choose a free port, which is why the real number is read back
            // from the server below.
            kestrel.Listen(IPAddress.Loopback, port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = _options.MaxBodyBytes;
        });
        var app = builder.Build();
        // Order matters: the fault step must be registered before Run, which ends the pipeline and
        // calls nothing after it.
        app.Use(ApplyFaultAsync);
        app.Run(HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // _app is still unset here, so DisposeAsync would skip this instance; it has to be
            // released before the exception goes on.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        // Set before the address lookup, so that if the lookup throws, DisposeAsync still stops
        // the running server.
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException($"{Name}: the server reported no address");
        Port = new Uri(address).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null)
            return;
        var app = _app;
        // Cleared before the first await, so a repeated call returns at once instead of stopping
        // the same server again.
        _app = null;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    protected abstract Task HandleAsync(HttpContext context);

    /// <summary>This service's unreadable answer to the request (used when a malformed fault has no body of its own).</summary>
    protected abstract Task WriteMalformedAsync(HttpContext context);

    /// <summary>Reports what the service did; callers never pass secrets or signatures.</summary>
    protected void Log(string message) => _options.Log?.Invoke($"{Name}: {message}");

    protected static Task WriteTextAsync(HttpContext context, int statusCode, string text, string contentType = "text/plain; charset=utf-8")
    {
        // Status and content type must be set before the write, because the first write can send
        // the headers.
        context.Response.StatusCode = statusCode;
        context.Response.ContentType = contentType;
        return context.Response.WriteAsync(text, context.RequestAborted);
    }

    /// <summary>Waits until the client leaves or the service stops; a stalled answer ends no other way.</summary>
    internal static async Task HoldAsync(HttpContext context)
    {
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // Linking the stop signal matters: with the client's abort alone, a held request would
        // keep StopAsync waiting for it.
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    private static async Task WithFaultyBodyAsync(HttpContext context, RequestDelegate next, Fault fault)
    {
        var original = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var faulty = new StreamResponseBodyFeature(new FaultyBodyStream(context, original.Stream, fault), original);
        context.Features.Set<IHttpResponseBodyFeature>(faulty);
        try
        {
            await next(context).ConfigureAwait(false);
            // Pushes out what the handler left buffered while the faulty stream is still in place,
            // so those bytes pass through it too.
            await faulty.CompleteAsync().ConfigureAwait(false);
        }
        finally
        {
            // Runs on failure as well, so whatever handles the request afterwards sees the
            // server's own body feature again.
            context.Features.Set(original);
        }
    }

    private async Task ApplyFaultAsync(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        var fault = Faults.Take(path);
        if (fault is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        Log($"fault {fault.Kind} on {context.Request.Method} {path}");
        // The delay applies to every kind of fault, so a Status fault with a two-second delay
        // answers after two seconds. If the client leaves meanwhile, the wait is cancelled and no
        // case below runs.
        if (fault.Delay > TimeSpan.Zero)
            await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                await next(context).ConfigureAwait(false);
                break;
            case FaultKind.Status:
                await WriteTextAsync(context, fault.StatusCode, fault.Body ?? $"injected failure {fault.StatusCode}").ConfigureAwait(false);
                break;
            case FaultKind.Reset:
                context.Abort();
                break;
            // Must stand before the plain Malformed case: a fault with its own text sends that
            // with status 200, and one without falls to the service's WriteMalformedAsync.
            case FaultKind.Malformed when fault.Body is not null:
                await WriteTextAsync(context, StatusCodes.Status200OK, fault.Body).ConfigureAwait(false);
                break;
            case FaultKind.Malformed:
                await WriteMalformedAsync(context).ConfigureAwait(false);
                break;
            case FaultKind.Truncate or FaultKind.Corrupt:
                await WithFaultyBodyAsync(context, next, fault).ConfigureAwait(false);
                break;
            // Without KeepBytes the handler never runs and nothing is sent; with it, even 0, the
            // next case runs the handler behind the faulty body stream.
            case FaultKind.Stall when fault.KeepBytes is null:
                await HoldAsync(context).ConfigureAwait(false);
                break;
            case FaultKind.Stall:
                await WithFaultyBodyAsync(context, next, fault).ConfigureAwait(false);
                break;
            default:
                throw new InvalidOperationException($"{Name}: unknown fault kind {fault.Kind}");
        }
    }
}
