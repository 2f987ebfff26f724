namespace Engine;

/// <summary>
/// Small HTTP GET requests on one shared client, with ordinary certificate validation and a time
/// limit per request.
/// </summary>
public static class Http
{
    /// <summary>Time limit of a request when none is given.</summary>
    public const float DefaultTimeLimitSeconds = 15f;

    // The longest time limit a request timer counts; a longer one is cut to it.
    private static readonly TimeSpan MaxTimeLimit = TimeSpan.FromMilliseconds(int.MaxValue);

    /// <summary>Largest body accepted; longer answers fail.</summary>
    public const int MaxResponseBytes = 32 * 1024 * 1024;

    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    /// <summary>Starts a GET; the operation reports success or the error when it is done. A time limit of about 24 days or more is cut to that.</summary>
    public static HttpGetOperation Get(string url, float timeLimitSeconds = DefaultTimeLimitSeconds) => Get(url, timeLimitSeconds, null);

    /// <summary>
    /// Starts a GET on <paramref name="done"/> when that operation is done, so a caller that asks
    /// again and again (the connection probe) keeps one operation and the address it checked; the
    /// caller must have read the previous answer, which the new request replaces. An operation still
    /// in flight is left alone and a new one is made.
    /// </summary>
    public static HttpGetOperation Get(string url, float timeLimitSeconds, HttpGetOperation? done)
    {
        // A limit past what a timer counts would throw, here or in the request, which then never ends.
        var limit = !(timeLimitSeconds > 0f) ? TimeSpan.FromSeconds(DefaultTimeLimitSeconds)
            : timeLimitSeconds >= MaxTimeLimit.TotalSeconds ? MaxTimeLimit
            : TimeSpan.FromSeconds(timeLimitSeconds);
        url ??= "";
        var op = done is not null && done.TryRestart(url, limit) ? done : new HttpGetOperation(url, limit);
        if (!op.AddressChecked && !IsWebAddress(url))
        {
            op.FailAtOnce("not an http or https address");
            return op;
        }
        op.AddressChecked = true;
        // The request runs on the thread pool, from its start; its completion only fills the operation's fields.
        op.Start(s_client.Value);
        return op;
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut >= 0 ? url[..cut] : url;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.All,
        };
        var client = new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("ArcadeEngine/" + EngineInfo.Version);
        return client;
    }
}
