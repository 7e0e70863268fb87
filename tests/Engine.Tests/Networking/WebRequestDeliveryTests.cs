/*
 * Checks when and how often a web request reports back to the engine. Requests progress in the
 * background, but their completion may be seen only during a tick of the EngineLoop that each test
 * owns and pumps by hand. The tests observe this through the operation's state, its Completed
 * event and a routine that yields the operation. They also cover cancelling a running transfer and
 * refusing a second send.
 */
using System.Collections;
using KernoEngine.Core;
using KernoEngine.Networking;

namespace KernoEngine.Tests.Networking;

public sealed class WebRequestDeliveryTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Completion_is_delivered_on_the_main_thread_during_a_frame_and_not_before()
    {
        using var server = new TestHttpServer(_ => Reply.Ok("ready"));
        using var request = WebRequest.Get(server.Url("/"));
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int Thread, bool InFrame, bool Done)>();

        var operation = request.Send();
        // The recorded tuple shows the thread, whether a frame was running and whether the request
        // already counted as done inside the callback.
        operation.Completed += _ => calls.Add((Environment.CurrentManagedThreadId, _loop.InFrame, request.IsDone));
        // No tick runs while this waits for the server to see the request and then gives the reply
        // 200 ms to arrive. What holds completion back is then the missing frame, not a slow
        // network.
        SpinWait.SpinUntil(() => server.Received.Count == 1, TimeSpan.FromSeconds(10));
        Thread.Sleep(200);

        Assert.False(operation.IsDone);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Empty(calls);

        LoopPump.Until(_loop, () => operation.IsDone);

        // One entry proves a single call, on the test's thread and inside a frame.
        Assert.Equal([(mainThread, true, true)], calls);
        Assert.Equal("ready", request.Text);
        Assert.Same(request, operation.Request);
    }

    [Fact]
    public void A_failure_known_at_send_still_completes_in_a_later_frame()
    {
        // The scheme is not supported, so no server is needed, yet callers still get the chance to
        // subscribe before completion.
        using var request = WebRequest.Get("gopher://x/");

        var operation = request.Send();

        Assert.False(operation.IsDone);
        LoopPump.Until(_loop, () => operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    sealed class Fetcher : Behaviour
    {
        public string? Url;
        public readonly List<string> Steps = [];

        public IEnumerator Fetch()
        {
            // The using lasts until the routine runs past its last step, so the text can still be
            // read after the yield.
            using var request = WebRequest.Get(Url!);
            Steps.Add("sent");
            yield return request.Send();
            Steps.Add($"resumed done={request.IsDone} text={request.Text}");
        }
    }

    [Fact]
    public void A_routine_waiting_on_the_operation_resumes_after_completion()
    {
        using var server = new TestHttpServer(_ => Reply.Ok("body") with { Delay = TimeSpan.FromMilliseconds(300) });
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = server.Url("/");
        _loop.Tick();

        fetcher.StartRoutine(fetcher.Fetch());
        // The server waits 300 ms, while these five ticks run without a pause, so the routine must
        // still be waiting at its yield.
        for (var i = 0; i < 5; i++) _loop.Tick();
        Assert.Equal(["sent"], fetcher.Steps);

        LoopPump.Until(_loop, () => fetcher.Steps.Count == 2);
        Assert.Equal("resumed done=True text=body", fetcher.Steps[1]);
    }

    [Fact]
    public void Abort_and_dispose_cancel_a_request_nobody_waits_for()
    {
        // 1000 chunks with a 2 ms pause after each take at least 2 s, which leaves time to cancel
        // midway.
        using var server = new TestHttpServer(_ => Reply.Ok(new byte[1_000_000]) with { ChunkSize = 1000, ChunkPause = TimeSpan.FromMilliseconds(2) });
        var aborted = WebRequest.Get(server.Url("/a"));
        var disposed = WebRequest.Get(server.Url("/d"));
        var first = aborted.Send();
        var second = disposed.Send();
        // Waiting for the first bytes makes sure that running downloads are cancelled, not
        // requests that have yet to connect.
        LoopPump.Until(_loop, () => aborted.DownloadedBytes > 0 && disposed.DownloadedBytes > 0);

        aborted.Abort();
        disposed.Dispose();
        LoopPump.Until(_loop, () => first.IsDone && second.IsDone, seconds: 5);

        // Abort and Dispose must end alike, and the result and error stay readable after disposal.
        Assert.All([aborted, disposed], r =>
        {
            Assert.Equal(WebRequestResult.ConnectionError, r.Result);
            Assert.Equal("Request aborted", r.Error);
            Assert.True(r.DownloadedBytes < 1_000_000);
        });
        Assert.Null(disposed.Data);
        // The server notices a closed connection only when a later write fails, so the count may
        // lag behind the client.
        SpinWait.SpinUntil(() => server.AbandonedReplies == 2, TimeSpan.FromSeconds(5));
        Assert.Equal(2, server.AbandonedReplies);
        aborted.Dispose();
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        using var request = WebRequest.Get("file:///nonexistent");
        // No tick follows, so the second Send and the late header are refused because the request
        // was sent, not because it finished.
        request.Send();

        var error = Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Contains("already sent", error.Message);
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
    }
}
