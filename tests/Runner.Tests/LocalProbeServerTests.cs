namespace Runner.Tests;

public class LocalProbeServerTests
{
    [Fact]
    public async Task A_listener_just_made_answers_the_probe_and_counts_the_analytics_hits_alone()
    {
        using var probe = new LocalProbeServer();
        using var client = new HttpClient();

        // The listener starts on a worker thread: its address is only given out once it takes requests.
        var answer = await client.GetAsync(probe.PingAddresses()[0]);
        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal("GIF89a"u8.ToArray(), (await answer.Content.ReadAsByteArrayAsync())[..6]);

        // The runner's own first request, which readies the HTTP client, is no analytics hit either.
        await client.GetAsync(probe.AnalyticsUrl + "?v=1");
        await client.GetAsync(probe.AnalyticsUrl + "?v=1");
        Assert.Equal(2, probe.AnalyticsHits);
    }

    [Fact]
    public async Task A_listener_ended_while_it_may_still_be_starting_stops_and_takes_no_more_requests()
    {
        var probe = new LocalProbeServer();
        probe.Dispose();

        // Ended before its start was done, it still stopped listening once it had started.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(probe.BaseUrl + "/__utm.gif"));
    }
}
