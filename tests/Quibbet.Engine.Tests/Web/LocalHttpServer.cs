/*
 * Answers HTTP/1.1 requests from tests on a local socket and keeps what it parsed of them. The
 * private constructor binds, listens and starts AcceptLoop, which starts one Serve task per
 * connection without awaiting it. Serve does the TLS handshake when there is a certificate, reads
 * a single request, records it and then answers through either _raw or _handler; each public
 * constructor sets one of the two. The token of _stop is passed to the server's waits, so Dispose
 * ends them, and _received is shared with the test's thread under its own lock.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Quibbet.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (or another loopback address), plain or over TLS, for tests: each request is answered by the handler with a
/// status and a body (null: never answer, to test time-outs), or written raw by a writer of its own
/// (odd status lines, endless or compressed bodies). Records what it received.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, string ContentType, byte[] Body);

    private readonly TcpListener _listener;
    private readonly X509Certificate2? _certificate;
    private readonly Func<Request, (int Status, string? Body)>? _handler;
    private readonly Func<Request, Stream, CancellationToken, Task>? _raw;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _received = new();

    public LocalHttpServer(Func<Request, (int Status, string? Body)> handler, IPAddress? address = null, X509Certificate2? certificate = null)
        : this(address, certificate) { _handler = handler; }

    /// <summary>A server whose writer sends the whole answer (status line, headers, body) itself.</summary>
    public LocalHttpServer(Func<Request, Stream, CancellationToken, Task> raw, IPAddress? address = null, X509Certificate2? certificate = null)
        : this(address, certificate) { _raw = raw; }

    private LocalHttpServer(IPAddress? address, X509Certificate2? certificate)
    {
        _certificate = certificate;
        // Port 0 lets the system pick a free port, so servers running side by side do not collide;
        // Url reads the chosen number back from the listener.
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
        // Started after Start, because accepting needs a listening socket. The task is not
        // awaited: the constructor returns at the loop's first pending accept.
        _ = AcceptLoop();
    }

    public string Url(string path)
    {
        var at = (IPEndPoint)_listener.LocalEndpoint;
        return $"{(_certificate == null ? "http" : "https")}://{at.Address}:{at.Port}{path}";
    }

    /// <summary>
    /// Hands out a copy made under the lock, so a test can enumerate it while a Serve task is still
    /// adding.
    /// </summary>
    public IReadOnlyList<Request> Received { get { lock (_received) return _received.ToList(); } }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling _stop or stopping the listener makes the pending accept throw, which is
            // the loop's normal way out.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on whichever path Serve leaves by, in keeping with the
        // "Connection: close" header it sends.
        using var _ = client;
        Stream stream = client.GetStream();
        try
        {
            if (_certificate != null)
            {
                var tls = new SslStream(stream);
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token);
                stream = tls;
            }
            var head = new List<byte>();
            // The head is read one byte at a time so that no byte of the body is swallowed with
            // it; the body read below starts exactly after the blank line.
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            int length = 0; string type = "";
            foreach (var l in lines.Skip(1))
            {
                var kv = l.Split(':', 2);
                if (kv.Length != 2) continue;
                if (kv[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(kv[1].Trim());
                if (kv[0].Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = kv[1].Trim();
            }
            var body = new byte[length];
            for (int read = 0; read < length;) read += await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            var req = new Request(first[0], first[1], type, body);
            // Recorded before any answer goes out, so a client that has its answer finds its
            // request here, and so does a request that is never answered.
            lock (_received) _received.Add(req);
            if (_raw != null) { await _raw(req, stream, _stop.Token); return; }
            var (status, text) = _handler!(req);
            if (text == null) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            var bytes = Encoding.UTF8.GetBytes(text);
            // Content-Length counts UTF-8 bytes, not characters: the body "ä" is announced as 2.
            var response = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nContent-Length: {bytes.Length}\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
            await stream.WriteAsync(bytes, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or System.Security.Authentication.AuthenticationException) { }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
