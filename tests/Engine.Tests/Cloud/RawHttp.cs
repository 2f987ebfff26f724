using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Cloud;

/// <summary>
/// HTTP spoken by hand over a socket, for requests no HTTP client sends (a malformed request line,
/// headers past the server's limit, a body that lies about its length, or one sent only when the test
/// says so).
/// </summary>
internal sealed class RawHttp : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    private readonly TcpClient m_client;
    private readonly NetworkStream m_stream;

    private RawHttp(TcpClient client)
    {
        m_client = client;
        m_stream = client.GetStream();
    }

    /// <summary>An answer; status 0 when the server closed the connection without one.</summary>
    public readonly record struct Answer(int Status, string Head, string Body);

    // A connection from the given loopback address when there is one (Linux routes all of 127/8 to the loopback).
    private static async Task<RawHttp> Connect(Uri server, IPAddress? from)
    {
        var client = from is null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        try
        {
            await client.ConnectAsync(server.Host, server.Port).WaitAsync(s_patience);
        }
        catch
        {
            client.Dispose();
            throw;
        }
        return new RawHttp(client);
    }

    /// <summary>One request on a connection of its own ("Connection: close"), read until the server closes it.</summary>
    public static async Task<Answer> Send(Uri server, byte[] request, IPAddress? from = null)
    {
        using var http = await Connect(server, from);
        await http.m_stream.WriteAsync(request).AsTask().WaitAsync(s_patience);
        using var read = new MemoryStream();
        await http.m_stream.CopyToAsync(read).WaitAsync(s_patience);
        return Parse(read.ToArray());
    }

    /// <summary>A request sent on a connection of its own, left open unread (a body held back holds it; Write sends it later).</summary>
    public static async Task<RawHttp> Start(Uri server, byte[] request, IPAddress? from = null)
    {
        var http = await Connect(server, from);
        await http.m_stream.WriteAsync(request).AsTask().WaitAsync(s_patience);
        return http;
    }

    /// <summary>The answer on a connection Start opened, read until the server closes it.</summary>
    public Task<Answer> Read() => Answered().WaitAsync(s_patience);

    /// <summary>The answer on a connection Start opened, whenever it comes: the caller bounds the wait.</summary>
    public async Task<Answer> Answered()
    {
        using var read = new MemoryStream();
        await m_stream.CopyToAsync(read);
        return Parse(read.ToArray());
    }

    /// <summary>More of the request on a connection Start opened (the body it held back).</summary>
    public Task Write(byte[] bytes) => m_stream.WriteAsync(bytes).AsTask().WaitAsync(s_patience);

    /// <summary>The bytes of a request: the request line, the Host header, the given headers and the body.</summary>
    public static byte[] Request(Uri server, string method, string target, IEnumerable<string> headers, byte[]? body)
    {
        var head = new StringBuilder();
        head.Append(method).Append(' ').Append(target).Append(" HTTP/1.1\r\n");
        head.Append("Host: ").Append(server.Host).Append(':').Append(server.Port.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        foreach (var header in headers)
            head.Append(header).Append("\r\n");
        if (body is not null && !headers.Any(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)))
            head.Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        head.Append("Connection: close\r\n");
        head.Append("\r\n");
        return [.. Encoding.Latin1.GetBytes(head.ToString()), .. body ?? []];
    }

    private static string? HeaderValue(string head, string name)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
                return line[(name.Length + 1)..].Trim();
        }
        return null;
    }

    private static Answer Parse(byte[] bytes)
    {
        int split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        if (split < 0)
            return new Answer(0, "", Encoding.UTF8.GetString(bytes));
        string head = Encoding.Latin1.GetString(bytes, 0, split);
        var body = bytes.AsSpan(split + 4);
        var status = head.Split(' ', 3);
        Assert.StartsWith("HTTP/1.", status[0], StringComparison.Ordinal);
        string text = HeaderValue(head, "Transfer-Encoding") == "chunked" ? Unchunked(body) : Encoding.UTF8.GetString(body);
        return new Answer(int.Parse(status[1], CultureInfo.InvariantCulture), head, text);
    }

    private static string Unchunked(ReadOnlySpan<byte> body)
    {
        var whole = new MemoryStream();
        while (true)
        {
            int line = body.IndexOf("\r\n"u8);
            int size = int.Parse(Encoding.Latin1.GetString(body[..line]).Split(';')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0)
                return Encoding.UTF8.GetString(whole.ToArray());
            whole.Write(body.Slice(line + 2, size));
            body = body[(line + 2 + size + 2)..];
        }
    }

    public void Dispose()
    {
        m_stream.Dispose();
        m_client.Dispose();
    }
}
