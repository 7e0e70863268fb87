/*
 * Sends statistics reports as plain GET requests and checks which ones the service records,
 * refuses or rejects as incomplete. ReportUrl builds the complete requests, and the results are
 * read from the host's Statistics service, either directly or by waiting for a number of reports.
 */
using System.Net;
using KernoDevServices.Hosting;

namespace KernoDevServices.Tests;

public sealed class StatisticsTests : HostTestBase
{
    /// <summary>
    /// The base address is followed directly by '&amp;', so it must already contain the start of a
    /// query. The data goes in without escaping.
    /// </summary>
    private string ReportUrl(string key, string data) => $"{Host.Statistics.BaseUrl}&counter=load&key={key}&data={data}";

    [Fact]
    public async Task Reports_AreRecordedInOrder_AsSentWithoutEscaping()
    {
        var key = DevServiceOptions.Development.Statistics.Key;
        // The third line holds both a plus and a space: "a+b 1E+15" must come back unchanged, so a
        // '+' must not be decoded as a space.
        string[] lines =
        [
            "1|0|0|enter_game|g20001|1||1_1_1700000000_42|1",
            "1|0|0|enter_game|g20014|1|5_1024_0.25|1_1_1700000000_42|1",
            "1|0|0|enter_game|g20015|1|a+b 1E+15|1_1_1700000000_42|1",
        ];
        foreach (var line in lines)
        {
            using var response = await Http.GetAsync(ReportUrl(key, line));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var reports = await Host.Statistics.WaitForReportsAsync(3, TimeSpan.FromSeconds(5));

        Assert.Equal(lines, reports.Select(r => r.Line));
        Assert.Equal(["g20001", "g20014", "g20015"], reports.Select(r => r.Event));
        // Fields are the parts between the bars, counted from zero: in the second line, g20014 is
        // field 4 and 5_1024_0.25 is field 6.
        Assert.Equal("5_1024_0.25", reports[1].Fields[6]);
    }

    [Theory]
    [InlineData("00000000000000000000000000000000", HttpStatusCode.Forbidden)]
    [InlineData("", HttpStatusCode.Forbidden)]
    public async Task WrongKey_IsRefusedAndNotRecorded(string key, HttpStatusCode expected)
    {
        using var response = await Http.GetAsync(ReportUrl(key, "1|0|0|enter_game|g20001|1||x|1"));

        Assert.Equal(expected, response.StatusCode);
        // The refusal must not reveal the key that would have worked.
        Assert.DoesNotContain(DevServiceOptions.Development.Statistics.Key, await response.Content.ReadAsStringAsync());
        Assert.Empty(Host.Statistics.Reports);
    }

    [Theory]
    [InlineData("&counter=load&key=K", "data")]
    [InlineData("&key=K&data=x", "counter")]
    [InlineData("&counter=other&key=K&data=x", "counter")]
    public async Task IncompleteReport_Is400NamingTheField(string query, string field)
    {
        // Replaces each capital K, so the inline queries may use that letter only as the
        // placeholder for the key.
        var url = Host.Statistics.BaseUrl + query.Replace("K", DevServiceOptions.Development.Statistics.Key);

        using var response = await Http.GetAsync(url);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(field, await response.Content.ReadAsStringAsync());
        Assert.Empty(Host.Statistics.Reports);
    }

    [Fact]
    public async Task WaitingForMoreReportsThanArrive_TimesOutSayingHowManyCame()
    {
        // Nothing is sent, so the wait runs its full 50 ms and reports 0 of 1.
        var error = await Assert.ThrowsAsync<TimeoutException>(() => Host.Statistics.WaitForReportsAsync(1, TimeSpan.FromMilliseconds(50)));

        Assert.Contains("0 of 1", error.Message);
    }
}
