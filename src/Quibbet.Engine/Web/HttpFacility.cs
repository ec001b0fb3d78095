using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Quibbet.Engine.Web;

/// <summary>
/// The app's HTTP client: one shared <see cref="HttpClient"/>, asynchronous GET and POST with a time-out
/// per request. Results complete on a worker thread (the SDK's web client and <see cref="WebRequest"/>
/// hand them to the main thread themselves). Never throws for network trouble: it is in the result.
/// Every answer is capped (the body as read, after decompression): a server cannot make the app hold
/// more than the cap, however long or however compressed its answer.
/// Redirects are this class's to decide, never the handler's: a POST is never sent again to where an
/// answer points (a 3xx is a failed send), and a fetch follows one only from https to https, so only
/// the address a caller checked, or a secure one its server named, is ever reached.
/// </summary>
public sealed class HttpFacility : IDisposable
{
    /// <summary>The cap on an answer kept in memory.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    /// <summary>Redirects a fetch follows at most.</summary>
    public const int MaxRedirects = 5;

    private const int ChunkBytes = 64 * 1024;
    private readonly HttpClient _client;

    /// <param name="handler">Sends each request as it is (none: <see cref="NewHandler"/>); one that follows redirects itself is refused.</param>
    public HttpFacility(HttpMessageHandler? handler = null)
    {
        handler ??= NewHandler();
        if (handler is SocketsHttpHandler { AllowAutoRedirect: true } or HttpClientHandler { AllowAutoRedirect: true })
            throw new ArgumentException("the handler follows redirects itself; they are the HTTP facility's to decide", nameof(handler));
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }; // each request has its own
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Quibbet", "1.0"));
    }

    /// <summary>The app's handler: no redirects of its own, answers decompressed, localhost names connected to this machine (<see cref="SocketsHttpHandler.ConnectCallback"/> may be replaced, as tests do).</summary>
    public static SocketsHttpHandler NewHandler() => new()
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2), // picks up DNS changes
        AutomaticDecompression = DecompressionMethods.All,  // the cap counts what comes out of it
        ConnectTimeout = TimeSpan.FromSeconds(30),
        ConnectCallback = ConnectAsync,
    };

    public Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel = default, int maxBytes = DefaultMaxBytes) =>
        SendAsync(HttpMethod.Get, url, null, timeout, cancel, new MemorySink(maxBytes));

    public Task<HttpResult> PostAsync(string url, byte[] body, TimeSpan timeout, CancellationToken cancel = default, int maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(body);
        return SendAsync(HttpMethod.Post, url, () => new ByteArrayContent(body), timeout, cancel, new MemorySink(maxBytes));
    }

    /// <summary>POST of name/value fields as a URL-encoded form.</summary>
    public Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> values, TimeSpan timeout, CancellationToken cancel = default, int maxBytes = DefaultMaxBytes)
    {
        var fields = (values ?? throw new ArgumentNullException(nameof(values))).ToList(); // the caller may change its collection later
        return SendAsync(HttpMethod.Post, url, () => new FormUrlEncodedContent(fields), timeout, cancel, new MemorySink(maxBytes));
    }

    /// <summary>
    /// GET written straight into the new file <paramref name="path"/> (never held in memory), at most
    /// <paramref name="maxBytes"/>. On success <see cref="HttpResult.Length"/> says how much was written;
    /// on any failure the file is removed. The body of an error answer is kept in memory (capped) instead.
    /// </summary>
    public async Task<HttpResult> DownloadToFileAsync(string url, string path, long maxBytes, TimeSpan timeout, CancellationToken cancel = default)
    {
        var sink = new FileSink(path, maxBytes);
        var r = await SendAsync(HttpMethod.Get, url, null, timeout, cancel, sink).ConfigureAwait(false);
        if (!r.IsSuccess) sink.Discard();
        return r;
    }

    private async Task<HttpResult> SendAsync(HttpMethod method, string url, Func<HttpContent>? content, TimeSpan timeout, CancellationToken cancel, BodySink sink)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpResult { Outcome = HttpOutcome.TransportError, Error = $"not an http(s) address: \"{UrlPolicy.Printable(url)}\"" };
        if (timeout <= TimeSpan.Zero) timeout = TimeSpan.FromSeconds(100);

        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(method, uri);
                if (content != null) request.Content = content();
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is >= 300 and < 400)
                {
                    var to = response.Headers.Location is { } l && Uri.TryCreate(uri, l, out var next) ? next : null;
                    var refused = RefusedRedirect(method, uri, to, code, redirects);
                    if (refused == null) { uri = to!; continue; }
                    var shown = to == null ? "" : $" to \"{UrlPolicy.Printable(to.OriginalString)}\"";
                    return new HttpResult
                    {
                        Outcome = HttpOutcome.HttpError, StatusCode = code,
                        Error = $"HTTP {code} {PrintableText.Clean(response.ReasonPhrase)}".TrimEnd() + $"{shown} not followed ({refused})",
                    };
                }
                return await ReadAsync(response, code, sink, timer.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new HttpResult { Outcome = HttpOutcome.Canceled, Error = "canceled" };
        }
        catch (OperationCanceledException)
        {
            return new HttpResult { Outcome = HttpOutcome.Timeout, Error = $"timed out after {timeout.TotalSeconds:0.###} s" };
        }
        catch (HttpRequestException e)
        {
            return new HttpResult { Outcome = HttpOutcome.TransportError, StatusCode = e.StatusCode is { } s ? (int)s : 0, Error = PrintableText.Clean(e.Message) };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Security.Authentication.AuthenticationException or InvalidDataException)
        {
            return new HttpResult { Outcome = HttpOutcome.TransportError, Error = PrintableText.Clean(e.Message) };
        }
    }

    private static async Task<HttpResult> ReadAsync(HttpResponseMessage response, int code, BodySink sink, CancellationToken cancel)
    {
        bool ok = response.IsSuccessStatusCode;
        // An error answer's body is only ever a diagnostic: never a file, always the small cap.
        var into = ok ? sink : new MemorySink(Math.Min(DefaultMaxBytes, sink.Cap));
        if (response.Content.Headers.ContentLength is long declared && declared > into.Cap)
            return TooLarge(code, into.Cap, $"declares {declared} bytes");
        await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            if (!await into.FillAsync(body, cancel).ConfigureAwait(false)) return TooLarge(code, into.Cap, "goes on");
        var error = ok ? null : $"HTTP {code} {PrintableText.Clean(response.ReasonPhrase)}".TrimEnd();
        return new HttpResult { Outcome = ok ? HttpOutcome.Success : HttpOutcome.HttpError, StatusCode = code, Body = into.Bytes, Length = into.Length, Error = error };
    }

    // Why a redirect is not followed; null: followed. A POST's body (a web-log record, with the
    // install's id) goes only where it was sent; a fetch goes on only over https, so plain http that
    // was allowed for this machine cannot be pointed anywhere else.
    private static string? RefusedRedirect(HttpMethod method, Uri from, Uri? to, int code, int redirects)
    {
        if (method != HttpMethod.Get) return "a request with a body is never sent again elsewhere";
        if (code is not (301 or 302 or 303 or 307 or 308) || to == null) return "no address to follow";
        if (from.Scheme != Uri.UriSchemeHttps || to.Scheme != Uri.UriSchemeHttps) return "only https to https is followed";
        if (redirects >= MaxRedirects) return $"more than {MaxRedirects} redirects";
        return null;
    }

    // Names under "localhost" are this machine whatever a DNS server says (as browsers have it), so
    // plain http to them never leaves it; every other name is resolved as usual.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var target = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (UrlPolicy.IsLocalhostName(target.Host)) await socket.ConnectAsync(IPAddress.Loopback, target.Port, cancel).ConfigureAwait(false);
            else await socket.ConnectAsync(target, cancel).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static HttpResult TooLarge(int code, long cap, string why) =>
        new() { Outcome = HttpOutcome.TooLarge, StatusCode = code, Error = $"answer over the {cap}-byte cap (it {why}); cut off" };

    public void Dispose() => _client.Dispose();

    /// <summary>Where an answer's body goes; <see cref="FillAsync"/> is false when it would pass the cap.</summary>
    private abstract class BodySink
    {
        protected BodySink(long cap) { Cap = cap; }
        public long Cap { get; }
        public long Length { get; protected set; }
        public virtual byte[]? Bytes => null;

        public async Task<bool> FillAsync(Stream body, CancellationToken cancel)
        {
            var chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
            try
            {
                int n;
                while ((n = await body.ReadAsync(chunk.AsMemory(0, ChunkBytes), cancel).ConfigureAwait(false)) > 0)
                {
                    if (Length + n > Cap) return false;
                    await WriteAsync(chunk.AsMemory(0, n), cancel).ConfigureAwait(false);
                    Length += n;
                }
                await FinishAsync(cancel).ConfigureAwait(false);
                return true;
            }
            finally { ArrayPool<byte>.Shared.Return(chunk); }
        }

        protected abstract ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel);
        protected virtual ValueTask FinishAsync(CancellationToken cancel) => ValueTask.CompletedTask;
    }

    private sealed class MemorySink : BodySink
    {
        private readonly MemoryStream _buffer = new();
        public MemorySink(long cap) : base(cap) { }
        public override byte[]? Bytes => _buffer.ToArray();
        protected override ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel) => _buffer.WriteAsync(data, cancel);
    }

    private sealed class FileSink : BodySink
    {
        private readonly string _path;
        private FileStream? _file;
        private bool _created;

        public FileSink(string path, long cap) : base(cap) { _path = path; }

        protected override ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel) => Open().WriteAsync(data, cancel);

        // Created exclusively: a name planted beforehand (a link) is not written through.
        private FileStream Open()
        {
            if (_file != null) return _file;
            _file = new FileStream(_path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true);
            _created = true;
            return _file;
        }

        protected override async ValueTask FinishAsync(CancellationToken cancel)
        {
            Open();
            await _file!.FlushAsync(cancel).ConfigureAwait(false);
            _file.Flush(flushToDisk: true);
            await _file.DisposeAsync().ConfigureAwait(false);
            _file = null;
        }

        public void Discard()
        {
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
            if (!_created) return;
            try { File.Delete(_path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
