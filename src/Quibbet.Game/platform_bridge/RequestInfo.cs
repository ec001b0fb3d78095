using System.Collections.Specialized;
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// One request of <see cref="KorvWebClient"/> and its current attempt. The attempt's completion runs on
/// a worker thread and writes only this record, <see cref="downloadCompleted"/> last; the main thread
/// reads the rest only after it sees that flag.
/// </summary>
public sealed class RequestInfo
{
    public MyWebClient client = null!;
    public float reqTime;
    public string url;
    public byte[]? body;
    public bool canceled;
    public bool needRetry;
    public volatile bool downloadCompleted;
    public NameValueCollection? values;
    public int statusCode;
    public int retryCount;
    public string? error;
    public byte[]? _bytes;
    private MainThreadQueue? _owedAnswer; // set while a host that waits for web answers counts this attempt

    public RequestInfo(string url, byte[]? body = null, NameValueCollection? values = null)
    {
        this.url = url;
        this.body = body;
        this.values = values;
        StartAttempt();
    }

    /// <summary>Starts the next attempt of the same request.</summary>
    public void Retry()
    {
        retryCount++;
        StartAttempt();
    }

    private void StartAttempt()
    {
        needRetry = false;
        downloadCompleted = false;
        canceled = false;
        error = null;
        reqTime = (float)Time.realtimeSinceStartup;
        client = new MyWebClient { TimeoutMs = (int)(KorvConfig.Current.WebAttemptTimeoutSeconds * 1000) };
        var main = Runtime.Current.MainThread;
        _owedAnswer = main.ExpectWebAnswer() ? main : null;
        client.Completed += OnCompleted;
        if (body != null) client.UploadDataAsync(url, "POST", body);
        else if (values != null) client.UploadValuesAsync(url, "POST", values);
        else client.DownloadDataAsync(url);
    }

    // Worker thread: this record only.
    private void OnCompleted(MyWebClient sender, WebCompletion e)
    {
        if (e.Cancelled) canceled = true;
        else
        {
            if (e.Error == null) statusCode = 200;
            else if (e.Error is MyWebException web)
            {
                if (web.Status is int s) statusCode = s;
                error = web.ToString();
            }
            if (statusCode < 200) { needRetry = true; _bytes = null; }
            else if (statusCode <= 206) _bytes = e.Result;
            else if (statusCode == 500) { needRetry = false; _bytes = e.Result; }
            else { needRetry = true; _bytes = null; }
        }
        downloadCompleted = true;
        // After the flag: a host that waited for this answer steps the frame that reads it.
        _owedAnswer?.Answered();
    }

    public override bool Equals(object? obj) => obj is RequestInfo other && Equals(client, other.client);
    public override int GetHashCode() => client?.GetHashCode() ?? 0;
}
