using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP GET in flight. A routine waits on it (<c>yield return op;</c>) or polls
/// <see cref="IsDone"/>; the request completes on a worker thread, which only fills the fields and
/// then sets the done flag, so everything is read on the main thread after <see cref="IsDone"/>.
/// </summary>
public sealed class HttpGetOperation : IAsyncOperation, IDisposable, IThreadPoolWorkItem
{
    private CancellationTokenSource m_cancel = new();
    private volatile bool m_done;
    private volatile string? m_error;
    private volatile byte[]? m_bytes;
    private volatile int m_statusCode;
    private string? m_text;
    private bool m_reported;
    private HttpClient? m_client;

    internal HttpGetOperation(string url, TimeSpan timeLimit)
    {
        Url = url;
        TimeLimit = timeLimit;
    }

    public string Url { get; private set; }

    public TimeSpan TimeLimit { get; private set; }

    // The address was found to be an http or https one; kept while a restart asks the same address.
    internal bool AddressChecked { get; set; }

    /// <summary>
    /// Clears a done operation for a new request. Once done, the worker no longer touches the
    /// operation (it sets the done flag last), so the fields are the main thread's again.
    /// </summary>
    internal bool TryRestart(string url, TimeSpan timeLimit)
    {
        if (!m_done)
            return false;
        if (!m_cancel.TryReset())
        {
            m_cancel.Dispose();
            m_cancel = new CancellationTokenSource();
        }
        if (!string.Equals(url, Url, StringComparison.Ordinal))
        {
            Url = url;
            AddressChecked = false;
        }
        TimeLimit = timeLimit;
        m_error = null;
        m_bytes = null;
        m_statusCode = 0;
        m_text = null;
        m_reported = false;
        m_done = false;
        return true;
    }

    /// <summary>
    /// True once the request ended, well or not. The first main-thread read that sees a failure
    /// writes one warning line to the log (without the query part of the address).
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (!m_done)
                return false;
            if (!m_reported)
            {
                m_reported = true;
                if (m_error is { } error)
                    Log.Warning("GET " + Http.WithoutQuery(Url) + " failed: " + error);
            }
            return true;
        }
    }

    /// <summary>None on success; otherwise what went wrong ("404 Not Found", "timed out after 15 s", ...).</summary>
    public string? Error => m_error;

    /// <summary>The HTTP status code; 0 when no response arrived.</summary>
    public int StatusCode => m_statusCode;

    /// <summary>The response body (also for an error status when the server sent one); none without a response.</summary>
    public byte[]? Bytes => m_bytes;

    /// <summary>The body as UTF-8 text; empty without a body.</summary>
    public string Text => m_text ??= m_bytes is { } b ? Encoding.UTF8.GetString(b) : "";

    /// <summary>Abandons the request; it completes with an error.</summary>
    public void Dispose()
    {
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Sends the request from the thread pool: building and sending it allocates a few kilobytes,
    /// which then stay off the frame that asked (a connection probe every few seconds, for one).
    /// </summary>
    internal void Start(HttpClient client)
    {
        m_client = client;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute() => _ = RunAsync(m_client!);

    internal async Task RunAsync(HttpClient client)
    {
        // Both are disposed before the done flag is set: a restart may then reset the abandon token, which the link no longer holds.
        var limit = new CancellationTokenSource(TimeLimit);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, m_cancel.Token);
        try
        {
            using var response = await client.GetAsync(Url, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            m_statusCode = (int)response.StatusCode;
            m_bytes = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                m_error = m_statusCode.ToString(CultureInfo.InvariantCulture) + " " + (response.ReasonPhrase ?? "");
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            m_error = "timed out after " + TimeLimit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
        }
        catch (OperationCanceledException)
        {
            m_error = "aborted";
        }
        catch (Exception ex)
        {
            m_error = Describe(ex);
        }
        finally
        {
            linked.Dispose();
            limit.Dispose();
            AnswerGate.Pass();
            m_done = true;
        }
    }

    internal void FailAtOnce(string error)
    {
        m_error = error;
        m_done = true;
    }

    private static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null)
            inner = inner.InnerException;
        return ReferenceEquals(inner, ex) ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }
}
