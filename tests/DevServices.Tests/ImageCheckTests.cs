/*
 * Posts images to the image check service over HTTP and checks the error code, the tags and the
 * list of accepted images. CheckAsync carries each request: it sends a body, usually from Body,
 * with a signature from ValidSignature or a broken one from BadSignatures, and returns the parsed
 * answer. A refusal is read from the errorcode member of a successful HTTP answer, not from the
 * status code. Host and Http come from HostTestBase, and the signatures only match while that host
 * runs with the development credentials used here.
 */
using System.Text;
using System.Text.Json;
using KernoDevServices.Hosting;
using KernoDevServices.ImageCheck;

namespace KernoDevServices.Tests;

public sealed class ImageCheckTests : HostTestBase
{
    /// <summary>
    /// Static because BadSignatures, which xUnit reads without a test instance, signs with the same
    /// values.
    /// </summary>
    private static readonly ImageCheckOptions Credentials = DevServiceOptions.Development.ImageCheck;

    private static string ValidSignature()
    {
        var now = ClientSide.UnixNow;
        // The expiry is the signing time plus 30 days, 30 × 86400 = 2592000 seconds, so signing at
        // 1700000000 gives 1702592000. Another distance is refused, as the "expiry not 30 days
        // ahead" case shows.
        return ClientSide.Sign(ClientSide.SignatureText(Credentials.UserId, Credentials.AppId, Credentials.SecretId, now + 2592000, now, 123456789),
            Credentials.SecretKey);
    }

    /// <summary>
    /// Written by hand because the service accepts only this shape: no spaces and app_id before
    /// image. A '+' in the base64 goes in unescaped.
    /// </summary>
    private static string Body(byte[] image, string? appId = null) =>
        $"{{\"app_id\":\"{appId ?? Credentials.AppId}\",\"image\":\"{Convert.ToBase64String(image)}\"}}";

    private async Task<JsonElement> CheckAsync(string path, string? authorization, string body, string contentType = "text/json")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Host.ImageCheck.BaseUrl + path)
        {
            Content = new StringContent(body, Encoding.UTF8, contentType),
        };
        // A null leaves the header out entirely. The value is added without validation because a
        // bare base64 signature can hold '/' or '=', which the typed header parser does not allow
        // in a scheme name.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await Http.SendAsync(request);
        // Refusals by errorcode pass this line; only an HTTP failure throws.
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, whose memory is released when this method returns.
        return json.RootElement.Clone();
    }

    [Theory]
    [InlineData(ImageCheckService.SexualPath, ImageCheckKind.Sexual)]
    [InlineData(ImageCheckService.ViolentPath, ImageCheckKind.Violent)]
    public async Task SignedRequest_IsAcceptedAndRecorded(string path, ImageCheckKind kind)
    {
        var answer = await CheckAsync(path, ValidSignature(), Body(ClientSide.Png));

        Assert.Equal(0, answer.GetProperty("errorcode").GetInt32());
        var accepted = Assert.Single(Host.ImageCheck.Accepted);
        Assert.Equal(kind, accepted.Kind);
        Assert.Equal(ClientSide.Png, accepted.Image);
    }

    /// <summary>
    /// Gives 20 rows: ten broken signatures, each sent to both paths. The times are taken when
    /// xUnit reads the data, not when a row runs.
    /// </summary>
    public static TheoryData<string, string, string?> BadSignatures()
    {
        var now = ClientSide.UnixNow;
        var (u, a, k, key) = (Credentials.UserId, Credentials.AppId, Credentials.SecretId, Credentials.SecretKey);
        // Each signed case breaks one thing and keeps the rest valid. "expired" still spans
        // exactly 30 days, from now - 2592010 to now - 10, so only its age can refuse it. "fields
        // reordered" writes its text by hand to swap a and u, and is signed with the right key.
        var cases = new Dictionary<string, string?>
        {
            ["missing header"] = null,
            ["not base64"] = "%%%",
            ["wrong secret key"] = ClientSide.Sign(ClientSide.SignatureText(u, a, k, now + 2592000, now, 1), "KernoDevServicesSecretKey0000002"),
            ["wrong user id"] = ClientSide.Sign(ClientSide.SignatureText("100000002", a, k, now + 2592000, now, 1), key),
            ["wrong secret id"] = ClientSide.Sign(ClientSide.SignatureText(u, a, k.ToLowerInvariant(), now + 2592000, now, 1), key),
            ["expired"] = ClientSide.Sign(ClientSide.SignatureText(u, a, k, now - 10, now - 2592010, 1), key),
            ["expiry not 30 days ahead"] = ClientSide.Sign(ClientSide.SignatureText(u, a, k, now + 3600, now, 1), key),
            ["random too large"] = ClientSide.Sign(ClientSide.SignatureText(u, a, k, now + 2592000, now, 1000000000), key),
            ["fields reordered"] = ClientSide.Sign($"a={a}&u={u}&k={k}&e={now + 2592000}&t={now}&r=1&f=", key),
            ["text without the mac"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(ClientSide.SignatureText(u, a, k, now + 2592000, now, 1))),
        };
        var data = new TheoryData<string, string, string?>();
        foreach (var (name, signature) in cases)
        {
            // The name is there only to tell the rows apart in the test output; the test itself
            // ignores it.
            data.Add(ImageCheckService.SexualPath, name, signature);
            data.Add(ImageCheckService.ViolentPath, name, signature);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public async Task BadSignature_IsRefusedWithTheAuthorizationCode(string path, string _, string? authorization)
    {
        var answer = await CheckAsync(path, authorization, Body(ClientSide.Png));

        Assert.Equal(ImageCheckService.ErrorAuthorization, answer.GetProperty("errorcode").GetInt32());
        // The tags member has to be present and empty even in a refusal, since GetProperty throws
        // when it is missing.
        Assert.Empty(answer.GetProperty("tags").EnumerateArray());
        Assert.Empty(Host.ImageCheck.Accepted);
    }

    [Theory]
    [InlineData("spaces", ImageCheckService.ErrorBadRequest)]
    [InlineData("members reversed", ImageCheckService.ErrorBadRequest)]
    [InlineData("wrong app id", ImageCheckService.ErrorBadRequest)]
    [InlineData("content type", ImageCheckService.ErrorBadRequest)]
    [InlineData("not an image", ImageCheckService.ErrorImage)]
    [InlineData("escaped plus", 0)]
    public async Task BodyMustBeTheExactJsonObject(string variant, int expected)
    {
        var image = Convert.ToBase64String(ClientSide.Png);
        // FF D8 FF opens a JPEG, and FB EF BE encodes to "++++", so the base64 text is "/9j/++++"
        // and is certain to contain a plus.
        var jpegWithPlus = new byte[] { 0xFF, 0xD8, 0xFF, 0xFB, 0xEF, 0xBE };
        // The last arm serves "escaped plus". The serializer writes no spaces and keeps the member
        // order, so its body differs from the exact form only in the escaped '+', which must still
        // be accepted.
        var (body, contentType) = variant switch
        {
            "spaces" => ($"{{\"app_id\": \"{Credentials.AppId}\", \"image\": \"{image}\"}}", "text/json"),
            "members reversed" => ($"{{\"image\":\"{image}\",\"app_id\":\"{Credentials.AppId}\"}}", "text/json"),
            "wrong app id" => (Body(ClientSide.Png, "10000002"), "text/json"),
            "content type" => (Body(ClientSide.Png), "application/json"),
            "not an image" => (Body([1, 2, 3, 4, 5, 6, 7, 8]), "text/json"),
            _ => (JsonSerializer.Serialize(new { app_id = Credentials.AppId, image = Convert.ToBase64String(jpegWithPlus) }), "text/json"),
        };
        // Checks the premise of the "escaped plus" row; the other variants pass on the first
        // operand.
        Assert.True(variant != "escaped plus" || body.Contains("\\u002B"), "the serializer escapes '+'");

        var answer = await CheckAsync(ImageCheckService.SexualPath, ValidSignature(), body, contentType);

        Assert.Equal(expected, answer.GetProperty("errorcode").GetInt32());
    }

    [Fact]
    public async Task SetTags_AreAnswered_WithEachConfidenceFollowedByAComma()
    {
        // Only the violent kind gets these tags, so the sexual answer below can show that the
        // kinds are kept apart.
        Host.ImageCheck.SetTags(ImageCheckKind.Violent, new ImageTag("blood", 31), new ImageTag("guns", 9));

        var violent = await CheckAsync(ImageCheckService.ViolentPath, ValidSignature(), Body(ClientSide.Png));
        var sexual = await CheckAsync(ImageCheckService.SexualPath, ValidSignature(), Body(ClientSide.Png));

        Assert.Equal([("blood", 31), ("guns", 9)],
            violent.GetProperty("tags").EnumerateArray().Select(t => (t.GetProperty("tag_name").GetString(), t.GetProperty("tag_confidence").GetInt32())));
        // The raw text is needed because parsing hides the layout. The slice runs from just after
        // the first confidence's colon to the next comma; if the confidence closed its object, the
        // slice would also hold the brace and not equal "31".
        var text = violent.GetRawText();
        var after = text.IndexOf("\"tag_confidence\":", StringComparison.Ordinal) + "\"tag_confidence\":".Length;
        Assert.Equal("31", text[after..text.IndexOf(',', after)]);
        Assert.DoesNotContain(sexual.GetProperty("tags").EnumerateArray(), t => t.GetProperty("tag_name").GetString() == "blood");
    }
}
