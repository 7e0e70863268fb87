/*
 * Keeps small values in memory behind signed put and get requests. HandleAsync checks the path,
 * picks a handler and its HTTP method from the action, and sends the text the handler returns.
 * Both handlers check the key and then the signature before they touch _files, which requests
 * share with callers of Set and Files. A wrong path or method gets an HTTP error status, while an
 * unknown action or a refusal by a handler goes out as status 200 with its code in the text.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using KernoDevServices.Hosting;
using Microsoft.AspNetCore.Http;

namespace KernoDevServices.Storage;

/// <summary>
/// The game's small cloud storage, kept in memory (keys never touch the file system).
/// <list type="bullet">
/// <item>PUT "?action=put&amp;md5=M&amp;cross_uuid=U", body = Base64 text: answers "0,ok".</item>
/// <item>GET "?action=get&amp;md5=M&amp;cross_uuid=U&amp;status=S": answers "0,LENGTH,BASE64" (an unknown key reads as empty).</item>
/// </list>
/// Refusals keep that reply form with a non-zero code: <see cref="CodeBadRequest"/> or <see cref="CodeBadSignature"/>.
/// </summary>
public sealed class CloudStorageService : HttpDevService
{
    public const string ServiceName = "storage";
    public const string RequestPath = "/storage";
    public const int CodeBadRequest = 2;
    public const int CodeBadSignature = 3;

    private readonly StorageOptions _options;
    /// <summary>
    /// Keys are case-sensitive. Arrays in here are replaced whole and not edited in place, so a get
    /// can encode one value while a put stores the next.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public CloudStorageService(DevServiceOptions options)
        : base(ServiceName, options)
    {
        _options = options.Storage;
    }

    /// <summary>Ends where the client appends its query ("action=…").</summary>
    public override string BaseUrl => $"{Origin}{RequestPath}?";

    /// <summary>A copy of the stored values by cross_uuid.</summary>
    public IReadOnlyDictionary<string, byte[]> Files => _files.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);

    /// <summary>Stores a value directly, as if the client had written it.</summary>
    public void Set(string crossUuid, byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!IsValidKey(crossUuid))
            throw new ArgumentException($"cross_uuid must be 1 to {_options.MaxKeyLength} characters without control characters", nameof(crossUuid));
        // Copied so that later changes to the caller's array do not reach the stored value.
        _files[crossUuid] = value.ToArray();
    }

    protected override async Task HandleAsync(HttpContext context)
    {
        if (context.Request.Path != RequestPath)
        {
            await WriteTextAsync(context, StatusCodes.Status404NotFound, $"no such path: {context.Request.Path}").ConfigureAwait(false);
            return;
        }
        var query = RawQuery.Parse(context.Request.QueryString.Value);
        var action = query.GetValueOrDefault("action");
        var (method, handle) = action switch
        {
            "put" => (HttpMethods.Put, (Func<HttpContext, Dictionary<string, string>, Task<string>>)PutAsync),
            "get" => (HttpMethods.Get, GetAsync),
            _ => ("", null),
        };
        // A missing action lands here too, as null, and is refused with code 2 like an unknown
        // one.
        if (handle is null)
        {
            await ReplyAsync(context, Refuse(CodeBadRequest, $"unknown action '{action}'")).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.Equals(context.Request.Method, method))
        {
            await WriteTextAsync(context, StatusCodes.Status405MethodNotAllowed, $"action={action} needs {method}").ConfigureAwait(false);
            return;
        }
        await ReplyAsync(context, await handle(context, query).ConfigureAwait(false)).ConfigureAwait(false);
    }

    protected override Task WriteMalformedAsync(HttpContext context) => ReplyAsync(context, "ok");

    private async Task<string> PutAsync(HttpContext context, Dictionary<string, string> query)
    {
        if (!TryReadKey(query, out var key, out var refusal))
            return refusal;
        if (!query.TryGetValue("md5", out var md5))
            return Refuse(CodeBadRequest, "missing md5");

        // Invalid UTF-8 turns into replacement characters instead of an exception. Those are not
        // Base64, so such a body is still refused further down.
        using var reader = new StreamReader(context.Request.Body, new UTF8Encoding(false, throwOnInvalidBytes: false));
        var body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        // The signature covers the Base64 text as sent, not the decoded bytes, so it has to be
        // checked on the undecoded body.
        if (!StorageSignature.Matches(StorageSignature.ForPut(_options.PutKey, body), md5))
            return Refuse(CodeBadSignature, $"put of '{key}': md5 does not match");
        byte[] value;
        try
        {
            value = Convert.FromBase64String(body);
        }
        catch (FormatException)
        {
            return Refuse(CodeBadRequest, $"put of '{key}': body is not Base64");
        }
        // Replaces any earlier value of the key. An empty body that passes the checks is stored as
        // zero bytes.
        _files[key] = value;
        return "0,ok";
    }

    private Task<string> GetAsync(HttpContext context, Dictionary<string, string> query)
    {
        if (!TryReadKey(query, out var key, out var refusal))
            return Task.FromResult(refusal);
        if (!query.TryGetValue("md5", out var md5))
            return Task.FromResult(Refuse(CodeBadRequest, "missing md5"));
        if (!query.TryGetValue("status", out var status))
            return Task.FromResult(Refuse(CodeBadRequest, "missing status"));
        if (!StorageSignature.Matches(StorageSignature.ForGet(_options.GetKey, key, status), md5))
            return Task.FromResult(Refuse(CodeBadSignature, $"get of '{key}': md5 does not match"));

        // The length counts decoded bytes, not Base64 characters: the bytes 1, 2, 3 give
        // "0,3,AQID", and an unknown key gives "0,0,".
        var value = _files.GetValueOrDefault(key, []);
        return Task.FromResult(string.Create(CultureInfo.InvariantCulture, $"0,{value.Length},{Convert.ToBase64String(value)}"));
    }

    /// <summary>
    /// An absent cross_uuid reads as "" and fails the length rule. The refusal is empty exactly
    /// when the key is valid, and a bad key is logged here through Refuse, so callers just return
    /// the text.
    /// </summary>
    private bool TryReadKey(Dictionary<string, string> query, out string key, out string refusal)
    {
        key = query.GetValueOrDefault("cross_uuid", "");
        refusal = IsValidKey(key) ? "" : Refuse(CodeBadRequest, $"cross_uuid must be 1 to {_options.MaxKeyLength} characters without control characters");
        return refusal.Length == 0;
    }

    /// <summary>
    /// The limit is inclusive and counts UTF-16 units: with the default of 128, a key of 128 passes
    /// and one of 129 does not.
    /// </summary>
    private bool IsValidKey(string key) => key.Length > 0 && key.Length <= _options.MaxKeyLength && !key.Any(char.IsControl);

    private string Refuse(int code, string reason)
    {
        Log($"refused: {reason}");
        return string.Create(CultureInfo.InvariantCulture, $"{code},{reason}");
    }

    private static Task ReplyAsync(HttpContext context, string text) => WriteTextAsync(context, StatusCodes.Status200OK, text);
}
