using KernoDevServices.Hosting;
using Microsoft.AspNetCore.Http;

namespace KernoDevServices.Cdn;

/// <summary>
/// The update server: "GET /NAME" answers the file NAME of the served folder, read-only and streamed. NAME is a
/// single plain file name; anything with a separator or a dot-only name is refused with 400, anything else not
/// in the folder is 404. Faults are armed per file with <see cref="PathOf"/> or for every file.
/// </summary>
public sealed class CdnService : HttpDevService
{
    public const string ServiceName = "cdn";

    private const int BufferSize = 256 * 1024;

    private readonly string? _folder;

    public CdnService(DevServiceOptions options)
        : base(ServiceName, options)
    {
        _folder = options.Cdn.Folder is null ? null : Path.GetFullPath(options.Cdn.Folder);
    }

    /// <summary>"http://127.0.0.1:PORT": the client appends "/" and the file's address name.</summary>
    public override string BaseUrl => Origin;

    /// <summary>The served folder (full path), or null.</summary>
    public string? Folder => _folder;

    /// <summary>The request path of a served file, the key for a fault on that file alone.</summary>
    public static string PathOf(string fileName) => "/" + fileName;

    /// <summary>The address of a served file.</summary>
    public string UrlOf(string fileName) => BaseUrl + PathOf(fileName);

    protected override async Task HandleAsync(HttpContext context)
    {
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            await WriteTextAsync(context, StatusCodes.Status405MethodNotAllowed, "the update server only answers GET").ConfigureAwait(false);
            return;
        }
        var name = (context.Request.Path.Value ?? "").TrimStart('/');
        if (!IsPlainFileName(name))
        {
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "expected a single plain file name").ConfigureAwait(false);
            return;
        }
        var path = _folder is null ? null : Path.Join(_folder, name);
        if (path is null || !File.Exists(path))
        {
            await WriteTextAsync(context, StatusCodes.Status404NotFound, $"no such file: {name}").ConfigureAwait(false);
            return;
        }

        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            await WriteTextAsync(context, StatusCodes.Status404NotFound, $"cannot read file: {name}").ConfigureAwait(false);
            return;
        }
        await using (file.ConfigureAwait(false))
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = file.Length;
            await file.CopyToAsync(context.Response.Body, BufferSize, context.RequestAborted).ConfigureAwait(false);
        }
    }

    protected override Task WriteMalformedAsync(HttpContext context) =>
        WriteTextAsync(context, StatusCodes.Status200OK, "not a resource file");

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name.Trim('.').Length > 0 && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Any(char.IsControl);
}
