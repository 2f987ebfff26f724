using System.Net;
using System.Net.Sockets;

namespace Runner;

/// <summary>
/// The sample build's stand-in for the two hosts the connection probe asks and for the analytics
/// collector: a listener on 127.0.0.1 that answers every GET with a 35-byte image, so the probe
/// finds the game online and the hits are counted without reaching outside this machine.
/// </summary>
public sealed class LocalProbeServer : IDisposable
{
    private static readonly byte[] s_pixel = [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xff, 0xff, 0xff,
        0x00, 0x00, 0x00, 0x21, 0xf9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2c, 0x00, 0x00, 0x00, 0x00,
        0x01, 0x00, 0x3b,
    ];

    private HttpListener? m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Task<string> m_opened;
    private int m_analytics_hits;

    /// <summary>
    /// Starts listening on a worker thread: a fresh process loads the sockets and the HTTP listener in
    /// tens of milliseconds, which run beside the host's start-up instead of before it. The first read
    /// of an address waits until the listener takes requests.
    /// </summary>
    public LocalProbeServer()
    {
        m_opened = Task.Run(Open);
    }

    private string Open()
    {
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        string baseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var listener = new HttpListener();
        listener.Prefixes.Add(baseUrl + "/");
        m_listener = listener;
        listener.Start();
        _ = ServeAsync(listener);
        // A fresh process loads and compiles the HTTP client and this listener's answer path at their first
        // request, which the game's first analytics hit would wait for between frames (about 30 ms): one
        // request of the runner's own, on the engine's client, has them ready while the host starts.
        Engine.Http.Get(baseUrl + "/__utm.gif");
        return baseUrl;
    }

    /// <summary>The listener's address, once it takes requests; a listener that could not start throws its failure here.</summary>
    public string BaseUrl => m_opened.GetAwaiter().GetResult();

    /// <summary>The collector's address of analytics hits on this server.</summary>
    public string AnalyticsUrl => BaseUrl + "/collect";

    /// <summary>Analytics hits received so far.</summary>
    public int AnalyticsHits => Volatile.Read(ref m_analytics_hits);

    /// <summary>Starts the hit count again (a new road on the same listener).</summary>
    public void ResetCounts() => Interlocked.Exchange(ref m_analytics_hits, 0);

    /// <summary>The probe addresses of both hosts on this server, in the probe's order.</summary>
    public List<string> PingAddresses() => [BaseUrl + "/__utm.gif", BaseUrl + "/bitnami/images/__utm.gif"];

    private async Task ServeAsync(HttpListener listener)
    {
        while (!m_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (context.Request.Url?.AbsolutePath == "/collect")
                Interlocked.Increment(ref m_analytics_hits);
            try
            {
                context.Response.StatusCode = 200;
                context.Response.ContentType = "image/gif";
                context.Response.ContentLength64 = s_pixel.Length;
                await context.Response.OutputStream.WriteAsync(s_pixel, m_stop.Token).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        try
        {
            // A listener still starting is stopped once its start has ended, either way.
            m_opened.Wait();
        }
        catch (AggregateException)
        {
        }
        try
        {
            m_listener?.Stop();
            m_listener?.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        m_stop.Dispose();
    }
}
