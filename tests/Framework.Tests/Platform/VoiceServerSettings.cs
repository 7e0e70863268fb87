using KernoDevServices.Hosting;

namespace Prismel.Tests.Platform;

static class VoiceServerSettings
{
    /// <summary>Points the build settings' voice server at the given services' one.</summary>
    public static void Use(DevServiceHost host) =>
        BuildSettings.SetCurrent(BuildSettings.Current.With(new Dictionary<string, string> { ["VoiceServer"] = $"{host.Voice.Host}:{host.Voice.Port}" }));
}
