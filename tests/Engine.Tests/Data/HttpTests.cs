/*
 * Exercises Http.Get over real loopback HTTP, with a LocalHttpServer that listens from its
 * constructor until it is disposed. Cases about a waiting routine go through RunFetch, which puts
 * a Fetch behaviour in the scene and runs frames until its routine resumes. Cases about the
 * operation object itself call Http.Get directly and use Await, which polls without running
 * frames. Failures are read from the operation's Error, StatusCode and Bytes, and from the log
 * lines captured by the test host.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Data;

/// <summary>A tiny server on 127.0.0.1 with a few fixed answers.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly CancellationTokenSource m_stop = new();

    /// <summary>
    /// HttpListener needs a definite port in its prefix, so a throwaway TcpListener is bound to
    /// port 0, which makes the system pick a free one. The probe must stop before the listener
    /// starts, or the port would still be taken. The listener is started before the constructor
    /// returns, so a test can send its request right away.
    /// </summary>
    public LocalHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + port + "/";
        m_listener.Prefixes.Add(BaseUrl);
        m_listener.Start();
        _ = ServeAsync();
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Accepts requests one after another but does not await their answers, so a request hanging on
    /// /slow does not hold up the next one. An exception from the accept call ends the loop quietly
    /// only once a stop was asked for.
    /// </summary>
    private async Task ServeAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            _ = AnswerAsync(context);
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            var response = context.Response;
            // AbsolutePath leaves out the query, so "__utm.gif?v=1&tid=UA-1" still reaches the
            // first case.
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/__utm.gif":
                    await Write(response, 200, "GIF89a");
                    break;
                case "/slow":
                    // Never answers while the server runs, so no machine is slow enough for the answer to beat a time limit.
                    await Task.Delay(Timeout.Infinite, m_stop.Token);
                    await Write(response, 200, "late");
                    break;
                default:
                    await Write(response, 404, "no such page");
                    break;
            }
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }

    private static async Task Write(HttpListenerResponse response, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        response.StatusCode = status;
        // The length is the count of encoded bytes, not of characters, and must be set before the
        // body is written because the headers go out first.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    public void Dispose()
    {
        // Cancelling comes before closing: closing makes the pending accept throw, and ServeAsync
        // swallows that only if the token is already cancelled. The token also releases any
        // request still waiting on /slow.
        m_stop.Cancel();
        m_listener.Close();
    }
}

public class HttpTests : HostTest
{
    // A fetch's time limit, unless the case is about the limit: no honest machine is slow enough to reach it.
    private const float Patience = 30f;

    /// <summary>
    /// Sends one request from a routine and waits on it. ResumedAt stays at -1 until the routine
    /// runs again after the yield, which is the sign RunFetch watches for.
    /// </summary>
    private sealed class Fetch : Behaviour
    {
        public string Url = "";
        public float Limit = Http.DefaultTimeLimitSeconds;
        public HttpGetOperation? Operation;
        public long ResumedAt = -1;

        protected override void Start() => StartRoutine(FetchCR());

        private System.Collections.IEnumerator FetchCR()
        {
            // The operation is stored before the yield, so a test can inspect it even if the
            // routine never resumes.
            Operation = Http.Get(Url, Limit);
            yield return Operation;
            ResumedAt = Time.FrameCount;
        }
    }

    /// <summary>Runs frames while real time passes, until the routine resumed or the deadline.</summary>
    private Fetch RunFetch(string url, float limit = Patience)
    {
        // The address and limit are set in the callback because the routine reads them as soon as
        // it starts.
        var fetch = new SceneObject("fetch").AddComponent<Fetch>(f =>
        {
            f.Url = url;
            f.Limit = limit;
        });
        var clock = Stopwatch.StartNew();
        // The deadline is 60 s, twice the usual 30 s limit, so a request's own time-out is reached
        // first. Passing the deadline throws nothing here; the callers' IsDone checks have to
        // catch it.
        while (fetch.ResumedAt < 0 && clock.Elapsed < TimeSpan.FromSeconds(2 * Patience))
        {
            Host.RunFrame();
            // The request proceeds in real time while frames run as fast as they are asked for, so
            // a short sleep keeps the loop from spinning.
            Thread.Sleep(2);
        }
        return fetch;
    }

    [Fact]
    public void Get_completes_and_the_waiting_routine_resumes_with_the_body()
    {
        using var server = new LocalHttpServer();
        var fetch = RunFetch(server.BaseUrl + "__utm.gif?v=1&tid=UA-1");

        var op = fetch.Operation!;
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(200, op.StatusCode);
        Assert.Equal("GIF89a", op.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("GIF89a"), op.Bytes);
        Assert.Equal(0, LogLines.Count(LogLevel.Warning));
    }

    [Fact]
    public void Not_found_is_an_error_with_the_status_and_one_warning_line_without_the_query()
    {
        using var server = new LocalHttpServer();
        // An error status still carries its answer: status and body stay readable beside the error
        // text. The log line must name the path but not the query, which may hold a player's id.
        var op = RunFetch(server.BaseUrl + "missing?uid=secret-player").Operation!;

        Assert.True(op.IsDone);
        Assert.Equal(404, op.StatusCode);
        Assert.StartsWith("404", op.Error);
        Assert.Equal("no such page", op.Text);
        Assert.Equal(1, LogLines.Count(LogLevel.Warning));
        Assert.True(LogLines.Contains("/missing failed: 404"));
        Assert.False(LogLines.Contains("secret-player"));
    }

    [Fact]
    public void A_request_past_its_time_limit_fails_with_a_time_out()
    {
        using var server = new LocalHttpServer();
        var clock = Stopwatch.StartNew();
        var op = RunFetch(server.BaseUrl + "slow", 0.3f).Operation!;

        Assert.True(op.IsDone);
        Assert.Equal("timed out after 0.3 s", op.Error);
        // Zero stands for no status received, and Bytes stays null because no body arrived.
        Assert.Equal(0, op.StatusCode);
        Assert.Null(op.Bytes);
        // Not before its limit; that it did not wait for the page's late answer the error above says.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.25, clock.Elapsed.ToString());
    }

    /// <summary>
    /// 1e9 seconds is over 31 years, far beyond what a .NET timer can be set for, and infinity does
    /// not convert to a TimeSpan. Such limits must not make the request throw or time out at once.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e9f)]
    public void A_time_limit_too_long_to_keep_still_fetches_and_completes(float limit)
    {
        using var server = new LocalHttpServer();
        var fetch = RunFetch(server.BaseUrl + "__utm.gif", limit);

        Assert.True(fetch.Operation!.IsDone);
        Assert.Null(fetch.Operation.Error);
        Assert.Equal("GIF89a", fetch.Operation.Text);
    }

    /// <summary>
    /// Blocks the test thread until the operation is done, without running a frame. Its 30 s
    /// outlast the 10 s limits its callers pass, so a stuck request shows up as a time-out error.
    /// </summary>
    private static HttpGetOperation Await(HttpGetOperation op)
    {
        var clock = Stopwatch.StartNew();
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(2);
        Assert.True(op.IsDone);
        return op;
    }

    /// <summary>
    /// The third argument of Http.Get offers an earlier operation for reuse. A finished one is
    /// returned as the same object with its old error, status and body replaced; one still in
    /// flight is not touched and a new object is returned.
    /// </summary>
    [Fact]
    public void A_done_operation_asked_again_carries_the_new_answer_alone_and_one_in_flight_is_left_alone()
    {
        using var server = new LocalHttpServer();
        var missing = Await(Http.Get(server.BaseUrl + "missing", 10f, null));
        Assert.StartsWith("404", missing.Error);

        var found = Await(Http.Get(server.BaseUrl + "__utm.gif", 10f, missing));
        Assert.Same(missing, found);
        Assert.Equal((null, 200, "GIF89a"), (found.Error, found.StatusCode, found.Text));
        // The one warning belongs to the 404. It is counted here, before the bad address and the
        // abort below.
        Assert.Equal(1, LogLines.Count(LogLevel.Warning));

        // A refused address also reuses the object and is done on return, so no wait is needed.
        Assert.Same(found, Http.Get("not a url", 10f, found));
        Assert.Equal("not an http or https address", found.Error);
        Assert.Null(Await(Http.Get(server.BaseUrl + "__utm.gif", 10f, found)).Error);

        // Abandoned while in flight: another request gets its own operation; once done, the abandoned one serves again.
        var slow = Http.Get(server.BaseUrl + "slow", 10f, null);
        Assert.NotSame(slow, Http.Get(server.BaseUrl + "__utm.gif", 10f, slow));
        // Disposing ends the request with the error "aborted", yet the object can still be handed
        // back for another request.
        slow.Dispose();
        Assert.Equal("aborted", Await(slow).Error);
        var again = Await(Http.Get(server.BaseUrl + "__utm.gif", 10f, slow));
        Assert.Same(slow, again);
        Assert.Equal((null, "GIF89a"), (again.Error, again.Text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not a url")]
    public void A_bad_address_fails_at_once(string url)
    {
        // Neither a wait nor a frame stands between the call and the checks: the operation must
        // come back already done.
        var op = Http.Get(url);
        Assert.True(op.IsDone);
        Assert.Equal("not an http or https address", op.Error);
    }

    [Fact]
    public void Refused_connection_is_an_error_not_an_exception()
    {
        // Taking a port and giving it up again yields an address where nothing listens, so the
        // connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var op = RunFetch("http://127.0.0.1:" + port + "/").Operation!;
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Equal(0, op.StatusCode);
    }
}
