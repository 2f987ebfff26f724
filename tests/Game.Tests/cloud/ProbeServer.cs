using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.cloud;

/// <summary>
/// A probe target on 127.0.0.1: each path answers what the test set for it (a status and a body of
/// some size, or no answer at all until the server stops), and counts its requests.
/// </summary>
public sealed class ProbeServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly CancellationTokenSource m_stop = new();
    private readonly ConcurrentDictionary<string, Answer> m_answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> m_hits = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, string Query)> m_queries = new();

    private sealed record Answer(int Status, int BodyBytes, bool Hang);

    public ProbeServer()
    {
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        BaseUrl = "http://127.0.0.1:" + port;
        m_listener.Prefixes.Add(BaseUrl + "/");
        m_listener.Start();
        _ = ServeAsync();
    }

    public string BaseUrl { get; }

    /// <summary>The address of a path on this server.</summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>The path answers with this status and a body of this many bytes.</summary>
    public void Answers(string path, int bodyBytes, int status = 200) => m_answers[path] = new Answer(status, bodyBytes, false);

    /// <summary>The path takes the request and never answers.</summary>
    public void Hangs(string path) => m_answers[path] = new Answer(200, 0, true);

    public int Hits(string path) => m_hits.TryGetValue(path, out int n) ? n : 0;

    public int TotalHits => m_hits.Values.Sum();

    /// <summary>The raw (still encoded) queries of the path's requests, without the "?", in arrival order.</summary>
    public string[] Queries(string path) => m_queries.Where(q => q.Path == path).Select(q => q.Query).ToArray();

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
            catch (HttpListenerException)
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
            var path = context.Request.Url!.AbsolutePath;
            var raw = context.Request.RawUrl ?? "";
            int mark = raw.IndexOf('?', StringComparison.Ordinal);
            m_queries.Enqueue((path, mark >= 0 ? raw[(mark + 1)..] : ""));
            m_hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var answer = m_answers.TryGetValue(path, out var a) ? a : new Answer(404, 9, false);
            if (answer.Hang)
            {
                await Task.Delay(Timeout.Infinite, m_stop.Token);
                return;
            }
            var body = new byte[answer.BodyBytes];
            Array.Fill(body, (byte)'G');
            context.Response.StatusCode = answer.Status;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Close();
    }
}
