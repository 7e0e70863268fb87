/*
 * Turns a command-line argument into a service name, an optional path and a fault, then adds that
 * fault to the service's plan on a running host.
 */
using KernoDevServices.Hosting;

namespace KernoDevServices.Faults;

/// <summary>A fault aimed at one service (and optionally one path), written "SERVICE[:PATH]=FAULT" on command lines.</summary>
public sealed record FaultTarget(string Service, string? Path, Fault Fault)
{
    public static FaultTarget Parse(string text)
    {
        var equals = text.IndexOf('=');
        if (equals <= 0)
            throw new FormatException($"fault '{text}': expected SERVICE[:PATH]=FAULT");
        // Only text before the first equals sign is searched for a colon, so "cdn:/a.bin=fail:503"
        // gives path "/a.bin" and leaves "fail:503" whole.
        var target = text[..equals];
        var colon = target.IndexOf(':');
        var service = colon < 0 ? target : target[..colon];
        if (!DevServiceHost.ServiceOrder.Contains(service))
            throw new FormatException($"fault '{text}': unknown service '{service}' (known: {string.Join(", ", DevServiceHost.ServiceOrder)})");
        return new FaultTarget(service, colon < 0 ? null : target[(colon + 1)..], Fault.Parse(text[(equals + 1)..]));
    }

    public void Arm(DevServiceHost host) => host.Service(Service).Faults.Add(Fault, Path);
}
