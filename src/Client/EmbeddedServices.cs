using KernoDevServices.GameServer;
using KernoDevServices.Hosting;
using KernoEngine.Core;
using Prismel;

namespace KernoClient;

/// <summary>
/// The client's default: the development services run in this process on free loopback ports, with the secrets of
/// the build settings, and the build settings' service origins point at them. The update server serves the packer's
/// "cdn" folder beside the package and offers the newest resource version found there.
/// </summary>
public static class EmbeddedServices
{
    public static async Task<DevServiceHost> StartAsync()
    {
        var settings = BuildSettings.Current;
        var updates = UpdateFolder();
        var options = DevServiceOptions.Development with
        {
            ResVersion = updates is null ? AssetDataPath.ResVersion : NewestVersion(updates),
            Statistics = new() { Key = settings.StatisticsKey },
            Storage = new() { PutKey = settings.StoragePutKey, GetKey = settings.StorageGetKey },
            ImageCheck = new()
            {
                UserId = settings.ModerationUserId,
                AppId = settings.ModerationAppId,
                SecretId = settings.ModerationSecretId,
                SecretKey = settings.ModerationSecretKey,
            },
            Cdn = new() { Folder = updates },
            Game = new() { Bots = GameOptions.SampleBots, SocketXorTable = Convert.ToHexStringLower([.. settings.SocketXorTable]) },
            Log = line => Log.Info("DevServices: " + line),
        };
        var host = await DevServiceHost.StartAsync(options);
        UseLoginOrigin(host.LoginParams.BaseUrl, new()
        {
            ["ModerationOrigin"] = host.ImageCheck.BaseUrl,
            ["VoiceServer"] = $"{host.Voice.Host}:{host.Voice.Port}",
        });
        ServerConfig.ChangeServerInfo(host.Game.Host, host.Game.Port);
        Log.Info($"EmbeddedServices: login {host.LoginParams.BaseUrl}, statistics {host.Statistics.BaseUrl}, storage {host.Storage.BaseUrl}, image check {host.ImageCheck.BaseUrl}, update server {host.Cdn.BaseUrl} ({options.Cdn.Folder ?? "no folder"}), game server {host.Game.BaseUrl}, voice server {host.Voice.BaseUrl}");
        return host;
    }

    /// <summary>The packer writes the update server's files in "cdn" beside the package folder.</summary>
    static string? UpdateFolder()
    {
        var folder = Path.Combine(Path.GetDirectoryName(Application.DataPath) ?? ".", "cdn");
        return Directory.Exists(folder) ? folder : null;
    }

    /// <summary>The newest resource version whose list the update folder holds; the server offers that one.</summary>
    static int NewestVersion(string folder)
    {
        var prefix = ABDLManager.GetStringByMd5("Version") + "_";
        var versions = Directory.EnumerateFiles(folder, prefix + "*")
            .Select(f => int.TryParse(Path.GetFileName(f)[prefix.Length..], out var v) ? v : 0).ToList();
        return versions.Count == 0 ? AssetDataPath.ResVersion : versions.Max();
    }

    /// <summary>Points every market's login-parameter origin (and any further settings given) at the given addresses.</summary>
    public static void UseLoginOrigin(string origin, Dictionary<string, string>? more = null)
    {
        var changes = more ?? [];
        foreach (var key in (string[])["LoginOriginDefault", "LoginOriginKorea", "LoginOriginVietnam"]) changes[key] = origin;
        BuildSettings.SetCurrent(BuildSettings.Current.With(changes));
    }
}
