using System.Text;

namespace Quibbet.Engine.Web;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// A plain GET of one address. It runs on the app's HTTP client off the main thread and completes on
/// the main thread (at the start of a later frame); a routine can yield it to wait. After completion:
/// <see cref="responseCode"/> (0 when no answer came), <see cref="error"/> (null on success),
/// <see cref="text"/> and <see cref="data"/> (the body, also of an error answer).
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    private byte[]? _data;
    private string? _text;
    private bool _sent;

    private WebRequest(string url) { this.url = url; }

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    public string url { get; }

    /// <summary>Seconds before the request gives up; 0 uses 100 s.</summary>
    public int timeout { get; set; }

    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    public byte[] data => _data ?? Array.Empty<byte>();
    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped, as editors save JSON files with one).</summary>
    public string text => _text ??= _data == null ? "" : Encoding.UTF8.GetString(StripBom(_data));

    private static ReadOnlySpan<byte> StripBom(byte[] d) => d.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? d.AsSpan(3) : d;

    /// <summary>Starts the request (once) on the current runtime; returns itself to yield on.</summary>
    public WebRequest SendWebRequest() => SendWebRequest(Runtime.Current);

    public WebRequest SendWebRequest(Runtime runtime)
    {
        if (_sent) return this;
        _sent = true;
        var queue = runtime.MainThread;
        bool expected = queue.ExpectWebAnswer();
        var task = runtime.Platform.Http.GetAsync(url, TimeSpan.FromSeconds(timeout > 0 ? timeout : 100));
        task.ContinueWith(t =>
        {
            var r = t.IsCompletedSuccessfully ? t.Result : new HttpResult { Outcome = HttpOutcome.TransportError, Error = t.Exception?.GetBaseException().Message ?? "failed" };
            if (expected) queue.PostExpected(() => Finish(r));
            else queue.Post(() => Finish(r));
        }, TaskScheduler.Default);
        return this;
    }

    private void Finish(HttpResult r)
    {
        responseCode = r.StatusCode;
        _data = r.Body;
        error = r.Error;
        result = r.Outcome switch
        {
            HttpOutcome.Success => WebRequestResult.Success,
            HttpOutcome.HttpError => WebRequestResult.ProtocolError,
            _ => WebRequestResult.ConnectionError,
        };
        Complete();
    }
}
