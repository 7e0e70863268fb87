/*
 * Tests how ServerConfig fills its static members from two texts: the AppConfig XML shipped in the
 * package, which gives the ids, and the JSON answer of the login service, which gives versions and
 * addresses. The constructor resets those members before each test, so assertions can rely on the
 * starting values, such as "0" for an id that was never read. Most failure tests check two things:
 * that the message names the cause, and that the earlier values are still in place.
 */
using KernoEngine.Core;

namespace Prismel.Tests.Launch;

[Collection(StaticState.Name)]
public sealed class ServerConfigTests
{
    public ServerConfigTests() => StaticState.Reset();

    /// <summary>
    /// Puts the elements one level below the root, so tests that use it also cover ids that aren't
    /// direct children of config.
    /// </summary>
    static string AppConfig(string inner) => $"<?xml version=\"1.0\" encoding=\"utf-8\"?><config><ids>{inner}</ids></config>";

    /// <summary>
    /// A full answer in the form the reader expects: numbers as quoted strings and, in Resource,
    /// slashes escaped as \/. Tests derive their variants from it with Replace, so changing its
    /// text can turn such a replacement into a no-op.
    /// </summary>
    const string Response =
        """{"ResVersion":"1001460","ClientVersion":"10","Resource":"https:\/\/cdn.example\/res","Client":"https://get.example/app","UpdateNotice":"https://n.example","ServerList":"https://s.example","ClientBiUrl":"https://bi.example/r?x=1","RoleList":"https://roles.example","ClientMsgUrl":"https://msg.example","PostWebRequestURL":"https://store.example/?","flags":"0","protocol_checkbox":"1","user_protocol_url":"https://u.example","privacy_protocol_url":"https://p.example"}""";

    [Fact]
    public void AppConfigGivesIdsWhereverTheElementsStand()
    {
        // The two ids sit at different depths, so they must be found by element name and not by a
        // fixed path.
        ServerConfig.ReadAppConfig(AppConfig("<plat_id>12</plat_id><deep><ditch_id>345</ditch_id></deep>"));

        Assert.Equal(("12", "345", false), (ServerConfig.PlatId, ServerConfig.DitchId, ServerConfig.DateTicks));
    }

    [Fact]
    public void TestChannelIgnoresTheAppConfigText()
    {
        // Channel 99 has fixed ids and skips the parser, which would reject this text.
        AssetDataPath.ChannelStatus = 99;

        ServerConfig.ReadAppConfig("not even xml");

        Assert.Equal(("999", "1", false), (ServerConfig.PlatId, ServerConfig.DitchId, ServerConfig.DateTicks));
    }

    [Theory]
    [InlineData("7", "8", "7", "8")]
    [InlineData("0", "0", "12", "345")]
    public void TypedIdsReplaceTheFileUnlessBothAreZero(string typedPlat, string typedDitch, string plat, string ditch)
    {
        // The typed ids count only with this switch on. The pair 0 and 0 means nothing was typed,
        // so the file's 12 and 345 are used.
        AssetDataPath.ClientPlat = true;
        ServerConfig.ClientPlatId = typedPlat;
        ServerConfig.ClientDitchId = typedDitch;

        ServerConfig.ReadAppConfig(AppConfig("<plat_id>12</plat_id><ditch_id>345</ditch_id>"));

        Assert.Equal((plat, ditch), (ServerConfig.PlatId, ServerConfig.DitchId));
    }

    [Fact]
    public void FutureDateTicksSwitchToThePackageCopies()
    {
        AssetDataPath.SetPaths(RuntimePlatform.Android, "/pkg", "/data");
        // A whole day ahead, so the comparison with the current time can't tip over while the test
        // runs.
        var future = DateTime.Now.AddDays(1).Ticks;

        ServerConfig.ReadAppConfig(AppConfig($"<plat_id>1</plat_id><ditch_id>2</ditch_id><date_ticks>{future}</date_ticks>"));
        // The answer carries its own UpdateNotice and ServerList addresses; the package copies
        // must win over them.
        ServerConfig.ReadServerConfig(Response);

        Assert.True(ServerConfig.DateTicks);
        // On Android the package path has no file prefix, hence the bare path.
        Assert.Equal("/pkg/ServerConfig", ServerConfig.SeverConfigUrl);
        Assert.Equal("/pkg/UpdateNotice", ServerConfig.UpdateNotice);
        Assert.Equal("/pkg/ServerList", ServerConfig.ServerList);
    }

    [Fact]
    public void PastDateTicksUseTheService()
    {
        var past = DateTime.Now.AddDays(-1).Ticks;

        ServerConfig.ReadAppConfig(AppConfig($"<plat_id>1</plat_id><ditch_id>2</ditch_id><date_ticks>{past}</date_ticks>"));

        Assert.False(ServerConfig.DateTicks);
    }

    /// <summary>
    /// Covers a cut-off document, a missing id, a date that isn't a number, and documents with a
    /// DTD. The DTD is refused whether its entity holds plain text or refers to a file, so no
    /// entity is ever expanded into an id.
    /// </summary>
    [Theory]
    [InlineData("<config><plat_id>1</plat_id>", "not a valid XML document")]
    [InlineData("<config><ditch_id>1</ditch_id></config>", "'plat_id' is missing")]
    [InlineData("<config><plat_id>1</plat_id><ditch_id>2</ditch_id><date_ticks>soon</date_ticks></config>", "'date_ticks'")]
    [InlineData("<!DOCTYPE config [<!ENTITY id \"5\">]><config><plat_id>&id;</plat_id><ditch_id>2</ditch_id></config>", "DTD")]
    [InlineData("<!DOCTYPE config [<!ENTITY id SYSTEM \"file:///etc/hostname\">]><config><plat_id>&id;</plat_id><ditch_id>2</ditch_id></config>", "DTD")]
    public void BrokenOrUnsafeAppConfigIsRefusedNamingTheFile(string xml, string cause)
    {
        var error = Assert.Throws<InvalidDataException>(() => ServerConfig.ReadAppConfig(xml));

        Assert.StartsWith("AppConfig:", error.Message);
        Assert.Contains(cause, error.Message);
        // In the date_ticks case plat_id itself is readable, yet it isn't stored: the ids are set
        // only once the whole file has been accepted.
        Assert.Equal("0", ServerConfig.PlatId);
    }

    /// <summary>
    /// Three kinds of broken UTF-8: 0xFF, which is never valid; E4 B8, the start of a three-byte
    /// character cut short by the next tag; and C0 AF, an overlong form of a slash. The last stands
    /// in an XML comment, so the whole file has to be checked and not just the ids.
    /// </summary>
    public static TheoryData<byte[]> NotUtf8() => new()
    {
        Bytes("<config><plat_id>1", [0xFF], "</plat_id><ditch_id>2</ditch_id></config>"),
        Bytes("<config><plat_id>1</plat_id><ditch_id>", [0xE4, 0xB8], "</ditch_id></config>"),
        Bytes("<config><!-- ", [0xC0, 0xAF], " --><plat_id>1</plat_id><ditch_id>2</ditch_id></config>"),
    };

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void AppConfigBytesThatAreNotUtf8AreRefusedInsteadOfAlteringTheIds(byte[] file)
    {
        // A lenient decoder would put replacement characters into the ids and carry on; here the
        // read has to fail and leave both at "0".
        var error = Assert.Throws<InvalidDataException>(() => ServerConfig.ReadAppConfig(file));

        Assert.StartsWith("AppConfig: not UTF-8 text", error.Message);
        Assert.Equal(("0", "0"), (ServerConfig.PlatId, ServerConfig.DitchId));
    }

    [Fact]
    public void AppConfigBytesMayStartWithAByteOrderMarkAndCarryAnyUtf8Text()
    {
        // EF BB BF is the UTF-8 byte order mark; it must be skipped, as the XML declaration has to
        // come first in the text. The comment adds multi-byte characters that are valid.
        ServerConfig.ReadAppConfig(Bytes("", [0xEF, 0xBB, 0xBF], AppConfig("<!-- 渠道 --><plat_id>12</plat_id><ditch_id>345</ditch_id>")));

        Assert.Equal(("12", "345"), (ServerConfig.PlatId, ServerConfig.DitchId));
    }

    /// <summary>
    /// Joins raw bytes between two encoded texts, since invalid sequences can't be written in a C#
    /// string and survive encoding.
    /// </summary>
    static byte[] Bytes(string before, byte[] raw, string after) =>
        [.. System.Text.Encoding.UTF8.GetBytes(before), .. raw, .. System.Text.Encoding.UTF8.GetBytes(after)];

    [Fact]
    public void ResponseFillsEveryMemberWithPlainSlashes()
    {
        ServerConfig.ReadServerConfig(Response);

        Assert.Equal(1001460, ServerConfig.ResVersion);
        Assert.Equal(10, ServerConfig.ClientVersion);
        // The answer spells this with \/, which JSON reads as a plain slash.
        Assert.Equal("https://cdn.example/res", ServerConfig.Resource);
        Assert.Equal("https://get.example/app", ServerConfig.Client);
        Assert.Equal("https://roles.example", ServerConfig.RoleListUrl);
        Assert.Equal("https://bi.example/r?x=1", ServerConfig.ClientBiUrl);
        Assert.Equal("https://msg.example", ServerConfig.ClientMsgUrl);
        Assert.Equal("https://store.example/?", ServerConfig.PostWebRequestURL);
        Assert.Equal(("https://n.example", "https://s.example"), (ServerConfig.UpdateNotice, ServerConfig.ServerList));
        Assert.False(ServerConfig.Flags);
        Assert.True(ServerConfig.ProtocolCheckbox);
        Assert.Equal(("https://u.example", "https://p.example"), (ServerConfig.UserProtocolUrl, ServerConfig.PrivacyProtocolUrl));
        // The raw text is kept as received, escapes included.
        Assert.Equal(Response, ServerConfig.ServerConfigParams);
    }

    [Fact]
    public void MatchingFlagsKeepTheBuildsOwnVersions()
    {
        ServerConfig.ReadServerConfig(Response.Replace("\"flags\":\"0\"", "\"flags\":\"1\""));

        Assert.True(ServerConfig.Flags);
        // The answer offers 10 and 1001460, but with this flag set neither is taken over.
        Assert.Equal((9, 1001457), (ServerConfig.ClientVersion, ServerConfig.ResVersion));
    }

    [Theory]
    [InlineData("\"ResVersion\":\"1001460\"", "\"ResVersion\":1001460", "'ResVersion' is missing or not a quoted string")]
    [InlineData("\"ClientVersion\":\"10\",", "", "'ClientVersion' is missing")]
    [InlineData("\"ClientVersion\":\"10\"", "\"ClientVersion\":\"ten\"", "'ClientVersion' is not a whole number")]
    [InlineData("\"flags\":\"0\"", "\"flags\":\"yes\"", "'flags' is not a whole number")]
    [InlineData("\"protocol_checkbox\":\"1\"", "\"protocol_checkbox\":\"x\"", "'protocol_checkbox'")]
    public void MissingUnquotedOrMalformedNumbersFail(string from, string to, string cause)
    {
        // A marker value that reveals whether a failed read has already begun to store addresses.
        ServerConfig.Resource = "before";

        var error = Assert.Throws<FormatException>(() => ServerConfig.ReadServerConfig(Response.Replace(from, to)));

        Assert.Contains(cause, error.Message);
        // Checked only for the rows that break a version: those must fail before Resource is
        // assigned. For the other two keys the test makes no statement about it.
        if (from.Contains("Version")) Assert.Equal("before", ServerConfig.Resource);
    }

    [Fact]
    public void AbsentOptionalKeysReadAsEmptyAndZero()
    {
        // Here flags is an unquoted 1, which reads as if the key were absent and leaves Flags
        // false, whereas an unquoted ResVersion is an error.
        ServerConfig.ReadServerConfig("""{"ResVersion":"5","ClientVersion":"6","flags":1}""");

        Assert.Equal((5, 6), (ServerConfig.ResVersion, ServerConfig.ClientVersion));
        Assert.Equal("", ServerConfig.Resource);
        Assert.False(ServerConfig.Flags);
        Assert.False(ServerConfig.ProtocolCheckbox);
    }

    /// <summary>
    /// Channels 1, 2 and 14 share one service, while 3 and 5 each have another; the ids are added
    /// as query parameters. Channel 99 reads the copy in the package and adds no ids.
    /// </summary>
    [Theory]
    [InlineData(1, "http://127.0.0.1:18080/login/getLoginParams?plat_id=12&ditch_id=345")]
    [InlineData(2, "http://127.0.0.1:18080/login/getLoginParams?plat_id=12&ditch_id=345")]
    [InlineData(14, "http://127.0.0.1:18080/login/getLoginParams?plat_id=12&ditch_id=345")]
    [InlineData(3, "http://127.0.0.1:18081/login/getLoginParams?plat_id=12&ditch_id=345")]
    [InlineData(5, "http://127.0.0.1:18082/login/getLoginParams?plat_id=12&ditch_id=345")]
    [InlineData(99, "file:///pkg/ServerConfig")]
    public void LoginServiceFollowsTheMarket(int channel, string url)
    {
        AssetDataPath.ChannelStatus = channel;
        (ServerConfig.PlatId, ServerConfig.DitchId) = ("12", "345");

        Assert.Equal(url, ServerConfig.SeverConfigUrl);
    }

    /// <summary>
    /// An empty or null address and a port of zero or less are each enough to refuse the call.
    /// </summary>
    [Theory]
    [InlineData("", 5300)]
    [InlineData(null, 5300)]
    [InlineData("10.1.1.1", 0)]
    [InlineData("10.1.1.1", -1)]
    public void InvalidServerInfoIsLoggedAndIgnored(string? ip, int port)
    {
        using var log = new LogCapture("Ip地址无效");

        ServerConfig.ChangeServerInfo(ip, port);

        // Both values stay at their defaults, so the valid half of a bad pair isn't stored either.
        Assert.Equal(("10.0.0.1", 5200), (ServerConfig.Ip, ServerConfig.Port));
        Assert.Contains(("Ip地址无效", LogType.Error), log.Lines);
    }

    [Fact]
    public void ValidServerInfoIsStored()
    {
        ServerConfig.ChangeServerInfo("192.168.0.9", 7001);

        Assert.Equal(("192.168.0.9", 7001), (ServerConfig.Ip, ServerConfig.Port));
    }

    /// <summary>
    /// The comparison is case-sensitive, so upper-case hex digits would fail.
    /// </summary>
    [Theory]
    [InlineData("hello", "salt", "baddf52697306303627b97b2721e964a")]
    [InlineData("", "", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5OfTextAndKeyIsLowercaseHex(string s, string key, string expected) =>
        Assert.Equal(expected, ServerConfig.GetMD5HashFromString(s, key));
}
