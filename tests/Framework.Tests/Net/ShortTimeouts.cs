namespace Prismel.Tests.Net;

/// <summary>Gives the web requests of the framework short time-outs until disposed, so a stalling server is given up quickly.</summary>
public sealed class ShortTimeouts : IDisposable
{
    public const double Seconds = 0.4;
    readonly BuildSettings _before = BuildSettings.Current;

    public ShortTimeouts()
    {
        var seconds = Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        BuildSettings.SetCurrent(_before.With(new Dictionary<string, string> { ["WebRequestTimeout"] = seconds, ["DownloadIdleTimeout"] = seconds }));
    }

    public void Dispose() => BuildSettings.SetCurrent(_before);
}
