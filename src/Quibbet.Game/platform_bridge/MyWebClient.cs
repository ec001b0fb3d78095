using System.Collections.Specialized;
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>The end of one attempt of <see cref="MyWebClient"/>: cancelled, failed with an error, or the body.</summary>
public sealed class WebCompletion
{
    public bool Cancelled { get; init; }
    public Exception? Error { get; init; }
    public byte[]? Result { get; init; }
}

/// <summary>A web error: with the HTTP status when a response came (an error status), without one for
/// a transport failure or a time-out.</summary>
public sealed class MyWebException : Exception
{
    public MyWebException(string message, int? status) : base(message) { Status = status; }

    /// <summary>The response's status code, or null when no response came.</summary>
    public int? Status { get; }

    public override string ToString() => Status is int s ? $"The remote server returned an error: ({s}). {Message}" : Message;
}

/// <summary>
/// One attempt on the app's HTTP client with a request time-out of <see cref="TimeoutMs"/>; its
/// <see cref="Completed"/> event fires once, on a worker thread.
/// </summary>
public sealed class MyWebClient
{
    private readonly HttpFacility _http;
    private readonly CancellationTokenSource _cancel = new();

    public MyWebClient() : this(Runtime.Current.Platform.Http) { }

    public MyWebClient(HttpFacility http) { _http = http; }

    public int TimeoutMs { get; init; } = KorvWebClient.TIME_OUT * 1000;

    public event Action<MyWebClient, WebCompletion>? Completed;

    private TimeSpan Timeout => TimeSpan.FromMilliseconds(TimeoutMs);

    public void DownloadDataAsync(string url) => Run(_http.GetAsync(url, Timeout, _cancel.Token));

    public void UploadDataAsync(string url, string method, byte[] body) => Run(_http.PostAsync(url, body, Timeout, _cancel.Token));

    public void UploadValuesAsync(string url, string method, NameValueCollection values)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (string? key in values)
            foreach (var v in values.GetValues(key) ?? Array.Empty<string>())
                pairs.Add(new(key ?? "", v ?? ""));
        Run(_http.PostFormAsync(url, pairs, Timeout, _cancel.Token));
    }

    public void CancelAsync() => _cancel.Cancel();

    private void Run(Task<HttpResult> task) => task.ContinueWith(t =>
    {
        WebCompletion done;
        if (!t.IsCompletedSuccessfully) done = new WebCompletion { Error = t.Exception?.GetBaseException() ?? new Exception("failed") };
        else
        {
            var r = t.Result;
            done = r.Outcome switch
            {
                HttpOutcome.Success => new WebCompletion { Result = r.Body ?? Array.Empty<byte>() },
                HttpOutcome.Canceled => new WebCompletion { Cancelled = true },
                HttpOutcome.HttpError => new WebCompletion { Error = new MyWebException(r.Error ?? "", r.StatusCode), Result = r.Body },
                _ => new WebCompletion { Error = new MyWebException(r.Error ?? "", null) },
            };
        }
        Completed?.Invoke(this, done);
    }, TaskScheduler.Default);
}
