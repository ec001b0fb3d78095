/*
 * Serves canned answers over real HTTP on the loopback address and keeps what it was sent. The
 * constructor takes a port and starts Serve as a background task, which handles one request at a
 * time: read the body, record it, ask the handler, write the answer. Tests read Received from
 * their own thread while this goes on. Dispose stops the listener, and that ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>One request the test server received.</summary>
internal sealed record ReceivedRequest(string Method, string Path, byte[] Body, string? ContentType)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>An answer of the test server: status and body.</summary>
internal sealed record Answer(int Status, byte[] Body)
{
    public static Answer Text(int status, string text) => new(status, Encoding.UTF8.GetBytes(text));
    public static Answer Ok(string text) => Text(200, text);
}

/// <summary>
/// A small HTTP server on 127.0.0.1 (a content server or a log collector) answering through a
/// handler and recording every request in order.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<ReceivedRequest, Answer> _handler;
    /// <summary>
    /// Filled by the serving task and read by the test's thread, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    public TestHttpServer(Func<ReceivedRequest, Answer> handler)
    {
        _handler = handler;
        Port = LoopbackPort.Listen(_listener);
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Host => "127.0.0.1:" + Port;
    public string Url(string path) => $"http://{Host}{path}";
    /// <summary>
    /// Each read copies the queue, so a list already in hand does not grow with later requests.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    /// <summary>An address where nothing listens (connections are refused at once).</summary>
    public static string DeadHost => "127.0.0.1:" + LoopbackPort.Refusing;

    private async Task Serve()
    {
        // Requests are taken strictly in turn, so a handler that blocks also holds up those behind
        // it.
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and the task then ends quietly.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                var req = new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ms.ToArray(), ctx.Request.ContentType);
                // Recorded before the handler runs, so a test can see that a request has arrived
                // while its answer is still held back.
                _received.Enqueue(req);
                Answer answer;
                // A handler that throws becomes status 599 with its message, so the client gets an
                // answer and the loop carries on.
                try { answer = _handler(req); }
                catch (Exception e) { answer = Answer.Text(599, e.Message); }
                ctx.Response.StatusCode = answer.Status;
                // A 204 answer may carry no body, so none is written even if the handler supplied
                // one.
                if (answer.Body.Length > 0 && answer.Status != 204) await ctx.Response.OutputStream.WriteAsync(answer.Body);
                ctx.Response.Close();
            }
            catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
