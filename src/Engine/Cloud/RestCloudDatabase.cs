using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Engine.Cloud;

/// <summary>
/// The cloud database on a self-hosted object database server (parse-server), through its REST API
/// for classes and functions. Connections use the platform's ordinary TLS certificate validation; a
/// certificate that fails it fails the request like any other network error.
/// </summary>
/// <remarks>
/// Reads send their query in the body (a POST with "_method" GET), so long id lists never meet a URL
/// length limit. Rows that the query's order leaves equal come in creation order, and reading all rows
/// pages through the server in that order until a page comes back short.
/// Failures are logged as warnings with the table and the server's error, never with row contents.
/// Every row write carries its request id (X-Parse-Request-Id), which the server answers once: a write
/// whose connection dropped before its answer is sent again with it, and gets the first answer.
/// </remarks>
public sealed partial class RestCloudDatabase : ICloudDatabase, ICloudSession, IDisposable
{
    private static readonly MediaTypeHeaderValue s_json = new("application/json") { CharSet = "utf-8" };

    private readonly CloudServerSettings m_settings;
    private readonly HttpClient m_http;
    private readonly TimeProvider m_clock;
    // Cancelled by Dispose: a request in flight then ends as closed, not as a time-out it never reached.
    private readonly CancellationTokenSource m_closing = new();

    public RestCloudDatabase(CloudServerSettings settings)
        : this(settings, (HttpMessageHandler?)null)
    {
    }

    /// <summary>
    /// As the installation whose cloud user <paramref name="credentials"/> keeps: every request carries
    /// its session, signing up on first use and in again when the session has expired or was revoked.
    /// </summary>
    public RestCloudDatabase(CloudServerSettings settings, ICloudCredentialStore credentials, HttpMessageHandler? handler = null,
        TimeProvider? clock = null)
        : this(settings, handler, clock)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        m_store = credentials;
    }

    /// <summary>
    /// With a message handler of the caller's (tests put a fake server there); the caller keeps ownership
    /// of it. Without credentials no request carries a session: the server's public side only. Every
    /// deadline and wait runs on <paramref name="clock"/> (the system's by default; tests drive a fake one).
    /// </summary>
    public RestCloudDatabase(CloudServerSettings settings, HttpMessageHandler? handler, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        m_settings = settings;
        m_clock = clock ?? TimeProvider.System;
        m_http = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: true)
            : new HttpClient(handler, disposeHandler: false);
        var address = settings.ServerAddress.AbsoluteUri;
        m_http.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        // One deadline per request covers all of its HTTP tries and pages (see Run), so no per-try limit here.
        m_http.Timeout = Timeout.InfiniteTimeSpan;
        m_http.DefaultRequestHeaders.Add("X-Parse-Application-Id", settings.ApplicationId);
        if (settings.ClientKey is not null)
            m_http.DefaultRequestHeaders.Add("X-Parse-REST-API-Key", settings.ClientKey);
    }

    public void GetFirst(CloudQuery query, Action<CloudResult<CloudRow?>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var snapshot = query.Snapshot();
        Run(async request =>
        {
            if (snapshot.RowLimit == 0)
                return CloudResult<CloudRow?>.Success(null);
            var page = await FindPage(snapshot, 1, 0, request).ConfigureAwait(false);
            return page.Map(rows => rows.Count > 0 ? rows[0] : null);
        }, completion, cancellationToken);
    }

    public void GetAll(CloudQuery query, Action<CloudResult<IReadOnlyList<CloudRow>>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var snapshot = query.Snapshot();
        Run(request => FindAll(snapshot, request), completion, cancellationToken);
    }

    public void Count(CloudQuery query, Action<CloudResult<long>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completion);
        var body = Json(writer =>
        {
            writer.WriteString("_method", "GET");
            writer.WritePropertyName("where");
            query.WriteWhere(writer);
            writer.WriteNumber("count", 1);
            writer.WriteNumber("limit", 0);
        });
        string table = query.TableName;
        Run(async request =>
        {
            var reply = await Send(HttpMethod.Post, ClassPath(table), body, "count", table, request).ConfigureAwait(false);
            return Read(reply, json => json.TryGetProperty("count", out var count) && count.TryGetInt64(out long n)
                ? n
                : throw new JsonException("the count reply has no count"));
        }, completion, cancellationToken);
    }

    public void Save(CloudRow row, Action<CloudResult<CloudRow>> completion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(completion);
        var request = row.PrepareSave();
        Run(async tokens =>
        {
            if (request.IsInsert)
            {
                var inserted = await Send(HttpMethod.Post, ClassPath(request.TableName), request.Body, "insert", request.TableName,
                    tokens, request.RequestId).ConfigureAwait(false);
                return Read(inserted, json =>
                {
                    var id = json.GetProperty(CloudNames.ObjectId).GetString() ?? throw new JsonException("the insert reply has no id");
                    var created = CloudJson.ParseDate(json.GetProperty(CloudNames.CreatedAt).GetString()!);
                    row.CompleteSave(request, id, created, created);
                    return row;
                });
            }
            if (IsDotSegment(request.ObjectId!))
                return NoSuchRow<CloudRow>();
            var updated = await Send(HttpMethod.Put, RowPath(request.TableName, request.ObjectId!), request.Body, "update",
                request.TableName, tokens, request.RequestId).ConfigureAwait(false);
            return Read(updated, json =>
            {
                var time = CloudJson.ParseDate(json.GetProperty(CloudNames.UpdatedAt).GetString()!);
                row.CompleteSave(request, request.ObjectId!, null, time);
                return row;
            });
        }, row.Ending(request, completion), cancellationToken);
    }

    public void Delete(string tableName, string objectId, Action<CloudResult<bool>> completion, CancellationToken cancellationToken = default)
    {
        CloudNames.CheckTableName(tableName);
        CloudNames.CheckObjectId(objectId, nameof(objectId));
        ArgumentNullException.ThrowIfNull(completion);
        Run(async request =>
        {
            if (IsDotSegment(objectId))
                return NoSuchRow<bool>();
            var reply = await Send(HttpMethod.Delete, RowPath(tableName, objectId), null, "delete", tableName, request).ConfigureAwait(false);
            return Read(reply, _ => true);
        }, completion, cancellationToken);
    }

    public void CallFunction(string name, IReadOnlyDictionary<string, object?> parameters, Action<CloudResult<string>> completion,
        CancellationToken cancellationToken = default)
    {
        if (!CloudNames.IsValidName(name))
            throw new ArgumentException("not a valid function name: " + name, nameof(name));
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(completion);
        CloudJson.CheckParameters(parameters);
        var body = Json(writer =>
        {
            foreach (var (key, value) in parameters)
            {
                writer.WritePropertyName(key);
                CloudJson.WriteValue(writer, value);
            }
        });
        Run(async request =>
        {
            var reply = await Send(HttpMethod.Post, "functions/" + name, body, "function", name, request).ConfigureAwait(false);
            return Read(reply, json => json.TryGetProperty("result", out var result)
                ? result.ValueKind == JsonValueKind.String ? result.GetString()! : result.GetRawText()
                : throw new JsonException("the function reply has no result"));
        }, completion, cancellationToken);
    }

    /// <summary>
    /// Closes the client: each request still in flight ends at once with a failure that says the client was
    /// closed, and a request made later fails the same way without being sent.
    /// </summary>
    public void Dispose()
    {
        m_closing.Cancel();
        m_http.Dispose();
    }

    private bool IsClosed => m_closing.IsCancellationRequested;

    private static CloudResult<T> Closed<T>(bool inFlight) => CloudResult<T>.Failure(CloudErrorCode.ClientError,
        inFlight ? "the cloud client was closed before the server answered" : "the cloud client is closed");

    /// <summary>What a wait cut short ends a request with: cancelled by its caller, closed with the client, else <paramref name="otherwise"/>.</summary>
    private CloudResult<T> CutShort<T>(RequestTokens tokens, CloudResult<T> otherwise) =>
        tokens.Caller.IsCancellationRequested ? CloudResult<T>.Cancelled() : IsClosed ? Closed<T>(true) : otherwise;

    /// <summary>The caller's cancellation, the request's deadline over all of its HTTP tries and pages, and the session it carries.</summary>
    private readonly record struct RequestTokens(CancellationToken Caller, CancellationToken Deadline, string? Session = null)
    {
        /// <summary>When the deadline falls, as a timestamp of the client's clock.</summary>
        public long Until { get; init; }
    }

    /// <summary>
    /// Runs one request on a worker with one deadline of <see cref="CloudServerSettings.RequestTimeout"/>
    /// for everything it sends, so a server that takes connections and never answers costs that long and no more.
    /// </summary>
    private void Run<T>(Func<RequestTokens, Task<CloudResult<T>>> work, Action<CloudResult<T>> completion, CancellationToken cancellationToken) =>
        CloudCompletion.RunOnWorker(async () =>
        {
            if (IsClosed)
                return Closed<T>(false);
            using var timeOut = new CancellationTokenSource(m_settings.RequestTimeout, m_clock);
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeOut.Token, m_closing.Token);
            var tokens = new RequestTokens(cancellationToken, deadline.Token)
            {
                Until = m_clock.GetTimestamp() + (long)(m_settings.RequestTimeout.TotalSeconds * m_clock.TimestampFrequency),
            };
            if (m_store is null)
                return await work(tokens).ConfigureAwait(false);
            var session = await Session(tokens, null).ConfigureAwait(false);
            if (!session.IsSuccess)
                return session.Map(_ => default(T)!);
            var result = await work(tokens with { Session = session.Value }).ConfigureAwait(false);
            if (result.ErrorCode != CloudErrorCode.InvalidSessionToken)
                return result;
            // The session expired or was revoked: sign in again once, and send the request once more.
            session = await Session(tokens, session.Value).ConfigureAwait(false);
            if (!session.IsSuccess)
                return session.Map(_ => default(T)!);
            return await work(tokens with { Session = session.Value }).ConfigureAwait(false);
        }, completion, cancellationToken);

    private async Task<CloudResult<IReadOnlyList<CloudRow>>> FindAll(CloudQuery query, RequestTokens tokens)
    {
        var rows = new List<CloudRow>();
        int remaining = query.RowLimit ?? int.MaxValue;
        while (remaining > 0)
        {
            int pageSize = Math.Min(m_settings.PageSize, remaining);
            var page = await FindPage(query, pageSize, rows.Count, tokens).ConfigureAwait(false);
            if (!page.IsSuccess)
                return page.Map(_ => (IReadOnlyList<CloudRow>)rows);
            rows.AddRange(page.Value!);
            if (page.Value!.Count < pageSize)
                break;
            remaining -= page.Value.Count;
        }
        return CloudResult<IReadOnlyList<CloudRow>>.Success(rows);
    }

    private async Task<CloudResult<List<CloudRow>>> FindPage(CloudQuery query, int limit, int skip, RequestTokens tokens)
    {
        var body = Json(writer =>
        {
            writer.WriteString("_method", "GET");
            writer.WritePropertyName("where");
            query.WriteWhere(writer);
            writer.WriteNumber("limit", limit);
            if (skip > 0)
                writer.WriteNumber("skip", skip);
            writer.WriteString("order", OrderText(query.Order));
            if (query.Selection is { } selection)
                writer.WriteString("keys", string.Join(',', selection));
            if (query.Includes.Count > 0)
                writer.WriteString("include", string.Join(',', query.Includes));
        });
        var reply = await Send(HttpMethod.Post, ClassPath(query.TableName), body, "find", query.TableName, tokens).ConfigureAwait(false);
        return Read(reply, json =>
        {
            var rows = new List<CloudRow>();
            foreach (var item in json.GetProperty("results").EnumerateArray())
                rows.Add(CloudJson.ReadRow(query.TableName, item, complete: query.Selection is null));
            return rows;
        });
    }

    /// <summary>The query's order, then creation time and id, so that equal rows keep creation order and pages never overlap.</summary>
    private static string OrderText(IReadOnlyList<CloudOrder> order)
    {
        var keys = order.Select(o => (o.Descending ? "-" : "") + o.Column).ToList();
        if (!order.Any(o => o.Column == CloudNames.CreatedAt))
            keys.Add(CloudNames.CreatedAt);
        if (!order.Any(o => o.Column == CloudNames.ObjectId))
            keys.Add(CloudNames.ObjectId);
        return string.Join(',', keys);
    }

    private static string ClassPath(string table) => "classes/" + table;

    private static string RowPath(string table, string objectId) => "classes/" + table + "/" + Uri.EscapeDataString(objectId);

    // "." and ".." would leave the row's path as the table's or the server's own (an HTTP 404), however
    // they are escaped; no row has such an id, so they are answered as any other missing row is.
    private static bool IsDotSegment(string objectId) => objectId is "." or "..";

    private static CloudResult<T> NoSuchRow<T>() => CloudResult<T>.Failure(CloudErrorCode.ObjectNotFound, "Object not found.");

    private static byte[] Json(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// One HTTP request and the reply's JSON object. Network errors, time-outs, error replies and
    /// replies that are not JSON objects all become failures. A write with a request id is answered once by
    /// the server, so it is sent again like a read when its connection dropped, and asked again a little later
    /// while the server answers that the id's first send is still running.
    /// </summary>
    private async Task<CloudResult<JsonElement>> Send(HttpMethod method, string path, byte[]? body, string operation, string target,
        RequestTokens tokens, string? requestId = null)
    {
        CloudResult<JsonElement> result;
        // The server drops its connection after an internal error; a read that meets the dropped
        // connection is sent once more on a fresh one (a read changes nothing, so that is safe, and a
        // write with its request id lands once, whoever sent it how often).
        bool resendable = operation is "find" or "count" || requestId is not null;
        bool resent = false;
        int running = 0;
        while (true)
        {
            (result, bool dropped, TimeSpan? retryAfter) = await SendOnce(method, path, body, tokens, requestId).ConfigureAwait(false);
            if (requestId is not null && result.ErrorCode == CloudErrorCode.DuplicateRequest)
            {
                // The id's first send is still running, or its answer not kept yet: the answer comes with it.
                if (!await Pause(TimeSpan.FromMilliseconds(Math.Min(1000, 100 << Math.Min(running++, 4))), tokens).ConfigureAwait(false))
                {
                    result = CutShort(tokens, result);
                    break;
                }
                continue;
            }
            if (retryAfter is { } wait)
            {
                // The server shed the request unprocessed and said when to come back: wait that long and
                // send it again while the request's deadline allows; past it, the failure says when.
                // Measured from now to the deadline's timestamp: the time the request has left (below zero past it).
                var timeLeft = m_clock.GetElapsedTime(m_clock.GetTimestamp(), tokens.Until);
                if (timeLeft <= wait)
                {
                    if (result.ErrorCode != CloudErrorCode.RequestLimitExceeded)
                    {
                        result = CloudResult<JsonElement>.Failure(CloudErrorCode.RequestLimitExceeded,
                            result.Error + "; retry after " + wait.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                    }
                    break;
                }
                Log.Info("Cloud: " + operation + " " + target + ": the server is busy; sending again in "
                    + wait.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                try
                {
                    await Task.Delay(wait, m_clock, tokens.Deadline).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    result = CutShort(tokens, result);
                    break;
                }
                continue;
            }
            if (!(dropped && resendable && !resent))
                break;
            resent = true;
        }
        if (result.Status == CloudStatus.Failed)
            Log.Warning("Cloud: " + operation + " " + target + " failed (" + result.ErrorCode.ToString(CultureInfo.InvariantCulture) + "): " + result.Error);
        return result;
    }

    /// <summary>Waits that long when the request's deadline leaves room for it, and says whether it did.</summary>
    private async Task<bool> Pause(TimeSpan wait, RequestTokens tokens)
    {
        if (m_clock.GetElapsedTime(m_clock.GetTimestamp(), tokens.Until) <= wait)
            return false;
        try
        {
            await Task.Delay(wait, m_clock, tokens.Deadline).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// One attempt; <c>Dropped</c> when the connection failed before any answer came, <c>RetryAfter</c> when
    /// the server shed it (HTTP 503 or 429 with a Retry-After of seconds) and said when to come back.
    /// </summary>
    private async Task<(CloudResult<JsonElement> Result, bool Dropped, TimeSpan? RetryAfter)> SendOnce(HttpMethod method, string path, byte[]? body,
        RequestTokens tokens, string? requestId)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (tokens.Session is not null)
                request.Headers.Add("X-Parse-Session-Token", tokens.Session);
            if (requestId is not null)
                request.Headers.Add("X-Parse-Request-Id", requestId);
            if (body is not null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = s_json;
            }
            using var response = await m_http.SendAsync(request, HttpCompletionOption.ResponseContentRead, tokens.Deadline).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(tokens.Deadline).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return (ReadReply(bytes), false, null);
            // A wait of 0 would send the request again at once, over and over until its deadline: one
            // second is the least the header can say otherwise.
            TimeSpan? retryAfter = response.StatusCode is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests
                && response.Headers.RetryAfter?.Delta is { } delta && delta >= TimeSpan.Zero ? TimeSpan.FromSeconds(Math.Max(1, delta.TotalSeconds)) : null;
            return (ReadError((int)response.StatusCode, bytes), false, retryAfter);
        }
        catch (OperationCanceledException) when (tokens.Caller.IsCancellationRequested)
        {
            return (CloudResult<JsonElement>.Cancelled(), false, null);
        }
        // Closing disposes the HTTP client, which ends what it has in flight with any of these.
        catch (Exception exception) when (IsClosed && exception is OperationCanceledException or ObjectDisposedException or HttpRequestException)
        {
            return (Closed<JsonElement>(true), false, null);
        }
        catch (OperationCanceledException)
        {
            return (CloudResult<JsonElement>.Failure(CloudErrorCode.ConnectionFailed,
                "no answer within " + m_settings.RequestTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s"), false, null);
        }
        catch (HttpRequestException exception)
        {
            return (CloudResult<JsonElement>.Failure(CloudErrorCode.ConnectionFailed, exception.Message), true, null);
        }
    }

    /// <summary>Reads a successful reply; a reply without the expected members is a failure, not an exception.</summary>
    private static CloudResult<T> Read<T>(CloudResult<JsonElement> reply, Func<JsonElement, T> read)
    {
        if (!reply.IsSuccess)
            return reply.Map(_ => default(T)!);
        try
        {
            return CloudResult<T>.Success(read(reply.Value));
        }
        catch (Exception exception) when (exception is JsonException or KeyNotFoundException or InvalidOperationException
                                              or FormatException or ArgumentException)
        {
            // Only the kind of fault: the exception's text can quote the value that failed, a row's content.
            Log.Warning("Cloud: the server's reply could not be read (" + exception.GetType().Name + ")");
            return CloudResult<T>.Failure(CloudErrorCode.InvalidJson, "the server's reply could not be read");
        }
    }

    private static CloudResult<JsonElement> ReadReply(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return CloudResult<JsonElement>.Failure(CloudErrorCode.InvalidJson, "the server's reply is not a JSON object");
            return CloudResult<JsonElement>.Success(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            return CloudResult<JsonElement>.Failure(CloudErrorCode.InvalidJson, "the server's reply is not JSON");
        }
    }

    private static CloudResult<JsonElement> ReadError(int status, byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("code", out var code) && code.TryGetInt32(out int number))
            {
                string text = root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String ? error.GetString()!
                    : root.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String ? message.GetString()!
                    : "error";
                // A refusal for one column names it in a member of its own.
                string? column = root.TryGetProperty("column", out var named) && named.ValueKind == JsonValueKind.String
                    && CloudNames.IsValidColumnName(named.GetString()!) ? named.GetString() : null;
                return CloudResult<JsonElement>.Failure(number, text, column);
            }
        }
        catch (JsonException)
        {
        }
        // Without a code of the server's own: a 5xx is the server's failure, 408 and 429 ask to come back
        // later, and any other refusal (a wrong address, a request too large) is this request's own.
        int fallback = status >= 500 ? CloudErrorCode.InternalServerError
            : status is 408 or 429 ? CloudErrorCode.ConnectionFailed
            : CloudErrorCode.RequestRefused;
        return CloudResult<JsonElement>.Failure(fallback, "HTTP " + status.ToString(CultureInfo.InvariantCulture));
    }
}
