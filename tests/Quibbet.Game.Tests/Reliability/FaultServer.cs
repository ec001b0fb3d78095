/*
 * Speaks HTTP by hand over raw TCP, so that it can break the protocol in ways an ordinary server
 * would not. The constructor starts listening and sets AcceptLoop going; each connection then gets
 * its own Serve task, which reads one request whole, acts out the fault chosen at construction and
 * closes. The tasks share the counters, changed through Interlocked, and the list of bodies,
 * guarded by a lock on the list. Dispose cancels the one token that the loops, reads, writes and
 * delays wait on.
 */
using Quibbet.Tests;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quibbet.Game.Tests.Reliability;

/// <summary>
/// A server on 127.0.0.1 that answers every request with one fault: it stalls, resets the
/// connection, answers one byte a second, answers 500 or garbage, or sends 100 MB, a gzip bomb or a
/// body without end, or points every request elsewhere (a 307 to another loopback address, where a
/// listener counts who comes). It counts what it was sent and keeps the bodies of the requests it read.
/// </summary>
internal sealed class FaultServer : IDisposable
{
    /// <summary>
    /// Each name is also a case label in Serve, so a fault is added or renamed in both places.
    /// </summary>
    public static readonly string[] Faults = { "stall", "reset", "1 byte/s", "500", "garbage", "100 MB", "gzip bomb", "endless body", "307 elsewhere" };

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once. The real number
    /// is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly TcpListener _elsewhere = new(IPAddress.Parse("127.0.0.2"), 0);
    private int _cameElsewhere;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _bodies = new();
    private readonly string _fault;
    private long _sent;
    /// <summary>
    /// _open counts the connections being served now; _peakOpen keeps the highest value it has
    /// reached.
    /// </summary>
    private int _open, _peakOpen;

    public FaultServer(string fault)
    {
        _fault = fault;
        _ = GzipBomb.Bytes; // made before the game's memory is measured: it is the server's
        // Listening must begin before AcceptLoop, because accepting on a listener that has not
        // started throws.
        _listener.Start();
        _ = AcceptLoop();
        if (fault == "307 elsewhere")
        {
            _elsewhere.Start();
            _ = CountElsewhere();
        }
    }

    /// <summary>Connections made to where the 307 points.</summary>
    public int CameElsewhere => Volatile.Read(ref _cameElsewhere);

    private async Task CountElsewhere()
    {
        while (!_stop.IsCancellationRequested)
        {
            // The connection is closed unread, since only its arrival matters. A cancelled or
            // stopped accept returns before the increment and is not counted.
            try { (await _elsewhere.AcceptTcpClientAsync(_stop.Token)).Dispose(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _cameElsewhere);
        }
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public long BytesSent => Interlocked.Read(ref _sent);
    public int PeakConnections => Volatile.Read(ref _peakOpen);
    /// <summary>
    /// Callers get a copy made under the lock, so they can go through it while other connections
    /// still add bodies.
    /// </summary>
    public IReadOnlyList<string> Bodies { get { lock (_bodies) return _bodies.ToList(); } }


    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Serve is not awaited, so a stalled or endless answer does not hold up the next
            // connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        int open = Interlocked.Increment(ref _open);
        int peak;
        // Raises the maximum without a lock. With open 3 and peak 2 the exchange writes 3; if
        // another task has stored 4 meanwhile, the exchange fails, the peak is read again, and 3 >
        // 4 ends the loop.
        while (open > (peak = Volatile.Read(ref _peakOpen)) && Interlocked.CompareExchange(ref _peakOpen, open, peak) != peak) { }
        var c = _stop.Token;
        try
        {
            var stream = client.GetStream();
            // The request is read before any fault begins, so its body is recorded even when the
            // answer is a stall or a reset.
            await ReadRequest(stream, c);
            switch (_fault)
            {
                // Only the token ends this wait, so a client has to give up by its own timeout.
                case "stall": await Task.Delay(Timeout.Infinite, c); break;
                case "reset":
                    client.Client.LingerState = new LingerOption(true, 0); // close sends RST
                    client.Client.Close();
                    break;
                case "1 byte/s":
                    // The head trickles too: 39 bytes of head and 64 of body take about 103
                    // seconds.
                    foreach (var b in Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 64\r\n\r\n" + new string('x', 64)))
                    {
                        await Write(stream, new[] { b }, c);
                        await Task.Delay(1000, c);
                    }
                    break;
                case "500": await Write(stream, Encoding.ASCII.GetBytes("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!"), c); break;
                case "garbage":
                    var junk = new byte[4096];
                    // The fixed seed gives the same bytes on each connection.
                    new Random(7).NextBytes(junk);
                    await Write(stream, junk, c);
                    break;
                case "100 MB":
                    await Write(stream, Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {100L << 20}\r\n\r\n"), c);
                    var zeros = new byte[64 << 10];
                    // 100 MB is 1,600 blocks of 64 KB with nothing left over, so the bytes sent
                    // match the declared length exactly.
                    for (long left = 100L << 20; left > 0; left -= zeros.Length) await Write(stream, zeros, c);
                    break;
                case "gzip bomb":
                    // The declared length is that of the compressed bytes, so it gives the client
                    // no warning of the size after unpacking.
                    await Write(stream, Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {GzipBomb.Bytes.Length}\r\n\r\n"), c);
                    await Write(stream, GzipBomb.Bytes, c);
                    break;
                case "307 elsewhere":
                    // A 307 keeps the method and body, so a client that follows it would deliver
                    // its whole request to the second listener.
                    await Write(stream, Encoding.ASCII.GetBytes($"HTTP/1.1 307 Temporary Redirect\r\nLocation: http://127.0.0.2:{((IPEndPoint)_elsewhere.LocalEndpoint).Port}/q.php\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), c);
                    break;
                case "endless body":
                    await Write(stream, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"), c);
                    // The chunk size is hexadecimal: 10000 is 65,536, the same as 0x10000. The
                    // closing zero-length chunk is never sent, so the loop ends only when a write
                    // throws because the client has gone or the server is disposed.
                    var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('a', 0x10000) + "\r\n");
                    while (true) await Write(stream, chunk, c);
                default: throw new ArgumentException(_fault);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        finally
        {
            Interlocked.Decrement(ref _open);
            client.Dispose();
        }
    }

    private async Task Write(Stream s, byte[] bytes, CancellationToken c)
    {
        await s.WriteAsync(bytes, c);
        // Added after the write completes, so a failed write counts for nothing.
        Interlocked.Add(ref _sent, bytes.Length);
    }

    private async Task ReadRequest(Stream stream, CancellationToken c)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // The head is read byte by byte up to the blank line, so that no byte of the body is
        // consumed with it.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, c) == 0) throw new IOException("closed before the request's end");
            head.Add(one[0]);
            if (head.Count > 64 << 10) throw new IOException("request head too long");
        }
        int length = 0;
        // "Content-Length:" is 15 characters long, so the slice leaves the number. Without the
        // header the length stays 0 and no body is recorded.
        foreach (var line in Encoding.ASCII.GetString(head.ToArray()).Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        var body = new byte[length];
        // One read may return only part of the body, so reading goes on until the declared length
        // is filled.
        for (int read = 0; read < length;)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), c);
            if (n == 0) throw new IOException("closed in the request's body");
            read += n;
        }
        if (length > 0) lock (_bodies) _bodies.Add(Encoding.UTF8.GetString(body));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _elsewhere.Stop();
    }
}
