/*
 * Arms faults on the running services and checks what an HTTP client then sees: late answers,
 * error statuses, dropped connections or unreadable bodies. A fault is added to one service's
 * Faults, optionally for a single path, and stays armed until its count is used up or Clear is
 * called. The two Parse tests need no request and cover the text form in which a fault can be
 * written.
 */
using System.Diagnostics;
using System.Net;
using KernoDevServices.Faults;
using KernoDevServices.ImageCheck;

namespace KernoDevServices.Tests;

public sealed class FaultTests : HostTestBase
{
    /// <summary>
    /// Evaluated on each use because Host is only set once InitializeAsync has run; a field
    /// initializer would find it null.
    /// </summary>
    private string LoginUrl => Host.LoginParams.RequestUrl("1", "1");

    [Fact]
    public async Task Delay_AnswersNormallyAfterTheDelay()
    {
        Host.LoginParams.Faults.Add(Fault.Delayed(TimeSpan.FromMilliseconds(400)));
        var clock = Stopwatch.StartNew();

        var text = await Http.GetStringAsync(LoginUrl);

        // The bound lies 20 ms below the armed delay, so a timer that fires slightly early does
        // not fail the test. There is no upper bound, as a busy machine may answer much later.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(380), $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal("1001457", ClientSide.ReadValue(text, "ResVersion"));
    }

    [Fact]
    public async Task FailNTimes_ThenSucceeds()
    {
        Host.LoginParams.Faults.Add(Fault.Fail(503).Times(3));
        var statuses = new List<HttpStatusCode>();

        // Five requests against a count of three: the first three use up the fault, and the last
        // two show that normal service returns without a Clear.
        for (var i = 0; i < 5; i++)
        {
            using var response = await Http.GetAsync(LoginUrl);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK, HttpStatusCode.OK], statuses);
        Assert.Equal(0, Host.LoginParams.Faults.Armed);
    }

    [Fact]
    public async Task Reset_DropsTheConnectionWithoutAnAnswer_UntilCleared()
    {
        // Without Times the fault has no count, so it would hit the second request too if Clear
        // did not remove it.
        Host.Statistics.Faults.Add(Fault.Reset());

        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetAsync(Host.Statistics.BaseUrl));
        Host.Statistics.Faults.Clear();
        using var response = await Http.GetAsync(Host.Statistics.BaseUrl);

        // The bare base URL lacks what the service needs, so 400 is its normal answer and proves
        // that it is responding again.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task FaultOnOnePath_LeavesOtherPathsAlone()
    {
        Host.ImageCheck.Faults.Add(Fault.Fail(), ImageCheckService.SexualPath);

        using var sexual = await Http.PostAsync(Host.ImageCheck.BaseUrl + ImageCheckService.SexualPath, new StringContent(""));
        // An empty body still gets 200 from this service, so a 500 here could only come from the
        // fault spilling over to the other path.
        using var violent = await Http.PostAsync(Host.ImageCheck.BaseUrl + ImageCheckService.ViolentPath, new StringContent(""));

        Assert.Equal(HttpStatusCode.InternalServerError, sexual.StatusCode);
        Assert.Equal(HttpStatusCode.OK, violent.StatusCode);
    }

    /// <summary>
    /// Each service has its own broken body, sent with status 200, so a client only notices the
    /// problem when it reads the content. The JSON case, for example, stops in the middle of an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("storage", "ok")]
    [InlineData("imagecheck", "{\"errormsg\":\"OK\",\"tags\":[{\"tag_name\":")]
    [InlineData("statistics", "<html><body>ok")]
    public async Task Malformed_AnswersEachServicesUnreadableForm(string service, string expected)
    {
        var target = Host.Service(service);
        target.Faults.Add(Fault.Malformed().Times(1));

        using var malformed = await Http.GetAsync(target.BaseUrl);
        // The single count was spent on the request before, so this one shows the ordinary answer
        // to the same URL.
        using var normal = await Http.GetAsync(target.BaseUrl);

        Assert.Equal(HttpStatusCode.OK, malformed.StatusCode);
        Assert.Equal(expected, await malformed.Content.ReadAsStringAsync());
        Assert.NotEqual(expected, await normal.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task MalformedWithABody_AnswersThatBody()
    {
        Host.LoginParams.Faults.Add(Fault.Malformed("{\"ResVersion\":\"1"));

        Assert.Equal("{\"ResVersion\":\"1", await Http.GetStringAsync(LoginUrl));
    }

    /// <summary>
    /// The form is a kind, then an optional ":number", then an optional "x" with a count:
    /// fail:503x3 gives status 503 three times. Without a count the result is null, and status
    /// stays 500 unless fail names another. The number after truncate or stall appears in none of
    /// the four compared values.
    /// </summary>
    [Theory]
    [InlineData("delay:250", FaultKind.Delay, 250, 500, null)]
    [InlineData("fail", FaultKind.Status, 0, 500, null)]
    [InlineData("fail:503x3", FaultKind.Status, 0, 503, 3)]
    [InlineData("reset", FaultKind.Reset, 0, 500, null)]
    [InlineData("malformedx2", FaultKind.Malformed, 0, 500, 2)]
    [InlineData("truncate:100", FaultKind.Truncate, 0, 500, null)]
    [InlineData("corruptx1", FaultKind.Corrupt, 0, 500, 1)]
    [InlineData("stall", FaultKind.Stall, 0, 500, null)]
    [InlineData("stall:10x2", FaultKind.Stall, 0, 500, 2)]
    public void Parse_ReadsTheCommandLineForm(string text, FaultKind kind, int delayMs, int status, int? count)
    {
        var fault = Fault.Parse(text);

        Assert.Equal((kind, TimeSpan.FromMilliseconds(delayMs), status, count), (fault.Kind, fault.Delay, fault.StatusCode, fault.Count));
    }

    /// <summary>
    /// Covers a missing number, a number that is not one, a count of zero, an unknown kind and a
    /// number on a kind that takes none. The message must quote the bad part or say what was
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("delay", "milliseconds")]
    [InlineData("delay:soon", "'soon'")]
    [InlineData("fail:503x0", "positive")]
    [InlineData("drop", "expected")]
    [InlineData("corrupt:5", "expected")]
    [InlineData("truncate:half", "'half'")]
    [InlineData("stall:later", "'later'")]
    public void Parse_RefusesBadFormsNamingTheCause(string text, string cause)
    {
        var error = Assert.Throws<FormatException>(() => Fault.Parse(text));

        Assert.Contains(cause, error.Message);
    }
}
