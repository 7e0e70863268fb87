/*
 * Holds the start-up state as static members shared by the whole process, so the order of calls
 * matters. ReadAppConfig comes first and settles the ids and DateTicks, from fixed or typed ids or
 * else from the XML file. SeverConfigUrl builds on those values, and the response fetched from it
 * goes to ReadServerConfig, which again consults DateTicks before it settles the list addresses.
 * Unusable input surfaces as InvalidDataException from the first step and FormatException from the
 * second, the types the launch sequence catches.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Prismel;

/// <summary>
/// The client's identity towards the publisher, the login-parameter service address, and what that service
/// returns at start-up. Filled first from the package's app configuration, then from the login parameters.
/// </summary>
public static class ServerConfig
{
    /// <summary>
    /// Null means not set yet; the first read stores the build setting here, so a later change of
    /// that setting is no longer seen.
    /// </summary>
    static string? _ip;
    static int? _port;

    /// <summary>Game-server address; until set, the development server address of the build settings.</summary>
    public static string Ip
    {
        get => _ip ??= BuildSettings.Current.DevServerIp;
        set => _ip = value;
    }

    /// <summary>Game-server port; until set, the development server port of the build settings (5200 in the sample).</summary>
    public static int Port
    {
        get => _port ??= BuildSettings.Current.DevServerPort;
        set => _port = value;
    }
    public static string PlatId = "0";
    public static string DitchId = "0";
    /// <summary>
    /// "0" in both panel ids means nothing was typed, and the app configuration file decides.
    /// </summary>
    public static string ClientPlatId = "0";
    public static string ClientDitchId = "0";
    /// <summary>
    /// True while the device clock is before the file's date_ticks; the login parameters, notice
    /// and server list then come from the package.
    /// </summary>
    public static bool DateTicks;
    public static string UpdateNotice = "";
    public static string ServerList = "";
    public static string Resource = "";
    public static string Client = "";
    public static int ClientVersion;
    public static int ResVersion;
    public static string ClientBiUrl = "";
    public static string ClientMsgUrl = "";
    public static string RoleListUrl = "";
    public static string PostWebRequestURL = "";
    /// <summary>
    /// True when the response's "flags" equals the package's own number; the package's versions
    /// then replace the ones received.
    /// </summary>
    public static bool Flags;
    public static bool ProtocolCheckbox;
    public static string UserProtocolUrl = "";
    public static string PrivacyProtocolUrl = "";
    public static string ServerConfigParams = "";

    const string PackageServerConfig = "ServerConfig";

    /// <summary>Where the launch sequence fetches the login parameters.</summary>
    public static string SeverConfigUrl
    {
        get
        {
            // Checked before the channel, so within the period even a channel with a login origin
            // reads the packaged file.
            if (DateTicks) return AssetDataPath.StreamingAssetsPath + PackageServerConfig;
            var origin = AssetDataPath.ChannelStatus switch
            {
                1 or 2 or 14 => BuildSettings.Current.LoginOriginDefault,
                3 => BuildSettings.Current.LoginOriginKorea,
                5 => BuildSettings.Current.LoginOriginVietnam,
                _ => null,
            };
            if (origin is null) return AssetDataPath.StreamingAssetsPath + PackageServerConfig;
            // With PlatId "7" and DitchId "3" the query ends in plat_id=7&ditch_id=3, so both ids
            // must be final before this is read.
            return origin + "/login/getLoginParams?plat_id=" + PlatId + "&ditch_id=" + DitchId;
        }
    }

    /// <summary>Fills <see cref="PlatId"/>, <see cref="DitchId"/> and <see cref="DateTicks"/>; a broken file throws <see cref="InvalidDataException"/>.</summary>
    public static void ReadAppConfig(string text)
    {
        if (!TakeIdsWithoutTheFile()) ReadAppConfigDocument(text);
    }

    /// <summary>
    /// <see cref="ReadAppConfig(string)"/> on the file's bytes. Bytes that are not UTF-8 throw
    /// <see cref="InvalidDataException"/>: read leniently they would turn into replacement characters inside the ids.
    /// </summary>
    internal static void ReadAppConfig(byte[] bytes)
    {
        // The bytes are decoded only when the file is needed, so a broken file does not throw
        // while other ids stand in for it.
        if (!TakeIdsWithoutTheFile()) ReadAppConfigDocument(AppConfigText(bytes));
    }

    /// <summary>The test channel and ids typed into the development panel stand in for the file.</summary>
    static bool TakeIdsWithoutTheFile()
    {
        if (AssetDataPath.ChannelStatus == 99)
        {
            PlatId = "999";
            DitchId = "1";
            DateTicks = false;
            return true;
        }
        // One id other than "0" is enough: "12" and "0" typed give PlatId "12" and DitchId "0".
        if (AssetDataPath.ClientPlat && !(ClientPlatId == "0" && ClientDitchId == "0"))
        {
            PlatId = ClientPlatId;
            DitchId = ClientDitchId;
            DateTicks = false;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Everything is read and checked before the first assignment, so a throw leaves the previous
    /// ids and DateTicks in place.
    /// </summary>
    static void ReadAppConfigDocument(string text)
    {
        var document = ParseAppConfig(text);
        var platId = ElementText(document, "plat_id") ?? throw MissingElement("plat_id");
        var ditchId = ElementText(document, "ditch_id") ?? throw MissingElement("ditch_id");
        var dateTicks = ElementText(document, "date_ticks");
        var until = 0L;
        // A missing or empty element counts as no period, but one holding only blanks is trimmed
        // to nothing, fails to parse and throws.
        if (!string.IsNullOrEmpty(dateTicks) && !long.TryParse(dateTicks.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out until))
            throw new InvalidDataException($"{AssetDataPath.AppConfigFile}: element 'date_ticks' is not a whole number of ticks");
        PlatId = platId;
        DitchId = ditchId;
        // Compares local time in 100-nanosecond ticks, so the end of the period follows the
        // device's time zone; at the exact tick it is already over.
        DateTicks = !string.IsNullOrEmpty(dateTicks) && DateTime.Now.Ticks < until;
    }

    /// <summary>Fills the login-parameter members from the response; a missing or malformed number throws <see cref="FormatException"/>.</summary>
    public static void ReadServerConfig(string text)
    {
        ServerConfigParams = text;
        // Both versions must be present and numeric even when the Flags branch below replaces
        // them.
        ResVersion = RequiredNumber(text, "ResVersion");
        ClientVersion = RequiredNumber(text, "ClientVersion");
        Resource = GameUtils.GetJson("Resource", text);
        Client = GameUtils.GetJson("Client", text);
        UpdateNotice = GameUtils.GetJson("UpdateNotice", text);
        ServerList = GameUtils.GetJson("ServerList", text);
        ClientBiUrl = GameUtils.GetJson("ClientBiUrl", text);
        RoleListUrl = GameUtils.GetJson("RoleList", text);
        ClientMsgUrl = GameUtils.GetJson("ClientMsgUrl", text);
        PostWebRequestURL = GameUtils.GetJson("PostWebRequestURL", text);
        // An absent "flags" counts as 0 and therefore matches when the package's number is 0.
        Flags = OptionalNumber(text, "flags") == AssetDataPath.Flags;
        // Has to follow the assignments above, which would otherwise overwrite the packaged paths.
        if (DateTicks)
        {
            UpdateNotice = AssetDataPath.StreamingAssetsPath + "UpdateNotice";
            ServerList = AssetDataPath.StreamingAssetsPath + "ServerList";
        }
        if (Flags)
        {
            ClientVersion = AssetDataPath.ClientVersion;
            ResVersion = AssetDataPath.ResVersion;
        }
        ProtocolCheckbox = OptionalNumber(text, "protocol_checkbox") == 1;
        UserProtocolUrl = GameUtils.GetJson("user_protocol_url", text);
        PrivacyProtocolUrl = GameUtils.GetJson("privacy_protocol_url", text);
    }

    /// <summary>
    /// Address and port change together or not at all; a port of 0 or less or an empty address is
    /// logged and the current pair stays.
    /// </summary>
    public static void ChangeServerInfo(string? ip, int port)
    {
        if (port <= 0 || string.IsNullOrEmpty(ip))
        {
            L.LogError("Ip地址无效");
            return;
        }
        Ip = ip;
        Port = port;
    }

    /// <summary>Lowercase hexadecimal MD5 of the UTF-8 bytes of <paramref name="s"/> followed by <paramref name="key"/>.</summary>
    public static string GetMD5HashFromString(string s, string key) =>
        GameUtils.GetStrX2(MD5.HashData(Encoding.UTF8.GetBytes(s + key)));

    /// <summary>
    /// Throws on invalid bytes, where Encoding.UTF8 would silently substitute replacement
    /// characters.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static string AppConfigText(byte[] bytes)
    {
        // GetString would keep a byte-order mark as a character ahead of the XML, so its 3 bytes
        // are skipped.
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            // The decoder counts from where decoding began, so the skipped mark is added back:
            // index 10 after a mark is file offset 13. Max keeps a negative index from lowering
            // the result.
            throw new InvalidDataException($"{AssetDataPath.AppConfigFile}: not UTF-8 text (invalid bytes near offset {start + Math.Max(e.Index, 0)})", e);
        }
    }

    /// <summary>
    /// A document type declaration is refused and no external resource is resolved. Both that
    /// refusal and empty text raise XmlException, rethrown as the type callers handle.
    /// </summary>
    static XmlDocument ParseAppConfig(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text ?? ""), settings);
            document.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{AssetDataPath.AppConfigFile}: not a valid XML document ({e.Message})", e);
        }
        return document;
    }

    /// <summary>
    /// Takes the first match in document order at any depth. An empty element gives "", not null,
    /// so it passes as present and only an absent one is reported missing.
    /// </summary>
    static string? ElementText(XmlDocument document, string tag) => document.GetElementsByTagName(tag) is { Count: > 0 } found ? found[0]!.InnerText : null;

    static InvalidDataException MissingElement(string tag) => new($"{AssetDataPath.AppConfigFile}: element '{tag}' is missing");

    /// <summary>
    /// Blanks around the digits and a leading sign are accepted; "1.5" or a value beyond the int
    /// range throws.
    /// </summary>
    static int RequiredNumber(string text, string key)
    {
        var value = GameUtils.GetJson(key, text);
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return number;
        throw new FormatException(value.Length == 0
            ? $"ServerConfig.ReadServerConfig: '{key}' is missing or not a quoted string"
            : $"ServerConfig.ReadServerConfig: '{key}' is not a whole number");
    }

    /// <summary>
    /// Only an empty value falls back to 0; text that is present but not a whole number still
    /// throws.
    /// </summary>
    static int OptionalNumber(string text, string key)
    {
        var value = GameUtils.GetJson(key, text);
        if (value.Length == 0) return 0;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return number;
        throw new FormatException($"ServerConfig.ReadServerConfig: '{key}' is not a whole number");
    }
}
