/*
 * Checks web requests over HTTP from sending to the final result, against a TestHttpServer whose
 * replies each test scripts. Run sends a request and ticks the loop until it completes, after
 * which the test reads the request's state and, for uploads, what the server received. Three kinds
 * of failure are kept apart: ConnectionError when the exchange breaks or never starts,
 * ProtocolError for an error status, and DataProcessingError when a body arrives but cannot be
 * accepted or stored.
 */
using System.Net.Sockets;
using System.Text;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Networking;

namespace KernoEngine.Tests.Networking;

public sealed class WebRequestHttpTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// The limit belongs to the test and is separate from the request's own timeouts: going over it
    /// throws from LoopPump instead of completing the request.
    /// </summary>
    WebRequest Run(WebRequest request, double seconds = 10)
    {
        var operation = request.Send();
        LoopPump.Until(_loop, () => operation.IsDone, seconds);
        return request;
    }

    /// <summary>
    /// A chunk size of 0 sends a Content-Length and 4096 sends chunks. The long body spans many
    /// reads, so characters of several bytes can be split between them.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(0, 3_000_000)]
    [InlineData(4096, 100)]
    [InlineData(4096, 3_000_000)]
    public void Get_returns_the_body_as_bytes_and_text(int chunkSize, int length)
    {
        // The phrase has 9 characters, so length / 9 + 1 copies always suffice: for 100 that is 12
        // copies, 108 characters, cut to 100. In UTF-8 those take 155 bytes, which is why the
        // counts below use body.Length.
        var text = string.Concat(Enumerable.Repeat("héllo 世界 ", length / 9 + 1))[..length];
        var body = Encoding.UTF8.GetBytes(text);
        using var server = new TestHttpServer(_ => Reply.Ok(body) with { ChunkSize = chunkSize, Headers = new() { ["X-Answer"] = "42" } });

        using var request = Run(WebRequest.Get(server.Url("/data?x=1")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body, request.Data);
        Assert.Equal(text, request.Text);
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // The server sent "X-Answer", so this also shows that header lookup ignores case.
        Assert.Equal("42", request.GetResponseHeader("x-answer"));
        // The query string must survive in the path, and Single shows that one request was made.
        Assert.Equal("/data?x=1", Assert.Single(server.Received).Path);
    }

    /// <summary>
    /// Each row gives the method, a factory that takes the URL, the expected content type and the
    /// start of the body. The factory is needed because the port is known only once the server
    /// runs. Byte 250 is not valid UTF-8, so the first row compares just the three bytes before it.
    /// In the form row a space becomes %20, &amp; becomes %26 and a comma %2C.
    /// </summary>
    public static TheoryData<string, Func<string, WebRequest>, string, string> Uploads => new()
    {
        { "POST", url => WebRequest.Post(url, [1, 2, 3, 250]), "application/octet-stream", "\u0001\u0002\u0003" },
        { "POST", url => WebRequest.Post(url, "{\"a\":\"é\"}", "application/json"), "application/json", "{\"a\":\"é\"}" },
        { "PUT", url => WebRequest.Put(url, "b64text"), "text/plain; charset=utf-8", "b64text" },
        { "POST", url => WebRequest.Post(url, [new("name", "a b&c"), new("v", "1,2")]), "application/x-www-form-urlencoded", "name=a%20b%26c&v=1%2C2" },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void Bodies_and_headers_reach_the_server(string method, Func<string, WebRequest> make, string contentType, string bodyStart)
    {
        using var server = new TestHttpServer(r => Reply.Ok("echo:" + r.Method));
        using var request = make(server.Url("/up"));
        // This value lacks the usual scheme followed by credentials, and must still arrive
        // unchanged.
        request.SetRequestHeader("Authorization", "sig=abc");

        Run(request);

        var seen = Assert.Single(server.Received);
        Assert.Equal(method, seen.Method);
        Assert.Equal(contentType, seen.Headers["Content-Type"]);
        Assert.Equal("sig=abc", seen.Headers["Authorization"]);
        Assert.StartsWith(bodyStart, seen.BodyText);
        Assert.Equal("echo:" + method, request.Text);
        // Progress counts encoded bytes, so the é in the JSON row counts as two.
        Assert.Equal(seen.Body.Length, request.UploadedBytes);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Fact]
    public void A_header_overrides_the_body_content_type_and_multipart_forms_carry_fields_and_files()
    {
        using var server = new TestHttpServer(_ => Reply.Ok(""));
        var form = new WebForm();
        form.AddField("app_id", "123");
        form.AddBinaryData("image", [0x89, 0x50], "p.png", "image/png");
        using var multipart = Run(WebRequest.Post(server.Url("/form"), form));
        using var json = WebRequest.Post(server.Url("/json"), "{}");
        // Set after Post has chosen a type for the body; the explicit header must win.
        json.SetRequestHeader("Content-Type", "text/json");
        Run(json);

        // Keyed by path, so a request sent twice would fail here with a duplicate key.
        var seen = server.Received.ToDictionary(r => r.Path);
        // The request picks the boundary itself, so it has to be read from the header before the
        // body can be checked.
        var boundary = seen["/form"].Headers["Content-Type"].Split("boundary=")[1];
        var text = seen["/form"].BodyText;
        // Each part opens with two dashes and the boundary, and a blank line parts its headers
        // from its value. The closing boundary carries two more dashes at its end.
        Assert.Contains($"--{boundary}\r\nContent-Disposition: form-data; name=\"app_id\"\r\n\r\n123\r\n", text);
        Assert.Contains("name=\"image\"; filename=\"p.png\"\r\nContent-Type: image/png\r\n\r\n", text);
        Assert.EndsWith($"--{boundary}--\r\n", text);
        Assert.Equal("text/json", seen["/json"].Headers["Content-Type"]);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void Error_statuses_are_protocol_errors_with_their_code_and_body(int status, string reason)
    {
        using var server = new TestHttpServer(_ => Reply.Code(status, reason, "page"));

        using var request = Run(WebRequest.Get(server.Url("/missing")));

        // An error status is still a complete reply, so the code and the page stay available,
        // unlike after a broken connection.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal("page", request.Text);
    }

    [Fact]
    public void Redirects_are_followed()
    {
        // The initializer adds to the reply's existing header dictionary. The location is
        // relative, so the client has to resolve it against the first address.
        var redirect = new Reply(302, "Found", []) { Headers = { ["Location"] = "/new" } };
        using var server = new TestHttpServer(r => r.Path == "/old" ? redirect : Reply.Ok("moved here"));

        using var request = Run(WebRequest.Get(server.Url("/old")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("moved here", request.Text);
        // The order shows that the second request came from following the reply to the first.
        Assert.Equal(["/old", "/new"], server.Received.Select(r => r.Path));
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        // Binding to port 0 and stopping again yields a port that was free a moment ago, so
        // nothing should be listening there.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        // No status line was received, so the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.Data);
    }

    [Fact]
    public void A_slow_server_times_out()
    {
        // The delay is longer than the pump's 10 s limit, so only the request's own 1 s timeout
        // can let this test pass.
        using var server = new TestHttpServer(_ => Reply.Ok("late") with { Delay = TimeSpan.FromSeconds(20) });
        var started = DateTime.UtcNow;

        using var request = Run(new WebRequest(server.Url("/slow")) { Timeout = 1 });

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // The lower bound catches a timeout that fires too early; the upper one is loose to allow
        // for a busy machine.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 8);
    }

    /// <summary>
    /// The first reply stalls before its status line. The second sends 1000 of 4000 bytes and then
    /// pauses, so the idle limit must also hold once a body has begun.
    /// </summary>
    public static TheoryData<string, Reply> Stalls => new()
    {
        { "no answer", Reply.Ok("late") with { Delay = TimeSpan.FromSeconds(30) } },
        { "body stops", Reply.Ok(new byte[4000]) with { ChunkSize = 1000, ChunkPause = TimeSpan.FromSeconds(30) } },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_server_that_stops_sending_ends_in_an_idle_timeout(string stall, Reply reply)
    {
        using var server = new TestHttpServer(_ => reply);

        using var request = Run(new WebRequest(server.Url("/stall")) { IdleTimeout = 0.3 });

        // The row's label serves only as the message shown when the assertion fails.
        Assert.True(request.Result == WebRequestResult.ConnectionError, stall);
        Assert.Equal("Request timeout: nothing received for 0.3 s", request.Error);
        // Even where 1000 bytes had arrived, a partial body is not handed out.
        Assert.Null(request.Data);
    }

    [Fact]
    public void A_download_longer_than_the_idle_timeout_completes_while_bytes_keep_coming()
    {
        // The values repeat after 256 bytes, which does not line up with chunks of 100, so a lost
        // or swapped chunk would show in the comparison.
        var body = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        // About 3 s of download against a 1.5 s idle limit: gaps of 0.1 s leave a wide margin on a busy machine.
        using var server = new TestHttpServer(_ => Reply.Ok(body) with { ChunkSize = 100, ChunkPause = TimeSpan.FromMilliseconds(100) });

        using var request = Run(new WebRequest(server.Url("/trickle")) { IdleTimeout = 1.5 });

        Assert.Null(request.Error);
        Assert.Equal(body, request.Data);
    }

    [Fact]
    public void An_error_status_is_reported_as_such_when_the_body_was_expected_to_be_another()
    {
        using var server = new TestHttpServer(_ => Reply.Code(500, "Internal Server Error", "injected failure"));
        var handler = new DownloadHandlerBuffer();
        // The reply matches neither this size nor this hash. The status must be judged first, or
        // the caller would see a DataProcessingError that hides the server's 500.
        handler.Expect(512_000, "0123456789abcdef0123456789abcdef");

        using var request = Run(new WebRequest(server.Url("/file")) { DownloadHandler = handler });

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        Assert.Equal("injected failure", request.Text);
    }

    [Fact]
    public void A_file_handler_writes_the_body_as_it_arrives_and_holds_it_to_its_size_and_md5()
    {
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body));
        // 300,000 bytes in chunks of 50,000 make six pieces, so writing and hashing have to carry
        // on across them.
        using var server = new TestHttpServer(_ => Reply.Ok(body) with { ChunkSize = 50_000 });
        var folder = Directory.CreateTempSubdirectory("kerno-download-file").FullName;
        try
        {
            // Builds a handler with its own target file and tells it what to expect before the
            // request is sent.
            WebRequest To(string name, string expectedMd5)
            {
                var handler = new DownloadHandlerFile(Path.Combine(folder, name));
                handler.Expect(body.Length, expectedMd5);
                return Run(new WebRequest(server.Url("/f")) { DownloadHandler = handler });
            }

            using var good = To("good", md5);
            // A text of the right length for an MD5 that is not this body's. The size matches, so
            // the hash alone causes the refusal.
            using var bad = To("bad", new string('0', 32));
            // The folders in this path are not created, so the handler cannot open its file.
            using var nowhere = To("missing/folder/file", md5);

            Assert.Equal((WebRequestResult.Success, null), (good.Result, good.Error));
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(folder, "good")));
            // The body went to disk, so Data is null even on success.
            Assert.Null(good.Data);
            Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
            // The message reports the size and hash that were received, not the expected ones.
            Assert.StartsWith("Downloaded body (300000 bytes, MD5 " + md5 + ") is not the expected one", bad.Error);
            Assert.Equal(WebRequestResult.DataProcessingError, nowhere.Result);
            Assert.StartsWith("Cannot write '" + Path.Combine(folder, "missing/folder/file") + "'", nowhere.Error);
            // The cause of a failed write is kept on the handler; after a good download it is
            // null.
            Assert.NotNull(((DownloadHandlerFile)nowhere.DownloadHandler).WriteError);
            Assert.Null(((DownloadHandlerFile)good.DownloadHandler).WriteError);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_body_cut_short_is_a_connection_error_naming_what_arrived()
    {
        // The header announces 1000 bytes, but the server closes after 300.
        using var server = new TestHttpServer(_ => Reply.Ok(new byte[1000]) with { CutAfter = 300 });

        using var request = Run(WebRequest.Get(server.Url("/cut")));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The status line had arrived before the break, so the code is 200 although the result is
        // a connection error.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("Connection closed before the whole body arrived (300 of 1000 bytes)", request.Error);
    }

    /// <summary>
    /// The rows cover a scheme that is not handled, text that is no address, and an empty one. Get
    /// and Send accept them all, and the reason appears once the request completes.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/a", "Unsupported protocol 'ftp' in 'ftp://example.com/a'")]
    [InlineData("not a url", "Malformed URL 'not a url'")]
    [InlineData("", "Malformed URL: the address is empty")]
    public void Addresses_that_cannot_be_fetched_fail_with_a_reason(string url, string error)
    {
        using var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void A_texture_request_decodes_the_image_and_rejects_a_body_that_is_none()
    {
        var image = new Texture2D(3, 2);
        // Two opposite corners get different colours, one of them half transparent, so a flipped
        // image or a lost alpha channel would show.
        image.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        image.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        var png = image.EncodeToPng();
        // The page also comes with status 200, so only decoding can tell it from an image.
        using var server = new TestHttpServer(r => r.Path == "/p.png" ? Reply.Ok(png) : Reply.Ok("<html>not an image</html>"));

        using var request = Run(WebRequest.GetTexture(server.Url("/p.png")));
        using var page = Run(WebRequest.GetTexture(server.Url("/page")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var texture = Assert.IsType<Texture2D>(request.Texture);
        Assert.True(texture.IsReadable);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(image.GetPixels32(), texture.GetPixels32());
        // The encoded bytes stay available next to the decoded texture.
        Assert.Equal(png, request.Data);

        Assert.Equal(WebRequestResult.DataProcessingError, page.Result);
        Assert.StartsWith("Cannot decode the downloaded image: ", page.Error);
        Assert.Null(page.Texture);
        // The transfer itself succeeded, so the response code is kept although the result is an
        // error.
        Assert.Equal(200, page.ResponseCode);
    }

    [Fact]
    public void Bad_headers_are_refused_when_set()
    {
        using var request = WebRequest.Get("http://127.0.0.1/");
        // A line break in a value would begin a second header on the wire, and a space is not
        // allowed in a header name. Both throw from SetRequestHeader itself, so nothing has to be
        // sent.
        Assert.Contains("line break", Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "a\r\nX-B: b")).Message);
        Assert.Contains("not a valid HTTP token", Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X A", "v")).Message);
    }
}
