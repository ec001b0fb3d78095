/*
 * Runs a loopback HTTP server inside the test process. The private constructor binds a port and
 * starts AcceptLoop, which gives each connection its own Serve task; Serve reads one request,
 * records it and answers it by the fault, the raw writer or the handler, asked in that order. The
 * connections' tasks share the counters, changed through Interlocked, and the request list,
 * guarded by a lock on itself. One token, cancelled by Dispose, ends the accept loop and the held
 * connections.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Quibbet.Tests;

/// <summary>One request the test server read.</summary>
internal sealed record ReceivedRequest(string Method, string Path, byte[] Body, string ContentType)
{
    /// <summary>
    /// Decodes as UTF-8 whatever charset ContentType names; invalid bytes become replacement
    /// characters and don't throw.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>An answer of the test server: status, body (none: the server holds the answer, for time-outs) and extra headers.</summary>
internal sealed record Answer(int Status, byte[]? Body, IReadOnlyList<(string Name, string Value)>? Headers = null)
{
    public static Answer Text(int status, string text) => new(status, Encoding.UTF8.GetBytes(text));
    public static Answer Ok(string text) => Text(200, text);

    /// <summary>No answer ever: the connection stays open until the client gives up.</summary>
    public static readonly Answer Never = new(200, null);

    /// <summary>
    /// The body is empty but not null, so Write sends it with Content-Length: 0 and doesn't hold
    /// the connection as it does for Never.
    /// </summary>
    public static Answer Redirect(int status, string location) => new(status, Array.Empty<byte>(), [("Location", location)]);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (or another loopback address), plain or over TLS, one request
/// a connection: each request is answered by a handler (a content server, a log collector), written
/// raw by a writer of its own (odd status lines, bodies of any shape), or met with one of the
/// <see cref="Faults"/>. It records every request in order and counts the bytes it sent and the
/// connections it held at once.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    /// <summary>What a faulty server does with every request (<see cref="Faulty"/>).</summary>
    public static readonly string[] Faults = { "stall", "reset", "1 byte/s", "500", "garbage", "100 MB", "100 MB without a length", "gzip bomb", "endless body", "307 elsewhere" };

    private readonly TcpListener _listener;
    private readonly X509Certificate2? _certificate;
    /// <summary>
    /// Each way to make a server sets one of _handler, _raw and _fault; the other two stay null.
    /// </summary>
    private readonly Func<ReceivedRequest, Answer>? _handler;
    private readonly Func<ReceivedRequest, Stream, CancellationToken, Task>? _raw;
    private readonly string? _fault;
    /// <summary>
    /// Set for the "307 elsewhere" fault alone; this server owns it and disposes it.
    /// </summary>
    private readonly TestHttpServer? _elsewhere;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _received = new();
    private long _sent;
    private int _open, _peakOpen, _connections;

    public TestHttpServer(Func<ReceivedRequest, Answer> handler, IPAddress? address = null, X509Certificate2? certificate = null)
        : this(address, certificate) { _handler = handler; }

    /// <summary>A server whose writer sends the whole answer (status line, headers, body) itself.</summary>
    public TestHttpServer(Func<ReceivedRequest, Stream, CancellationToken, Task> raw, IPAddress? address = null, X509Certificate2? certificate = null)
        : this(address, certificate) { _raw = raw; }

    private TestHttpServer(IPAddress? address, X509Certificate2? certificate, string? fault = null)
    {
        _certificate = certificate;
        _fault = fault;
        // Checked before the port opens, so a misspelt fault fails in the test's own call. The
        // switch in Fault has no default: an unknown name there would just close the connection
        // without an answer.
        if (fault != null && !Faults.Contains(fault)) throw new ArgumentException("no such fault: " + fault, nameof(fault));
        if (fault is "gzip bomb") _ = GzipBomb.Bytes; // made before a test measures memory: it is the server's
        // Where the 307 points: another loopback address, where a listener counts who comes.
        if (fault is "307 elsewhere") _elsewhere = new TestHttpServer(_ => Answer.Ok("elsewhere"), IPAddress.Parse("127.0.0.2"));
        // Port 0 lets the system pick a free port, so servers running side by side don't collide;
        // Port and Host read the chosen one back from the listener.
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
        // Not awaited: the loop runs beside the test until Dispose, and handles the failure of an
        // accept itself.
        _ = AcceptLoop();
    }

    /// <summary>A server that meets every request with <paramref name="fault"/>, one of <see cref="Faults"/>.</summary>
    public static TestHttpServer Faulty(string fault) => new(null, null, fault);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Host => $"{((IPEndPoint)_listener.LocalEndpoint).Address}:{Port}";
    public string Url(string path) => $"{(_certificate == null ? "http" : "https")}://{Host}{path}";

    /// <summary>
    /// A copy made under the lock, so a test can walk it while connections still add to the list.
    /// The order is that in which requests were read to their end, which can differ from the order
    /// of connecting.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received { get { lock (_received) return _received.ToList(); } }

    /// <summary>The bodies of the requests that had one, as text.</summary>
    public IReadOnlyList<string> Bodies => Received.Where(r => r.Body.Length > 0).Select(r => r.Text).ToList();

    /// <summary>
    /// Counts what reaches the socket: Counting lies under the TLS stream, so over https the
    /// handshake and the encryption's overhead are included.
    /// </summary>
    public long BytesSent => Interlocked.Read(ref _sent);
    public int PeakConnections => Volatile.Read(ref _peakOpen);
    /// <summary>
    /// Counts accepted connections, also those whose TLS handshake failed or whose request never
    /// came whole.
    /// </summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Connections made to where the "307 elsewhere" fault points.</summary>
    public int CameElsewhere => _elsewhere?.Connections ?? 0;

    /// <summary>An address where nothing listens (connections are refused at once).</summary>
    public static string DeadHost => "127.0.0.1:" + ((IPEndPoint)Reserved.Value.LocalEndPoint!).Port;

    // Bound for the whole test run and never listened on, so no other server can take the port.
    private static readonly Lazy<Socket> Reserved = new(() =>
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    });

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Accepting throws once the token is cancelled or the listener stopped, and that is
            // how the loop ends; any other failure to accept ends it too.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _connections);
            // Not awaited, so a connection that is held open doesn't keep the next one from being
            // accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        int open = Interlocked.Increment(ref _open);
        int peak;
        // Raises the peak without a lock. Say it is 2 and two tasks arrive with 3 and 4: if 4 is
        // stored first, the task with 3 rereads 4 and stops; if 3 is stored first, the other's
        // exchange fails, it rereads 3 and stores 4.
        while (open > (peak = Volatile.Read(ref _peakOpen)) && Interlocked.CompareExchange(ref _peakOpen, open, peak) != peak) { }
        var c = _stop.Token;
        try
        {
            Stream stream = new Counting(client.GetStream(), this);
            if (_certificate != null)
            {
                var tls = new SslStream(stream);
                // The handshake comes before the request is read, so a client that refuses the
                // certificate counts in Connections but leaves nothing in Received.
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, c);
                stream = tls;
            }
            var request = await ReadRequest(stream, c);
            // Recorded before the answer is sent, so a client that has its answer finds its
            // request in Received; stalled and reset requests are there as well.
            lock (_received) _received.Add(request);
            if (_fault != null) await Fault(client, stream, c);
            else if (_raw != null) await _raw(request, stream, c);
            else await Write(stream, Answered(request), c);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or System.Security.Authentication.AuthenticationException) { }
        finally
        {
            Interlocked.Decrement(ref _open);
            // Closing the connection is also what ends an answer sent without a length: its client
            // reads until the close.
            client.Dispose();
        }
    }

    private Answer Answered(ReceivedRequest request)
    {
        // A handler that throws, a failed assertion for instance, becomes status 599 with the
        // message as body. Otherwise the exception could be lost in the unawaited Serve task and
        // the client would see just a closed connection.
        try { return _handler!(request); }
        catch (Exception e) { return Answer.Text(599, e.Message); }
    }

    private static async Task Write(Stream stream, Answer answer, CancellationToken c)
    {
        // Waits until Dispose cancels the token, which throws and is swallowed in Serve. A client
        // that gives up earlier isn't noticed here, so its connection counts as open, and towards
        // PeakConnections, until then.
        if (answer.Body == null) { await Task.Delay(Timeout.Infinite, c); return; }
        var head = new StringBuilder($"HTTP/1.1 {answer.Status} {(answer.Status == 200 ? "OK" : "Status")}\r\n");
        // HTTP allows no body with 204 and 304, so the body and the headers describing it are left
        // out even if the answer has one.
        bool bodiless = answer.Status is 204 or 304;
        if (!bodiless) head.Append($"Content-Length: {answer.Body.Length}\r\nContent-Type: text/plain; charset=utf-8\r\n");
        // These are added to the headers above and replace none of them.
        foreach (var (name, value) in answer.Headers ?? []) head.Append($"{name}: {value}\r\n");
        // Serve reads one request a connection, so the client must be told not to send another on
        // this one.
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), c);
        if (!bodiless) await stream.WriteAsync(answer.Body, c);
    }

    private async Task Fault(TcpClient client, Stream stream, CancellationToken c)
    {
        // The caller's text ends its last header line with \r\n; the one added here is the blank
        // line that closes the head.
        async Task Head(string head) => await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n"), c);
        async Task Zeros(long count)
        {
            var zeros = new byte[64 << 10];
            // Sends one 64 KiB buffer again and again, the last piece cut to what is left: 100 MB
            // is 104,857,600 bytes, or 1600 full pieces. The server thus adds little to the memory
            // of the process it shares with the test.
            for (long left = count; left > 0; left -= zeros.Length) await stream.WriteAsync(zeros.AsMemory(0, (int)Math.Min(zeros.Length, left)), c);
        }
        switch (_fault)
        {
            case "stall": await Task.Delay(Timeout.Infinite, c); break;
            case "reset":
                client.Client.LingerState = new LingerOption(true, 0); // close sends RST
                client.Client.Close();
                break;
            case "1 byte/s":
                // The head has 39 bytes and the body 64, so the whole answer takes about 103
                // seconds. Data keeps arriving, so a time-out on silence longer than a second
                // doesn't fire; a limit on the whole request does.
                foreach (var b in Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 64\r\n\r\n" + new string('x', 64)))
                {
                    await stream.WriteAsync(new[] { b }, c);
                    await Task.Delay(1000, c);
                }
                break;
            case "500": await Write(stream, Answer.Text(500, "oops!"), c); break;
            case "garbage":
                var junk = new byte[4096];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(junk);
                await stream.WriteAsync(junk, c);
                break;
            case "100 MB":
                // The length is announced, so a client can turn the body down from the head alone.
                // In the next case it has to count as it reads.
                await Head($"HTTP/1.1 200 OK\r\nContent-Length: {100L << 20}\r\n");
                await Zeros(100L << 20);
                break;
            case "100 MB without a length":
                await Head("HTTP/1.1 200 OK\r\nConnection: close\r\n");
                await Zeros(100L << 20);
                break;
            case "gzip bomb":
                // Content-Length is the packed size, so it doesn't tell the client how large the
                // body grows when unpacked.
                await Head($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {GzipBomb.Bytes.Length}\r\n");
                await stream.WriteAsync(GzipBomb.Bytes, c);
                break;
            // A 307 keeps the method and body, so a client that follows it sends its data again to
            // the other address, where CameElsewhere shows it.
            case "307 elsewhere": await Write(stream, Answer.Redirect(307, _elsewhere!.Url("/q.php")), c); break;
            case "endless body":
                await Head("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n");
                // A chunk starts with its size in hex: 10000 is 65,536, the count of letters that
                // follow. The closing chunk of size 0 is never sent, so the loop ends by a failed
                // write when the client leaves, or by Dispose.
                var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('a', 0x10000) + "\r\n");
                while (true) await stream.WriteAsync(chunk, c);
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(Stream stream, CancellationToken c)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte to stop right after the blank line; a larger read could take the
        // start of the body with it, which the loop below would then miss.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, c) == 0) throw new IOException("closed before the request's end");
            head.Add(one[0]);
            // A head of exactly 65,536 bytes still passes; one byte more ends the connection
            // without a record.
            if (head.Count > 64 << 10) throw new IOException("request head too long");
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        // Method and path are required; the HTTP version after them isn't checked.
        if (first.Length < 2) throw new IOException("not a request line: " + lines[0]);
        int length = 0;
        string type = "";
        foreach (var line in lines.Skip(1))
        {
            var kv = line.Split(':', 2);
            if (kv.Length != 2) continue;
            // Without this header the length stays 0 and the body is recorded as empty.
            if (kv[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(kv[1].Trim());
            if (kv[0].Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = kv[1].Trim();
        }
        var body = new byte[length];
        for (int read = 0; read < length;)
        {
            // One read may return less than asked for, so the loop goes on from where the last one
            // ended until the body is full.
            int n = await stream.ReadAsync(body.AsMemory(read), c);
            if (n == 0) throw new IOException("closed in the request's body");
            read += n;
        }
        var path = first[1];
        // The query is cut off: "/q.php?a=1" is recorded as "/q.php".
        int query = path.IndexOf('?');
        return new ReceivedRequest(first[0], query < 0 ? path : path[..query], body, type);
    }

    public void Dispose()
    {
        // Cancelling wakes the accept and the held connections. Nothing waits for their tasks, so
        // some may still be finishing when Dispose returns. The certificate stays with the caller.
        _stop.Cancel();
        _listener.Stop();
        _elsewhere?.Dispose();
    }

    /// <summary>The connection's stream, counting what the server writes.</summary>
    private sealed class Counting(Stream inner, TestHttpServer server) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken c) => inner.FlushAsync(c);
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken c = default) => inner.ReadAsync(buffer, c);
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken c) => inner.ReadAsync(buffer, offset, count, c);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            // Added after the write returns, so a write that throws counts nothing.
            Interlocked.Add(ref server._sent, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken c = default)
        {
            await inner.WriteAsync(buffer, c);
            Interlocked.Add(ref server._sent, buffer.Length);
        }

        /// <summary>
        /// Goes through the overload above, which does the counting, so the bytes are counted once.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken c) => WriteAsync(buffer.AsMemory(offset, count), c).AsTask();
    }
}
