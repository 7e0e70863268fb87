/*
 * Exercises the update server over real connections, from plain downloads to refused paths,
 * injected faults and the login parameters that point to it. The constructor fills a temporary
 * root with a served folder and a secret file next to it, and Options points the host at that
 * folder. Fault tests add a Fault to Host.Cdn.Faults before the request it should hit, often
 * limited by count or by path, and then check that other requests are unharmed. Raw sockets are
 * used where HttpClient would rewrite the request or hide what arrived.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using KernoDevServices.Cdn;
using KernoDevServices.Faults;
using KernoDevServices.Hosting;

namespace KernoDevServices.Tests;

/// <summary>The update server over a temporary folder, with a secret file beside it that must never be served.</summary>
public sealed class CdnTests : HostTestBase, IDisposable
{
    private const string Small = "abc.bytes_0123";
    private const string Other = "def.bytes_4567";
    private readonly string _root = Directory.CreateTempSubdirectory("kerno-cdn-").FullName;
    /// <summary>
    /// Content that shifts with its position, so a misplaced block shows up: the cast wraps, and
    /// byte 37 is 259 - 256 = 3.
    /// </summary>
    private readonly byte[] _small = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// The secret and the subfolder's file really exist, so the refusal tests fail if the server
    /// lets a path through to them.
    /// </summary>
    public CdnTests()
    {
        Directory.CreateDirectory(Served);
        File.WriteAllBytes(Path.Combine(Served, Small), _small);
        File.WriteAllText(Path.Combine(Served, Other), "other file");
        File.WriteAllText(Path.Combine(_root, "secret"), "secret outside the folder");
        Directory.CreateDirectory(Path.Combine(Served, "sub"));
        File.WriteAllText(Path.Combine(Served, "sub", "inner"), "inside a subfolder");
    }

    /// <summary>
    /// Built from _root, whose initializer runs before the base constructor, so Options can be read
    /// at any point of construction.
    /// </summary>
    private string Served => Path.Combine(_root, "cdn");

    protected override DevServiceOptions Options => DevServiceOptions.Development with { Cdn = new() { Folder = Served } };

    /// <summary>
    /// Also removes what the tests add below the root, such as the second host's folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task ServesTheFileBytes_WithContentLength()
    {
        using var response = await Http.GetAsync(Host.Cdn.UrlOf(Small));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_small.Length, response.Content.Headers.ContentLength);
        Assert.Equal(_small, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// %2E, %2F and %5C are an escaped dot, slash and backslash, so these rows try to climb to the
    /// secret. A missing name or a directory gives 404, while /sub/inner gives 400 although the
    /// file exists: only names directly in the folder are served.
    /// </summary>
    [Theory]
    [InlineData("/missing.bytes_00", HttpStatusCode.NotFound)]
    [InlineData("/sub", HttpStatusCode.NotFound)]
    [InlineData("/sub/inner", HttpStatusCode.BadRequest)]
    [InlineData("/..%2Fsecret", HttpStatusCode.NotFound)]
    [InlineData("/%2E%2E%5Csecret", HttpStatusCode.BadRequest)]
    [InlineData("/%2E%2E", HttpStatusCode.BadRequest)]
    [InlineData("/", HttpStatusCode.BadRequest)]
    public async Task AnythingButAPlainFileOfTheFolder_IsRefused(string path, HttpStatusCode expected)
    {
        using var response = await Http.GetAsync(Host.Cdn.BaseUrl + path);

        Assert.Equal(expected, response.StatusCode);
        // The status alone would not show a leak, so the body is searched for the secret's text as
        // well.
        Assert.DoesNotContain("secret outside", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// HttpClient folds "/../" away before sending, so the request is written by hand to put the
    /// dots on the wire.
    /// </summary>
    [Fact]
    public async Task RawDotDotRequest_NeverReachesOutsideTheFolder()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Host.Cdn.Port);
        var stream = tcp.GetStream();
        // Asking for the connection to be closed is what lets ReadToEndAsync finish.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /../secret HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));

        var answer = await new StreamReader(stream).ReadToEndAsync();

        // Any refusal will do here, so no particular status is demanded.
        Assert.DoesNotContain("200 OK", answer);
        Assert.DoesNotContain("secret outside", answer);
    }

    [Fact]
    public async Task OnlyGetIsAnswered()
    {
        using var response = await Http.PostAsync(Host.Cdn.UrlOf(Small), new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The refused POST must not have changed the file on disk either.
        Assert.Equal(_small, await File.ReadAllBytesAsync(Path.Combine(Served, Small)));
    }

    [Fact]
    public async Task LargeFile_IsStreamedWhole()
    {
        const string name = "large.bytes_ff";
        // 6,291,579 bytes: far more than one block, and with an odd remainder, so a lost last
        // block changes the result.
        var large = RandomNumberGenerator.GetBytes(6 * 1024 * 1024 + 123);
        await File.WriteAllBytesAsync(Path.Combine(Served, name), large);

        // Returns once the headers are in, so the length is checked before the body is read.
        using var response = await Http.GetAsync(Host.Cdn.UrlOf(name), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(large.Length, response.Content.Headers.ContentLength);
        // The length is promised up front instead of the body being sent in chunks.
        Assert.Null(response.Headers.TransferEncodingChunked);
        var received = await response.Content.ReadAsByteArrayAsync();

        // Comparing digests keeps a failure message to 16 bytes in place of megabytes.
        Assert.Equal(MD5.HashData(large), MD5.HashData(received));
    }

    [Theory]
    [InlineData(404, HttpStatusCode.NotFound)]
    [InlineData(500, HttpStatusCode.InternalServerError)]
    public async Task FailuresThenSuccess_OnOneFileOnly(int status, HttpStatusCode expected)
    {
        // The fault is tied to one path. The request for the other file goes out while both
        // failures are still pending, and must neither fail nor use one up: the small file still
        // answers with two failures and then 200.
        Host.Cdn.Faults.Add(Fault.Fail(status).Times(2), CdnService.PathOf(Small));
        var statuses = new List<HttpStatusCode>();

        using var other = await Http.GetAsync(Host.Cdn.UrlOf(Other));
        for (var i = 0; i < 3; i++)
        {
            using var response = await Http.GetAsync(Host.Cdn.UrlOf(Small));
            statuses.Add(response.StatusCode);
            if (response.IsSuccessStatusCode)
                Assert.Equal(_small, await response.Content.ReadAsByteArrayAsync());
        }

        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal([expected, expected, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task Delay_ThenTheBytes()
    {
        // Added without a path, so it is not tied to one file.
        Host.Cdn.Faults.Add(Fault.Delayed(TimeSpan.FromMilliseconds(300)));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var bytes = await Http.GetByteArrayAsync(Host.Cdn.UrlOf(Small));

        // 20 ms of slack below the delay, to allow for timer rounding.
        Assert.True(clock.ElapsedMilliseconds >= 280, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(_small, bytes);
    }

    [Fact]
    public async Task Reset_DropsTheConnection()
    {
        Host.Cdn.Faults.Add(Fault.Reset().Times(1));

        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync(Host.Cdn.UrlOf(Small)));
        // The reset was good for one request, so the next one gets the whole file.
        Assert.Equal(_small, await Http.GetByteArrayAsync(Host.Cdn.UrlOf(Small)));
    }

    /// <summary>
    /// Without a count, half the file is kept: 5000 gives 2500. A count of 0 ends the body right
    /// after the headers, and 700,000 makes the cut fall well inside a long transfer.
    /// </summary>
    [Theory]
    [InlineData(5000, null, 2500)]
    [InlineData(5000, 100L, 100)]
    [InlineData(5000, 0L, 0)]
    [InlineData(1_000_000, 700_000L, 700_000)]
    public async Task Truncated_PromisesTheFullLength_ThenStopsAfterTheKeptBytes(int size, long? keep, int expectedKept)
    {
        var bytes = RandomNumberGenerator.GetBytes(size);
        await File.WriteAllBytesAsync(Path.Combine(Served, "cut.bytes_1"), bytes);
        Host.Cdn.Faults.Add(Fault.Truncated(keep).Times(1));

        // By default GetAsync would read the body itself and throw on the early end, before the
        // status and length could be checked.
        using var response = await Http.GetAsync(Host.Cdn.UrlOf("cut.bytes_1"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(size, response.Content.Headers.ContentLength);
        var (received, failed) = await ReadUntilEndOrErrorAsync(response);

        Assert.True(failed, "the client must see the body end early");
        Assert.Equal(bytes[..expectedKept], received);
        // The fault is spent, and the file on disk was never cut.
        Assert.Equal(bytes, await Http.GetByteArrayAsync(Host.Cdn.UrlOf("cut.bytes_1")));
    }

    /// <summary>
    /// Three cases: null sends nothing at all, not even the headers; 0 sends the headers alone; 100
    /// sends the headers and 100 bytes of the body.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0L)]
    [InlineData(100L)]
    public async Task Stalled_SendsNoMoreThanTheKeptBytesAndHoldsTheConnection(long? keep)
    {
        var bytes = RandomNumberGenerator.GetBytes(5000);
        await File.WriteAllBytesAsync(Path.Combine(Served, "stall.bytes_1"), bytes);
        Host.Cdn.Faults.Add(Fault.Stalled(keep).Times(1));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, Host.Cdn.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /stall.bytes_1 HTTP/1.1\r\nHost: x\r\n\r\n"));

        var expected = keep is null ? 0 : keep.Value;
        var received = new MemoryStream();
        var buffer = new byte[8192];
        // Counts the body bytes so far, or gives -1 while the blank line after the headers has not
        // arrived. Latin-1 turns each byte into one character, so text positions are byte
        // positions: a blank line at 150 in 254 characters leaves 254 - 150 - 4 = 100.
        int BodyBytes() => Encoding.Latin1.GetString(received.ToArray()) is var text && text.IndexOf("\r\n\r\n", StringComparison.Ordinal) is >= 0 and var end
            ? text.Length - end - 4
            : -1;
        // For a count of 0 the loop still runs, since -1 is below 0, and stops when the headers
        // are complete. The time limit turns a missing answer into a failure instead of a hang.
        using (var arrival = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            while (keep is not null && BodyBytes() < expected)
                received.Write(buffer, 0, await stream.ReadAsync(buffer, arrival.Token));

        // Then nothing more comes, and the connection stays open.
        using var quiet = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // A closed connection would end the read with 0 bytes, so only a cancelled read shows both
        // silence and an open connection.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => received.Write(buffer, 0, await stream.ReadAsync(buffer, quiet.Token)));

        var answer = received.ToArray();
        if (keep is null)
        {
            Assert.Empty(answer);
            return;
        }
        var head = Encoding.Latin1.GetString(answer);
        Assert.StartsWith("HTTP/1.1 200 OK", head);
        Assert.Contains("Content-Length: 5000", head);
        // For a count of 0 both ranges are empty; the line below then confirms that no body byte
        // came.
        Assert.Equal(bytes[..(int)expected], answer[^(int)expected..]);
        Assert.Equal(expected, BodyBytes());
    }

    [Fact]
    public async Task Corrupted_SameLengthDifferentBytes()
    {
        var large = RandomNumberGenerator.GetBytes(300_000);
        await File.WriteAllBytesAsync(Path.Combine(Served, "big.bytes_1"), large);
        Host.Cdn.Faults.Add(Fault.Corrupted(), CdnService.PathOf("big.bytes_1"));

        var received = await Http.GetByteArrayAsync(Host.Cdn.UrlOf("big.bytes_1"));

        Assert.Equal(large.Length, received.Length);
        var differing = Enumerable.Range(0, large.Length).Where(i => large[i] != received[i]).ToList();
        // Exactly the positions 0, CorruptStride, 2 * CorruptStride and so on may differ, so both
        // a missed byte and an extra damaged one fail.
        Assert.Equal(Enumerable.Range(0, large.Length).Where(i => i % FaultyBodyStream.CorruptStride == 0), differing);
        // The fault is bound to the big file's path, so this one arrives intact.
        Assert.Equal(_small, await Http.GetByteArrayAsync(Host.Cdn.UrlOf(Small)));
    }

    [Fact]
    public async Task LoginParameters_NameTheCdnAndTheHostsVersions()
    {
        var text = await Http.GetStringAsync(Host.LoginParams.RequestUrl("1", "1"));

        Assert.Equal(Host.Cdn.BaseUrl, ClientSide.ReadValue(text, "Resource"));
        // The versions come from the development defaults, as Options here changes the folder
        // only.
        Assert.Equal("1001457", ClientSide.ReadValue(text, "ResVersion"));
        Assert.Equal("1", ClientSide.ReadValue(text, "ClientVersion"));
    }

    [Fact]
    public async Task TwoHosts_ServeTheirOwnFoldersAndVersions()
    {
        var second = Directory.CreateDirectory(Path.Combine(_root, "cdn2")).FullName;
        // Both hosts hold a file of this name with different content, so each answer tells which
        // folder it came from.
        await File.WriteAllTextAsync(Path.Combine(second, Small), "second host's copy");
        await using var other = await DevServiceHost.StartAsync(DevServiceOptions.Development with
        {
            Cdn = new() { Folder = second },
            ResVersion = 1001458,
            ClientVersion = 12,
        });

        var login = await Http.GetStringAsync(other.LoginParams.RequestUrl("1", "1"));
        var firstBytes = await Http.GetByteArrayAsync(Host.Cdn.UrlOf(Small));
        var secondText = await Http.GetStringAsync(other.Cdn.UrlOf(Small));
        // This file exists in the first host's folder only, so finding it here would mean that the
        // two hosts share state.
        using var missing = await Http.GetAsync(other.Cdn.UrlOf(Other));

        Assert.Equal((other.Cdn.BaseUrl, "1001458", "12"),
            (ClientSide.ReadValue(login, "Resource"), ClientSide.ReadValue(login, "ResVersion"), ClientSide.ReadValue(login, "ClientVersion")));
        Assert.NotEqual(Host.Cdn.BaseUrl, other.Cdn.BaseUrl);
        Assert.Equal(_small, firstBytes);
        Assert.Equal("second host's copy", secondText);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task WithoutAFolder_EveryFileIs404()
    {
        // The defaults are used with no folder set, so even a name that the main host serves is
        // not found.
        await using var bare = await DevServiceHost.StartAsync(DevServiceOptions.Development);

        using var response = await Http.GetAsync(bare.Cdn.UrlOf(Small));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Reads block by block so that the bytes before a break are kept; ReadAsByteArrayAsync would
    /// throw and lose them. A body counts as failed if the read throws, or if it ends quietly short
    /// of its Content-Length.
    /// </summary>
    private static async Task<(byte[] Received, bool Failed)> ReadUntilEndOrErrorAsync(HttpResponseMessage response)
    {
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
                received.Write(buffer, 0, read);
            return (received.ToArray(), received.Length < response.Content.Headers.ContentLength);
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException)
        {
            // Only connection and stream errors count as an early end; any other exception reaches
            // the test.
            return (received.ToArray(), true);
        }
    }
}
