using System.Net;
using System.Net.Http.Headers;

namespace Quibbet.Engine;

/// <summary>
/// The app's HTTP client: one shared <see cref="HttpClient"/>, asynchronous GET and POST with a time-out
/// per request. Results complete on a worker thread (the SDK's web client and <see cref="WebRequest"/>
/// hand them to the main thread themselves). Never throws for network trouble: it is in the result.
/// </summary>
public sealed class HttpFacility : IDisposable
{
    private readonly HttpClient _client;

    public HttpFacility(HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2), // picks up DNS changes
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }; // each request has its own
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Quibbet", "1.0"));
    }

    public Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Get, url, null, timeout, cancel);

    public Task<HttpResult> PostAsync(string url, byte[] body, TimeSpan timeout, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Post, url, () => new ByteArrayContent(body ?? throw new ArgumentNullException(nameof(body))), timeout, cancel);

    /// <summary>POST of name/value fields as a URL-encoded form.</summary>
    public Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> values, TimeSpan timeout, CancellationToken cancel = default)
    {
        var fields = (values ?? throw new ArgumentNullException(nameof(values))).ToList(); // the caller may change its collection later
        return SendAsync(HttpMethod.Post, url, () => new FormUrlEncodedContent(fields), timeout, cancel);
    }

    private async Task<HttpResult> SendAsync(HttpMethod method, string url, Func<HttpContent>? content, TimeSpan timeout, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpResult { Outcome = HttpOutcome.TransportError, Error = $"not an http(s) address: \"{UrlPolicy.Printable(url)}\"" };
        if (timeout <= TimeSpan.Zero) timeout = TimeSpan.FromSeconds(100);

        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (content != null) request.Content = content();
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timer.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(timer.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new HttpResult { Outcome = HttpOutcome.Success, StatusCode = code, Body = body }
                : new HttpResult { Outcome = HttpOutcome.HttpError, StatusCode = code, Body = body, Error = $"HTTP {code} {response.ReasonPhrase}".TrimEnd() };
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
            return new HttpResult { Outcome = HttpOutcome.TransportError, StatusCode = e.StatusCode is { } s ? (int)s : 0, Error = e.Message };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Security.Authentication.AuthenticationException)
        {
            return new HttpResult { Outcome = HttpOutcome.TransportError, Error = e.Message };
        }
    }

    public void Dispose() => _client.Dispose();
}
