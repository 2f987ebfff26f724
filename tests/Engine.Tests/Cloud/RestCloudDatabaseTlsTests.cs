/*
 * Checks what a cloud save leaves on the wire when TLS validation refuses the server. The test
 * runs a loopback listener in a background task, points the REST client at it and saves one row.
 * RecordingStream sits beneath the server's SslStream, so it copies the client's raw bytes before
 * decryption, while a separate counter totals the decrypted bytes. The listener task has to be
 * stopped and awaited before both are inspected.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Cloud;

namespace Engine.Tests.Cloud;

/// <summary>The REST client against a local TLS server whose certificate does not validate: the ordinary validation, and no fallback.</summary>
public sealed class RestCloudDatabaseTlsTests
{
    /// <summary>
    /// Bounds the save and the listener's shutdown separately, so a hang ends the test with a
    /// TimeoutException.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task AServerWhoseCertificateDoesNotValidateFailsTheRequestAndGetsNothingInTheClear()
    {
        using var certificate = SelfSigned();
        // Port 0 lets the system pick a free port; the number is known once Start has bound the
        // socket, and is read back below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var received = new MemoryStream();
        int requestBytes = 0;
        using var stop = new CancellationTokenSource();
        var serving = Task.Run(async () =>
        {
            // Keeps accepting until stopped, so a second connection, such as a retry over plain
            // HTTP, is recorded in the same buffer too.
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                using (client)
                using (var tls = new SslStream(new RecordingStream(client.GetStream(), received)))
                {
                    try
                    {
                        await tls.AuthenticateAsServerAsync(certificate);
                        var buffer = new byte[4096];
                        // Counts decrypted application bytes. A client that closes after the
                        // handshake gives 0 or an exception, and either leaves the count at 0. The
                        // five seconds keep a silent client from holding the loop past Patience.
                        Interlocked.Add(ref requestBytes, await tls.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5)));
                    }
                    catch (Exception exception) when (exception is IOException or AuthenticationException or TimeoutException)
                    {
                    }
                }
            }
        });
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        const string applicationId = "00000000-1111-2222-3333-444444444444";
        using var database = new RestCloudDatabase(new CloudServerSettings
        {
            ServerAddress = new Uri("https://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/parse"),
            ApplicationId = applicationId,
        });
        var row = new CloudRow("Rows");
        row["coins"] = "secret-value-42";

        var saved = await database.SaveAsync(row).WaitAsync(Patience);
        // Cancelling ends the pending accept. Awaiting the task then ensures its last additions to
        // the count and the recording precede the assertions, and rethrows an exception the loop
        // did not catch.
        stop.Cancel();
        listener.Stop();
        await serving.WaitAsync(Patience);

        Assert.Equal(CloudStatus.Failed, saved.Status);
        Assert.Equal(CloudErrorCode.ConnectionFailed, saved.ErrorCode);
        Assert.Null(row.ObjectId);
        // The client may finish the handshake before it checks the certificate, but then it sends no request.
        Assert.Equal(0, requestBytes);
        byte[] bytes;
        lock (received)
            bytes = received.ToArray();
        // The client opened with a TLS handshake record and sent nothing of the request in the clear.
        Assert.NotEmpty(bytes);
        Assert.Equal(0x16, bytes[0]);
        // Latin-1 turns every byte into one character, so ASCII text stays searchable even amid
        // binary TLS records.
        var text = Encoding.Latin1.GetString(bytes);
        foreach (var clear in new[] { "secret-value-42", applicationId, "X-Parse", "POST", "classes/Rows" })
            Assert.DoesNotContain(clear, text);
    }

    /// <summary>A certificate for 127.0.0.1 that no authority signed: only its chain fails validation.</summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects by IP address, so the certificate must name that address; otherwise
        // a name mismatch would also fail validation and blur what is tested.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Valid from a day ago to a day ahead, so expiry is not a cause of the refusal.
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PKCS#12 round trip gives a certificate with its own private key, usable after key
        // and created are disposed on return. The caller disposes it.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Passes everything through and keeps a copy of what the client sent.</summary>
    private sealed class RecordingStream(Stream inner, MemoryStream copy) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            // Records the n bytes actually read, not the whole buffer; at end of stream n is 0 and
            // nothing is added.
            Record(buffer.AsSpan(offset, n));
            return n;
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int n = await inner.ReadAsync(buffer, cancellationToken);
            Record(buffer.Span[..n]);
            return n;
        }

        /// <summary>
        /// Goes through the Memory overload, so the bytes are recorded there once.
        /// </summary>
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        /// <summary>
        /// Writes carry the server's own bytes and go unrecorded, so the copy holds the client's
        /// side alone.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            inner.WriteAsync(buffer, cancellationToken);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            inner.WriteAsync(buffer, offset, count, cancellationToken);

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        private void Record(ReadOnlySpan<byte> bytes)
        {
            // Locks the same MemoryStream the test locks when it takes its snapshot.
            lock (copy)
                copy.Write(bytes);
        }
    }
}
