/*
 * Checks how the login parameter service picks an entry by plat_id and ditch_id and how it writes
 * the values out. The tests share a host configured by the Options override, except the last,
 * which starts one with the plain development settings. Answers are read in two ways: as JSON, to
 * see the types, and through ClientSide.ReadValue, to see what the client would get from the same
 * text.
 */
using System.Net;
using System.Text.Json;
using KernoDevServices.Faults;
using KernoDevServices.Hosting;
using KernoDevServices.Login;

namespace KernoDevServices.Tests;

public sealed class LoginParamsTests : HostTestBase
{
    /// <summary>
    /// The order of the entries matters because the first match wins. The entry for 12 and 345
    /// comes before the one that names only 12, which would otherwise answer for 345 too. The texts
    /// in braces are placeholders that the host replaces with the addresses of its running
    /// services.
    /// </summary>
    protected override DevServiceOptions Options => DevServiceOptions.Development with
    {
        LoginParams =
        [
            new LoginParamsAnswer
            {
                PlatId = "12",
                DitchId = "345",
                Values = new() { ["ResVersion"] = "7", ["ClientVersion"] = "3", ["ClientBiUrl"] = "{statistics}", ["PostWebRequestURL"] = "{storage}" },
            },
            new LoginParamsAnswer { PlatId = "12", Values = new() { ["ResVersion"] = "8", ["ClientVersion"] = "3" } },
        ],
    };

    [Fact]
    public async Task KnownIds_AnswerEveryValueAsAQuotedStringWithLiveAddresses()
    {
        var text = await Http.GetStringAsync(Host.LoginParams.RequestUrl("12", "345"));

        using var json = JsonDocument.Parse(text);
        Assert.All(json.RootElement.EnumerateObject(), member => Assert.Equal(JsonValueKind.String, member.Value.ValueKind));
        Assert.Equal("7", ClientSide.ReadValue(text, "ResVersion"));
        Assert.Equal("3", ClientSide.ReadValue(text, "ClientVersion"));
        Assert.Equal(Host.Statistics.BaseUrl, ClientSide.ReadValue(text, "ClientBiUrl"));
        Assert.Equal(Host.Storage.BaseUrl, ClientSide.ReadValue(text, "PostWebRequestURL"));
        // Looks at the raw text because a JSON parser turns "\/" back into "/" and would hide the
        // escaping.
        Assert.Contains("\\/", text);
    }

    [Fact]
    public async Task FirstMatchingEntryWins_WildcardCoversOtherChannels()
    {
        // 999 does not match the first entry's 345, so the lookup falls through to the entry
        // without a DitchId, whose ResVersion is 8 rather than 7.
        var text = await Http.GetStringAsync(Host.LoginParams.RequestUrl("12", "999"));

        Assert.Equal("8", ClientSide.ReadValue(text, "ResVersion"));
    }

    [Fact]
    public async Task UnknownIds_AreAnswered404NamingTheIds()
    {
        using var response = await Http.GetAsync(Host.LoginParams.RequestUrl("13", "345"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Contains("plat_id 13", text);
        // The client's reader gives an empty string, not an error, when the text holds no such
        // value.
        Assert.Equal("", ClientSide.ReadValue(text, "ResVersion"));
    }

    [Theory]
    [InlineData("?plat_id=12", "ditch_id")]
    [InlineData("?ditch_id=345", "plat_id")]
    [InlineData("", "plat_id")]
    public async Task MissingId_Is400NamingIt(string query, string missing)
    {
        // The query is added by hand because RequestUrl takes both ids. With neither id present,
        // the answer has to mention at least plat_id.
        using var response = await Http.GetAsync(Host.LoginParams.BaseUrl + LoginParamsService.RequestPath + query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(missing, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task MalformedMode_SendsNumbersUnquoted_SoTheClientReadsNoVersion()
    {
        // The fault has to be in place before the request it is meant to spoil.
        Host.LoginParams.Faults.Add(Fault.Malformed());

        var text = await Http.GetStringAsync(Host.LoginParams.RequestUrl("12", "345"));

        // The body still parses as JSON; only the quotes around the numbers are gone. ReadValue
        // therefore finds no version, while the address, still quoted, reads normally.
        using var json = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Number, json.RootElement.GetProperty("ResVersion").ValueKind);
        Assert.Equal("", ClientSide.ReadValue(text, "ResVersion"));
        Assert.Equal(Host.Statistics.BaseUrl, ClientSide.ReadValue(text, "ClientBiUrl"));
    }

    [Fact]
    public async Task DevelopmentValues_AnswerAnyIdsWithEveryKeyTheClientReads()
    {
        // Needs its own host, because the one from the base class runs with the entries overridden
        // above.
        await using var host = await DevServiceHost.StartAsync(DevServiceOptions.Development);

        var text = await Http.GetStringAsync(host.LoginParams.RequestUrl("999", "1"));

        string[] keys = ["ResVersion", "ClientVersion", "Resource", "Client", "UpdateNotice", "ServerList", "ClientBiUrl", "RoleList",
            "ClientMsgUrl", "PostWebRequestURL", "flags", "protocol_checkbox", "user_protocol_url", "privacy_protocol_url"];
        using var json = JsonDocument.Parse(text);
        // Compares sequences, so the order of the 14 keys counts as well as their names; a key
        // added to the development values must be added here too.
        Assert.Equal(keys, json.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.True(int.TryParse(ClientSide.ReadValue(text, "ResVersion"), out _));
        Assert.Equal(host.Statistics.BaseUrl, ClientSide.ReadValue(text, "ClientBiUrl"));
        // A remaining brace would mean a placeholder was not replaced. GetString also throws on a
        // number, so unquoted values fail here.
        Assert.All(json.RootElement.EnumerateObject(), member => Assert.DoesNotContain("{", member.Value.GetString()));
    }
}
