/*
 * Drives the storage service over HTTP with PUT and GET requests and compares its replies, and the
 * values it holds in memory, with what the client expects. Valid requests are signed through
 * ClientSide, while the refusal tests mostly write the URL by hand to break one part of it.
 * Replies are comma-separated text that starts with a code, where 0 means success. Each test gets
 * a fresh host from the base class, so an empty file table afterwards proves that nothing was
 * stored.
 */
using System.Net;
using System.Text;
using KernoDevServices.Hosting;
using KernoDevServices.Storage;

namespace KernoDevServices.Tests;

public sealed class CloudStorageTests : HostTestBase
{
    private static readonly StorageOptions Keys = DevServiceOptions.Development.Storage;

    // Bytes whose Base64 holds '+' and '/', which must survive the query and the body unchanged.
    private static readonly byte[] Value = [0xFB, 0xFF, 0xBF, 0x00, 0x01, 0x3E, 0x3F];

    /// <summary>
    /// The low limit lets one test exceed it with a small body; the other bodies here are only a
    /// few characters long.
    /// </summary>
    protected override DevServiceOptions Options => DevServiceOptions.Development with { MaxBodyBytes = 4096 };

    /// <summary>
    /// Refusals also arrive with HTTP 200, so the status is asserted here and callers look for the
    /// outcome in the reply text.
    /// </summary>
    private async Task<string> PutAsync(string url, string body)
    {
        using var response = await Http.PutAsync(url, new StringContent(body, Encoding.UTF8));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    private static (int Code, byte[] Payload) ReadGetReply(string reply)
    {
        // At most three fields are split off, the third being the Base64 payload. "0,0," therefore
        // gives code 0 and an empty payload, and a reply with fewer fields also gives an empty
        // one.
        var fields = reply.Split(',', 3);
        return (int.Parse(fields[0]), fields.Length < 3 ? [] : Convert.FromBase64String(fields[2]));
    }

    [Fact]
    public async Task PutThenGet_RoundTripsTheBytes()
    {
        var b64 = Convert.ToBase64String(Value);

        var putReply = await PutAsync(ClientSide.PutUrl(Host.Storage.BaseUrl, Keys.PutKey, b64, "role-1001"), b64);
        var (code, payload) = ReadGetReply(await Http.GetStringAsync(ClientSide.GetUrl(Host.Storage.BaseUrl, Keys.GetKey, "role-1001")));

        Assert.Equal("0", putReply.Split(',')[0]);
        Assert.Equal(0, code);
        Assert.Equal(Value, payload);
        // The service must hold the decoded bytes, not the Base64 text that was sent.
        Assert.Equal(Value, Host.Storage.Files["role-1001"]);
    }

    [Fact]
    public async Task CrossUuid_KeepsValuesApart_AndAnUnknownKeyReadsEmpty()
    {
        Host.Storage.Set("a", [1]);
        Host.Storage.Set("b", [2, 2]);

        var a = ReadGetReply(await Http.GetStringAsync(ClientSide.GetUrl(Host.Storage.BaseUrl, Keys.GetKey, "a")));
        var b = ReadGetReply(await Http.GetStringAsync(ClientSide.GetUrl(Host.Storage.BaseUrl, Keys.GetKey, "b")));
        var unknown = await Http.GetStringAsync(ClientSide.GetUrl(Host.Storage.BaseUrl, Keys.GetKey, "c"));

        Assert.Equal([1], a.Payload);
        Assert.Equal([2, 2], b.Payload);
        Assert.Equal("0,0,", unknown);
    }

    /// <summary>
    /// Each signature differs from the accepted one, the lowercase MD5 hex of put key followed by
    /// body, in one respect: the key, the letter case, the order or its presence. The first column
    /// only labels the case in the test output.
    /// </summary>
    public static TheoryData<string, string> BadPuts => new()
    {
        { "wrong key", ClientSide.Md5Hex("KernoDevStorageGet01" + "AQI=") },
        { "uppercase hex", ClientSide.Md5Hex(Keys.PutKey + "AQI=").ToUpperInvariant() },
        { "body before key", ClientSide.Md5Hex("AQI=" + Keys.PutKey) },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadPuts))]
    public async Task PutWithBadSignature_IsRefusedWithCode3(string _, string md5)
    {
        var reply = await PutAsync($"{Host.Storage.BaseUrl}action=put&md5={md5}&cross_uuid=k", "AQI=");

        Assert.StartsWith($"{CloudStorageService.CodeBadSignature},", reply);
        Assert.Empty(Host.Storage.Files);
    }

    [Theory]
    [InlineData("status missing from the signed text", "")]
    [InlineData("signed with the put key", "put")]
    public async Task GetWithBadSignature_IsRefusedWithCode3(string _, string variant)
    {
        Host.Storage.Set("k", [9]);
        // The signed text should be get key, uuid and status. One variant has the right text "k0"
        // under the put key, the other has the right key but leaves out the "0".
        var md5 = variant == "put" ? ClientSide.Md5Hex(Keys.PutKey + "k0") : ClientSide.Md5Hex(Keys.GetKey + "k");

        var reply = await Http.GetStringAsync($"{Host.Storage.BaseUrl}action=get&md5={md5}&cross_uuid=k&status=0");

        Assert.Equal(CloudStorageService.CodeBadSignature.ToString(), reply.Split(',')[0]);
        // A value is stored beforehand so that a refusal which still leaked it would show up here.
        Assert.DoesNotContain(Convert.ToBase64String([9]), reply);
    }

    /// <summary>
    /// The last two cases carry a wrong md5 yet expect code 2, not 3, so the service has to judge
    /// cross_uuid before the signature. There %01 stands for a control character inside the key.
    /// </summary>
    [Theory]
    [InlineData("action=put&cross_uuid=k", "md5")]
    [InlineData("action=delete&cross_uuid=k", "unknown action")]
    [InlineData("action=put&md5=x&cross_uuid=", "cross_uuid")]
    [InlineData("action=put&md5=x&cross_uuid=a%01b", "cross_uuid")]
    public async Task IncompleteOrUnsafeRequest_IsRefusedWithCode2(string query, string cause)
    {
        var reply = await PutAsync(Host.Storage.BaseUrl + query, "AQI=");

        Assert.StartsWith($"{CloudStorageService.CodeBadRequest},", reply);
        Assert.Contains(cause, reply);
        Assert.Empty(Host.Storage.Files);
    }

    [Fact]
    public async Task SignedBodyThatIsNotBase64_IsRefusedWithCode2()
    {
        // The signature matches this body, so only the decoding can fail: '!' is outside the
        // Base64 alphabet.
        const string body = "not base64!";

        var reply = await PutAsync(ClientSide.PutUrl(Host.Storage.BaseUrl, Keys.PutKey, body, "k"), body);

        Assert.StartsWith($"{CloudStorageService.CodeBadRequest},", reply);
    }

    [Fact]
    public async Task KeysThatLookLikePaths_StayPlainKeysInMemory()
    {
        const string key = "../../etc/passwd";
        var b64 = Convert.ToBase64String(Value);

        await PutAsync(ClientSide.PutUrl(Host.Storage.BaseUrl, Keys.PutKey, b64, key), b64);

        Assert.Equal([key], Host.Storage.Files.Keys);
    }

    [Fact]
    public async Task BodyOverTheLimit_Is413AndNotStored()
    {
        // 8192 bytes become 10924 Base64 characters, well over the limit of 4096. The request is
        // signed correctly, which leaves the size as the only ground for refusal.
        var b64 = Convert.ToBase64String(new byte[8192]);

        using var response = await Http.PutAsync(ClientSide.PutUrl(Host.Storage.BaseUrl, Keys.PutKey, b64, "big"), new StringContent(b64));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(Host.Storage.Files);
    }

    [Fact]
    public async Task WrongMethod_Is405()
    {
        // A GET that asks for action=put must fail on the method, even though its md5 is wrong
        // too.
        using var response = await Http.GetAsync($"{Host.Storage.BaseUrl}action=put&md5=x&cross_uuid=k");

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
