namespace Quibbet.Engine.Web;

public enum HttpOutcome
{
    /// <summary>A 2xx answer.</summary>
    Success,
    /// <summary>An answer with another status (its code and body are kept).</summary>
    HttpError,
    /// <summary>No answer: connection refused, name not found, broken transfer, bad address.</summary>
    TransportError,
    /// <summary>No answer within the request's time-out.</summary>
    Timeout,
    /// <summary>The answer was longer than the request's cap; it was cut off and nothing of it is kept.</summary>
    TooLarge,
    /// <summary>The caller cancelled the request.</summary>
    Canceled,
}

/// <summary>What one HTTP request ended with.</summary>
public sealed class HttpResult
{
    public HttpOutcome Outcome { get; init; }

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int StatusCode { get; init; }

    /// <summary>The answer's body (also for error statuses); null when no answer came.</summary>
    public byte[]? Body { get; init; }

    /// <summary>Bytes of the body read (for a download to a file, what the file holds).</summary>
    public long Length { get; init; }

    /// <summary>Why the request failed ("HTTP 404 Not Found", "Connection refused (127.0.0.1:80)", "timed out after 5 s"); null on success.</summary>
    public string? Error { get; init; }

    public bool IsSuccess => Outcome == HttpOutcome.Success;

    public override string ToString() => IsSuccess ? $"{StatusCode} ({Length} bytes)" : $"{Outcome}: {Error}";
}
