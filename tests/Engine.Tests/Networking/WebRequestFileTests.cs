/*
 * Checks requests that read local files instead of going over HTTP. Each test gets a fresh
 * temporary folder whose awkward name exercises address parsing, and Run sends a request and pumps
 * the loop until it is done. Failures are expected in the request's Result and Error, not as
 * exceptions.
 */
using KernoEngine.Core;
using KernoEngine.Networking;

namespace KernoEngine.Tests.Networking;

public sealed class WebRequestFileTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    /// <summary>
    /// The space, percent sign and hash all have a meaning in URLs: a hash would normally start a
    /// fragment and a percent sign an escape.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kerno-web " + Guid.NewGuid().ToString("N"), "data 100%#1");

    public WebRequestFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _loop.Dispose();
        // The parent is the unique folder created for this test, so removing it takes the data
        // folder along.
        Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true);
    }

    /// <summary>
    /// Hands back the same request once completed, so the caller can dispose it and assert in one
    /// expression.
    /// </summary>
    WebRequest Run(WebRequest request)
    {
        var operation = request.Send();
        LoopPump.Until(_loop, () => operation.IsDone);
        return request;
    }

    /// <summary>
    /// The first row matches in size and hash. The second expects 70,001 bytes where 70,000 arrive,
    /// and the third has the right size but the MD5 of other bytes.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(0, true, false)]
    public void An_expected_body_is_checked_as_it_arrives(int sizeOffset, bool otherHash, bool accepted)
    {
        var path = Path.Combine(_folder, "expected.bin");
        var bytes = new byte[70_000];
        // The fixed seed gives the same content on each run.
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(otherHash ? [1, 2, 3] : bytes));
        var request = WebRequest.Get(path);
        ((DownloadHandlerBuffer)request.DownloadHandler).Expect(bytes.Length + sizeOffset, md5);

        using var done = Run(request);

        Assert.Equal(accepted ? WebRequestResult.Success : WebRequestResult.DataProcessingError, done.Result);
        if (accepted) Assert.Equal(bytes, done.Data);
        else Assert.Contains("not the expected one", done.Error ?? "", StringComparison.Ordinal);
    }

    public static TheoryData<string> Forms => ["plain file url", "escaped file url", "full path"];

    [Theory]
    [MemberData(nameof(Forms))]
    public void Local_files_are_read_in_every_address_form(string form)
    {
        var path = Path.Combine(_folder, "ver sion.txt");
        var bytes = new byte[200_000];
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        // Segments are escaped one by one to keep the slashes: "data 100%#1" becomes
        // "data%20100%25%231". The plain form leaves the same characters raw, and both must reach
        // the same file.
        var url = form switch
        {
            "plain file url" => "file://" + path,
            "escaped file url" => "file://" + string.Join("/", path.Split('/').Select(Uri.EscapeDataString)),
            _ => path,
        };

        using var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(bytes, request.Data);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void An_empty_file_is_a_success_with_no_bytes()
    {
        var path = Path.Combine(_folder, "empty.bin");
        File.WriteAllBytes(path, []);

        using var request = Run(WebRequest.Get("file://" + path));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // An empty file gives an empty array, whereas a failed read gives null.
        Assert.Empty(request.Data!);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData("missing.txt", "no such file")]
    [InlineData("no folder/missing.txt", "no such file")]
    [InlineData("", "it is a folder")]
    public void Unreadable_files_are_connection_errors_naming_the_file(string name, string reason)
    {
        // Combining with an empty name returns the folder itself, which covers the case of opening
        // a folder. A missing parent folder is reported like a missing file.
        var path = Path.Combine(_folder, name);

        using var request = Run(WebRequest.Get("file://" + path));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The message shows the plain path, without the URL scheme.
        Assert.Equal($"Cannot open local file '{path}': {reason}", request.Error);
        Assert.Null(request.Data);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Local_files_cannot_be_written()
    {
        // Neither Put nor Send throws for a local target; the refusal comes as the result of the
        // finished request.
        using var request = Run(WebRequest.Put("file://" + Path.Combine(_folder, "x"), "data"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("local files can only be read", request.Error);
    }
}
