/*
 * Answers image-moderation checks over HTTP with preset tags and keeps accepted images for later
 * inspection. HandleAsync tests path, method, content type, signature, body and image format in
 * that order, and the first failure ends the request. A wrong path or method gets an HTTP error
 * status, while later refusals go out with status 200 and a negative errorcode. Requests and the
 * tag-setting methods share the accepted list and the two tag arrays, so access goes through
 * _lock.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using KernoDevServices.Hosting;
using Microsoft.AspNetCore.Http;

namespace KernoDevServices.ImageCheck;

/// <summary>
/// The image-moderation API host: POST "/youtu/imageapi/imageporn" and "/youtu/imageapi/imageterrorism" with
/// Content-Type "text/json", a signed "Authorization" header and the body {"app_id":"APP","image":"BASE64"}.
/// Every answer is JSON with "errorcode" (0 when the request was accepted), "errormsg" and "tags"; refusals use
/// <see cref="ErrorBadRequest"/>, <see cref="ErrorAuthorization"/> or <see cref="ErrorImage"/>.
/// </summary>
public sealed class ImageCheckService : HttpDevService
{
    public const string ServiceName = "imagecheck";
    public const string SexualPath = "/youtu/imageapi/imageporn";
    public const string ViolentPath = "/youtu/imageapi/imageterrorism";
    public const int ErrorBadRequest = -1;
    public const int ErrorAuthorization = -2;
    public const int ErrorImage = -3;

    private static readonly ImageTag[] DefaultSexualTags = [new("normal", 98), new("hot", 1), new("porn", 1)];
    private static readonly ImageTag[] DefaultViolentTags = [new("normal", 99)];

    private readonly ImageCheckOptions _options;
    private readonly Lock _lock = new();
    private readonly List<ImageCheckRequest> _accepted = [];
    /// <summary>
    /// The tag arrays are swapped as a whole and not edited in place. A request can therefore read
    /// the array it took after leaving the lock, and the shared defaults stay intact.
    /// </summary>
    private ImageTag[] _sexualTags = DefaultSexualTags;
    private ImageTag[] _violentTags = DefaultViolentTags;

    public ImageCheckService(DevServiceOptions options)
        : base(ServiceName, options)
    {
        _options = options.ImageCheck;
    }

    /// <summary>The API host; the client appends the two paths.</summary>
    public override string BaseUrl => Origin;

    public static string PathOf(ImageCheckKind kind) => kind == ImageCheckKind.Sexual ? SexualPath : ViolentPath;

    /// <summary>The checks accepted so far, in arrival order.</summary>
    public IReadOnlyList<ImageCheckRequest> Accepted
    {
        // Returns a copy of the list made under the lock, so a caller can enumerate it while new
        // requests are being added. The entries and their image bytes are shared, not copied.
        get
        {
            lock (_lock)
                return [.. _accepted];
        }
    }

    /// <summary>The tags answered to every accepted check of this kind from now on.</summary>
    public void SetTags(ImageCheckKind kind, params ImageTag[] tags)
    {
        lock (_lock)
        {
            // Copies the caller's array, so changing it afterwards does not alter the answers.
            // Calling with no tags is allowed and yields "tags":[].
            if (kind == ImageCheckKind.Sexual)
                _sexualTags = [.. tags];
            else
                _violentTags = [.. tags];
        }
    }

    /// <summary>
    /// Restores the tags for both kinds; the list of accepted checks is left as it is.
    /// </summary>
    public void ResetTags()
    {
        lock (_lock)
            (_sexualTags, _violentTags) = (DefaultSexualTags, DefaultViolentTags);
    }

    protected override async Task HandleAsync(HttpContext context)
    {
        ImageCheckKind kind;
        // PathString equality ignores case, so a path that differs only in letter case is accepted
        // too.
        if (context.Request.Path == SexualPath)
            kind = ImageCheckKind.Sexual;
        else if (context.Request.Path == ViolentPath)
            kind = ImageCheckKind.Violent;
        else
        {
            await WriteTextAsync(context, StatusCodes.Status404NotFound, $"no such path: {context.Request.Path}").ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            await WriteTextAsync(context, StatusCodes.Status405MethodNotAllowed, "needs POST").ConfigureAwait(false);
            return;
        }

        // Only the media type is compared, so "text/json; charset=utf-8" passes. A missing header
        // fails to parse and is refused here.
        if (!MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var contentType) || contentType.MediaType != "text/json")
        {
            await RefuseAsync(context, ErrorBadRequest, "Content-Type must be text/json").ConfigureAwait(false);
            return;
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Check returns null on success, so the pattern matches only when there is an error text.
        // This runs before the body is read, so a request with a bad signature is refused without
        // buffering its image.
        if (ImageCheckSignature.Check(context.Request.Headers.Authorization.ToString(), _options, now) is { } authorizationError)
        {
            await RefuseAsync(context, ErrorAuthorization, authorizationError).ConfigureAwait(false);
            return;
        }

        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        // GetBuffer returns the stream's own array, which can be longer than the data; the slice
        // to Length keeps unused bytes out of the JSON reader and avoids a copy.
        var (image, bodyError) = ReadBody(body.GetBuffer().AsSpan(0, (int)body.Length));
        if (bodyError is not null)
        {
            await RefuseAsync(context, ErrorBadRequest, bodyError).ConfigureAwait(false);
            return;
        }
        // ReadBody returns an image whenever its error is null, which is what makes the
        // null-forgiving operator valid from here on.
        if (!IsPngOrJpeg(image!))
        {
            await RefuseAsync(context, ErrorImage, "image is neither PNG nor JPEG").ConfigureAwait(false);
            return;
        }

        ImageTag[] tags;
        // Recording the check and picking its tags form one step under the lock. It comes before
        // the reply, so a client that has received its answer can rely on the check being listed
        // in Accepted.
        lock (_lock)
        {
            _accepted.Add(new ImageCheckRequest(kind, image!));
            tags = kind == ImageCheckKind.Sexual ? _sexualTags : _violentTags;
        }
        await ReplyAsync(context, Answer(0, "OK", tags)).ConfigureAwait(false);
    }

    /// <summary>
    /// The text stops right after "tag_name": so it opens like an accepted answer but cannot be
    /// parsed as complete JSON.
    /// </summary>
    protected override Task WriteMalformedAsync(HttpContext context) =>
        ReplyAsync(context, "{\"errormsg\":\"OK\",\"tags\":[{\"tag_name\":");

    /// <summary>The body must be exactly {"app_id":"…","image":"…"}: these two string members in this order, no spaces.</summary>
    private (byte[]? Image, string? Error) ReadBody(ReadOnlySpan<byte> body)
    {
        // The JSON reader would skip white space between tokens, so it has to be searched for
        // separately. The search covers the string values as well.
        if (body.IndexOfAny(" \t\r\n"u8) >= 0)
            return (null, "body contains white space");
        var reader = new Utf8JsonReader(body);
        string? appId, image;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return (null, "body is not a JSON object");
            appId = ReadStringMember(ref reader, "app_id");
            image = appId is null ? null : ReadStringMember(ref reader, "image");
            // After "image" the object must close and the input must end. A body such as
            // {"app_id":"1","image":"x","b":"y"} fails because a property name arrives where
            // EndObject is expected.
            if (image is null || !reader.Read() || reader.TokenType != JsonTokenType.EndObject || reader.Read())
                return (null, "body must be {\"app_id\":…,\"image\":…} in this order");
        }
        catch (JsonException)
        {
            return (null, "body is not valid JSON");
        }
        if (appId != _options.AppId)
            return (null, "app_id is not the application id");
        try
        {
            // An empty image string decodes to an empty array without an error here; it is then
            // refused by the format test with ErrorImage, not ErrorBadRequest.
            return (Convert.FromBase64String(image), null);
        }
        catch (FormatException)
        {
            return (null, "image is not Base64");
        }
    }

    /// <summary>
    /// Advances over one name and its string value, or returns null if the name differs or the
    /// value is not a string. The reader is a struct, so it must be passed by ref for the caller to
    /// continue after this member.
    /// </summary>
    private static string? ReadStringMember(ref Utf8JsonReader reader, string name)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals(name))
            return null;
        if (!reader.Read() || reader.TokenType != JsonTokenType.String)
            return null;
        return reader.GetString();
    }

    /// <summary>
    /// Compares leading bytes only and decodes nothing, so a file cut off after its signature still
    /// passes. An array shorter than the signature simply does not match.
    /// </summary>
    private static bool IsPngOrJpeg(byte[] image) =>
        image.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
        || image.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>
    /// The same reason goes to the log and to the client's "errormsg", so keep secrets out of it.
    /// </summary>
    private Task RefuseAsync(HttpContext context, int code, string reason)
    {
        Log($"refused {context.Request.Path}: {reason}");
        return ReplyAsync(context, Answer(code, reason, []));
    }

    /// <summary>
    /// Each tag's confidence is followed by another member because readers take the number up to the next comma.
    /// </summary>
    private static string Answer(int code, string message, IEnumerable<ImageTag> tags)
    {
        var json = new StringBuilder();
        // JsonSerializer.Serialize adds the quotes and escapes the message, so a reason containing
        // quotes keeps the answer valid.
        json.Append(CultureInfo.InvariantCulture, $"{{\"errorcode\":{code},\"errormsg\":{JsonSerializer.Serialize(message)},\"tags\":[");
        var first = true;
        foreach (var tag in tags)
        {
            if (!first)
                json.Append(',');
            first = false;
            // A tag ("normal", 98) becomes "tag_confidence":98,"tag_confidence_f":0.98. Dividing
            // by 100.0 avoids integer division, and the invariant culture keeps the decimal point;
            // a comma there would break the JSON.
            json.Append(CultureInfo.InvariantCulture,
                $"{{\"tag_name\":{JsonSerializer.Serialize(tag.Name)},\"tag_confidence\":{tag.Confidence},\"tag_confidence_f\":{tag.Confidence / 100.0}}}");
        }
        return json.Append("]}").ToString();
    }

    private static Task ReplyAsync(HttpContext context, string json) =>
        WriteTextAsync(context, StatusCodes.Status200OK, json, "text/json; charset=utf-8");
}
