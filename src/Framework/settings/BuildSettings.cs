using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using KernoEngine.Core;

namespace Prismel;

/// <summary>
/// Values that must match a server or a build tool. They come from <see cref="FileName"/> beside the package
/// (the engine's data folder); an environment variable <see cref="EnvironmentPrefix"/> + the key in upper case
/// overrides a value. Every key is required. Values are secrets: they are never logged or shown in errors.
/// </summary>
public sealed partial class BuildSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "KERNO_";

    static readonly Lock Gate = new();
    static BuildSettings? _current;

    static readonly Rule[] Rules =
    [
        new("StatisticsKey", "32 lowercase hexadecimal characters", v => LowerHex32().IsMatch(v)),
        new("ScriptScrambleKey", "33 printable ASCII characters", v => IsPrintableAscii(v, 33)),
        new("StoragePutKey", "20 printable ASCII characters", v => IsPrintableAscii(v, 20)),
        new("StorageGetKey", "20 printable ASCII characters", v => IsPrintableAscii(v, 20)),
        new("ModerationUserId", "9 decimal digits", v => Digits().IsMatch(v) && v.Length == 9),
        new("ModerationAppId", "8 decimal digits", v => Digits().IsMatch(v) && v.Length == 8),
        new("ModerationSecretId", "36 ASCII letters and digits", v => LettersDigits().IsMatch(v) && v.Length == 36),
        new("ModerationSecretKey", "32 ASCII letters and digits", v => LettersDigits().IsMatch(v) && v.Length == 32),
        Origin("ModerationOrigin"),
        new("SocketXorTable", "255 bytes as 510 hexadecimal characters", v => v.Length == 510 && Hex().IsMatch(v)),
        Origin("LoginOriginDefault"),
        Origin("LoginOriginKorea"),
        Origin("LoginOriginVietnam"),
        new("DevServerIp", "a host name or IP address", v => Uri.CheckHostName(v) != UriHostNameType.Unknown),
        new("DevServerPort", "a port number from 1 to 65535", v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 65535),
        new("VoiceServer", "a host name or IP address and a port from 1 to 65535, as host:port", v => HostAndPort(v) is not null),
        new("SocketMaxFrameLength", "a whole number of bytes from 10 to 2147483647", v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 10),
        Seconds("WebRequestTimeout"),
        Seconds("DownloadIdleTimeout"),
        Seconds("ScriptCallLimit"),
        new("UpdateSigningKey", "\"none\" or a P-256 public key (Base64 of its SubjectPublicKeyInfo)",
            v => v == ServerListSignature.None || ServerListSignature.IsPublicKey(v)),
    ];

    readonly Dictionary<string, string> _values;

    BuildSettings(Dictionary<string, string> values)
    {
        _values = values;
        SocketXorTable = Convert.FromHexString(values["SocketXorTable"]);
    }

    /// <summary>Key of the statistics service, sent with every report.</summary>
    public string StatisticsKey => _values["StatisticsKey"];
    /// <summary>Key the packer scrambled the script packages with.</summary>
    public string ScriptScrambleKey => _values["ScriptScrambleKey"];
    /// <summary>Signing string of cloud-storage writes.</summary>
    public string StoragePutKey => _values["StoragePutKey"];
    /// <summary>Signing string of cloud-storage reads.</summary>
    public string StorageGetKey => _values["StorageGetKey"];
    public string ModerationUserId => _values["ModerationUserId"];
    public string ModerationAppId => _values["ModerationAppId"];
    public string ModerationSecretId => _values["ModerationSecretId"];
    public string ModerationSecretKey => _values["ModerationSecretKey"];
    /// <summary>Image-moderation API origin, without a trailing slash.</summary>
    public string ModerationOrigin => _values["ModerationOrigin"];
    /// <summary>The socket XOR code table shared with the game server (255 entries).</summary>
    public IReadOnlyList<byte> SocketXorTable { get; }
    /// <summary>Login-parameter service of the default market (also Traditional Chinese and English), without a trailing slash.</summary>
    public string LoginOriginDefault => _values["LoginOriginDefault"];
    public string LoginOriginKorea => _values["LoginOriginKorea"];
    public string LoginOriginVietnam => _values["LoginOriginVietnam"];
    /// <summary>Game-server address used until the scripts choose one.</summary>
    public string DevServerIp => _values["DevServerIp"];
    /// <summary>Game-server port used until the scripts choose one.</summary>
    public int DevServerPort => int.Parse(_values["DevServerPort"], CultureInfo.InvariantCulture);
    /// <summary>Voice server the voice back end logs in to.</summary>
    public (string Host, int Port) VoiceServer => HostAndPort(_values["VoiceServer"])!.Value;

    /// <summary>Longest game-server frame accepted; a longer announced length ends the connection.</summary>
    public int SocketMaxFrameLength => int.Parse(_values["SocketMaxFrameLength"], CultureInfo.InvariantCulture);

    /// <summary>Seconds a small web request (login parameters, reports, storage, image checks, general requests) may take in all.</summary>
    public double WebRequestTimeout => ReadSeconds("WebRequestTimeout");

    /// <summary>Seconds a download (files, version lists, pictures) may wait for a byte, the wait for the answer included.</summary>
    public double DownloadIdleTimeout => ReadSeconds("DownloadIdleTimeout");

    /// <summary>The longest a call into the scripts may run before it is ended with a script error (not in the debugging mode).</summary>
    public TimeSpan ScriptCallLimit => TimeSpan.FromSeconds(ReadSeconds("ScriptCallLimit"));

    /// <summary>
    /// Public key the update server's version lists are signed with (the packer's signing key), or "none" for a
    /// server that signs nothing.
    /// </summary>
    public string UpdateSigningKey => _values["UpdateSigningKey"];

    /// <summary>The keys every settings file must provide.</summary>
    public static IEnumerable<string> Keys => Rules.Select(r => r.Key);

    /// <summary>The settings of this process: loaded on first use from the data folder and the environment.</summary>
    public static BuildSettings Current
    {
        get
        {
            lock (Gate)
                return _current ??= Load(Path.Combine(Application.DataPath, FileName), Environment.GetEnvironmentVariable);
        }
    }

    /// <summary>Reads <paramref name="filePath"/>; <paramref name="environment"/> answers variable names (null or empty: not set).</summary>
    public static BuildSettings Load(string filePath, Func<string, string?> environment)
    {
        string json;
        try
        {
            json = File.ReadAllText(filePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new BuildSettingsException($"Build settings file '{filePath}' is missing");
        }
        catch (IOException e)
        {
            throw new BuildSettingsException($"Build settings file '{filePath}' cannot be read: {e.Message}");
        }
        return Parse(json, filePath, environment);
    }

    /// <summary>Parses settings text; <paramref name="source"/> names it in errors.</summary>
    public static BuildSettings Parse(string json, string source, Func<string, string?> environment) =>
        FromValues(ReadFile(json, source), source, environment);

    /// <summary>
    /// A copy with some values replaced, checked by the same rules: the embedded development services point the
    /// service origins at themselves this way.
    /// </summary>
    public BuildSettings With(IReadOnlyDictionary<string, string> changes)
    {
        var values = new Dictionary<string, string>(_values, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (!values.ContainsKey(key)) throw new BuildSettingsException($"Build settings: '{key}' is not a setting");
            values[key] = value;
        }
        return FromValues(values, "changed settings", static _ => null);
    }

    /// <summary>Makes <paramref name="settings"/> the settings of this process.</summary>
    public static void SetCurrent(BuildSettings settings)
    {
        lock (Gate) _current = settings;
    }

    static BuildSettings FromValues(Dictionary<string, string> values, string source, Func<string, string?> environment)
    {
        var problems = new List<string>();
        foreach (var rule in Rules)
        {
            var variable = EnvironmentPrefix + rule.Key.ToUpperInvariant();
            var fromEnvironment = environment(variable);
            var origin = string.IsNullOrEmpty(fromEnvironment) ? $"key '{rule.Key}' of '{source}'" : $"environment variable {variable}";
            var value = string.IsNullOrEmpty(fromEnvironment) ? values.GetValueOrDefault(rule.Key) : fromEnvironment;
            if (value is null)
                problems.Add($"key '{rule.Key}' is missing from '{source}'");
            else if (!rule.IsValid(value))
                problems.Add($"{origin} must be {rule.Form}");
            else
                values[rule.Key] = rule.Normalize?.Invoke(value) ?? value;
        }
        if (problems.Count > 0) throw new BuildSettingsException("Build settings: " + string.Join("; ", problems));
        return new BuildSettings(values);
    }

    static Dictionary<string, string> ReadFile(string json, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BuildSettingsException($"Build settings file '{source}' is not valid JSON (line {e.LineNumber + 1}): {e.GetType().Name}");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new BuildSettingsException($"Build settings file '{source}' must hold one JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!Rules.Any(r => r.Key == property.Name))
                    throw new BuildSettingsException($"Build settings file '{source}' has unknown key '{property.Name}'");
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new BuildSettingsException($"Build settings key '{property.Name}' of '{source}' must be a JSON string");
                values[property.Name] = property.Value.GetString()!;
            }
        }
        return values;
    }

    static (string Host, int Port)? HostAndPort(string value)
    {
        var colon = value.LastIndexOf(':');
        if (colon <= 0) return null;
        var host = value[..colon];
        return Uri.CheckHostName(host) != UriHostNameType.Unknown
            && int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535
            ? (host, port)
            : null;
    }

    static bool IsPrintableAscii(string value, int length) => value.Length == length && value.All(c => c is >= ' ' and <= '~');

    static bool IsOrigin(string value) =>
        Uri.TryCreate(value.TrimEnd('/'), UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https"
        && uri.AbsolutePath == "/" && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;

    [GeneratedRegex("^[0-9a-f]{32}$")] private static partial Regex LowerHex32();
    [GeneratedRegex("^[0-9]+$")] private static partial Regex Digits();
    [GeneratedRegex("^[A-Za-z0-9]+$")] private static partial Regex LettersDigits();
    [GeneratedRegex("^[0-9A-Fa-f]+$")] private static partial Regex Hex();

    double ReadSeconds(string key) => double.Parse(_values[key], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);

    static Rule Seconds(string key) => new(key, "a positive number of seconds, at most 86400", v =>
        double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 86400);

    static Rule Origin(string key) => new(key, "an http(s) origin without path or query", IsOrigin, v => v.TrimEnd('/'));

    sealed record Rule(string Key, string Form, Func<string, bool> IsValid, Func<string, string>? Normalize = null);
}
