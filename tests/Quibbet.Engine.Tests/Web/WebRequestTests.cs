/*
 * Exercises WebRequest through the frames of a HeadlessHost, and HttpFacility directly, mostly
 * against a local server that picks its answer by path. The host tests send a request and then
 * step frames, either in RunUntilDone or in a loop of their own, because the result is taken up as
 * frames run. The async facts await HttpFacility without a host. xUnit builds a new instance of
 * the class for each test case, so each has its own _server, which Dispose closes.
 */
using Quibbet.Tests;
using System.Text;
using Quibbet.Engine.Hosting;

namespace Quibbet.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// An unlisted path falls to the last arm and gets a 500, which the "/boom" request below
    /// relies on. "/echo" joins method, content type and text with single spaces, so an absent
    /// content type shows as two spaces in a row.
    /// </summary>
    private readonly TestHttpServer _server = new(req => req.Path switch
    {
        "/version" => Answer.Ok("\uFEFF{\"listdata\":{\"url\":\"x\"}}"), // saved with a byte-order mark
        "/missing" => Answer.Text(404, "no such file"),
        "/slow" => Answer.Never,
        "/echo" => Answer.Ok($"{req.Method} {req.ContentType} {req.Text}"),
        _ => Answer.Text(500, "?"),
    });

    public void Dispose() => _server.Dispose();

    /// <summary>Runs frames, in real time, until the request completes (a real network round trip takes real time).</summary>
    private static void RunUntilDone(HeadlessHost host, AsyncOperation op, double seconds = 10)
    {
        // Turns a hang into a failed assertion: the loop ends at the deadline and the check after
        // it reports the unfinished request.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!op.isDone && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(op.isDone, "the request did not complete");
    }

    /// <summary>
    /// "/version" is served with a leading byte-order mark but expected without it, so the text has
    /// to drop the mark. The 404 row shows that an error still keeps the server's body.
    /// </summary>
    [Theory]
    [InlineData("/version", WebRequestResult.Success, 200, "{\"listdata\":{\"url\":\"x\"}}", false)]
    [InlineData("/missing", WebRequestResult.ProtocolError, 404, "no such file", true)]
    public void A_get_reports_code_body_and_error_on_the_main_thread(string path, WebRequestResult result, long code, string body, bool hasError)
    {
        using var host = new HeadlessHost();
        var main = Thread.CurrentThread;
        Thread? completedOn = null;
        var req = WebRequest.Get(_server.Url(path));
        // The thread that steps the frames is the test's own, so Assert.Same below passes only if
        // the callback ran on it and not on a network thread.
        req.SendWebRequest().completed += _ => completedOn = Thread.CurrentThread;
        RunUntilDone(host, req);
        Assert.Same(main, completedOn);
        Assert.Equal((result, code, body), (req.result, req.responseCode, req.text));
        Assert.Equal(hasError, req.error != null);
        if (hasError) Assert.Contains("404", req.error);
    }

    [Fact]
    public void A_silent_server_times_out_as_a_connection_error()
    {
        using var host = new HeadlessHost();
        var req = WebRequest.Get(_server.Url("/slow"));
        req.timeout = 1;
        var started = DateTime.UtcNow;
        req.SendWebRequest();
        // Gives up after its default 10 seconds, so a request that ignored its own time-out would
        // fail here, before the range is checked.
        RunUntilDone(host, req);
        // Its own 1 s, not the default 100 s (the upper bound is loose for a busy machine).
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 30);
        // No answer arrived, so there is no HTTP status to report and the code stays 0.
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (req.result, req.responseCode));
        Assert.Contains("timed out", req.error);
        Assert.Equal("", req.text);
    }

    [Fact]
    public void A_routine_yields_on_a_request_and_resumes_with_its_result()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("Fetcher").AddComponent<Fetcher>();
        // Set before the first step, since the coroutine begun in Start reads it.
        holder.Url = _server.Url("/version");
        host.Step();
        var deadline = DateTime.UtcNow.AddSeconds(60); // a hang guard only
        while (holder.Text == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.Equal("{\"listdata\":{\"url\":\"x\"}}", holder.Text);
    }

    /// <summary>
    /// Yields the sent request itself, so the line after the yield runs only once the request is
    /// done. Text turning from null to a value is the signal the test waits for.
    /// </summary>
    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Text;
        protected override void Start() => StartCoroutine(Fetch());
        private System.Collections.IEnumerator Fetch()
        {
            var req = WebRequest.Get(Url).SendWebRequest();
            yield return req;
            Text = req.text;
        }
    }

    [Fact]
    public void Nothing_is_listening_gives_a_connection_error_with_no_code()
    {
        using var host = new HeadlessHost();
        // Relies on port 1 of the loopback address having no listener, so the connection fails
        // before any HTTP answer exists.
        var req = WebRequest.Get("http://127.0.0.1:1/none").SendWebRequest();
        RunUntilDone(host, req);
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (req.result, req.responseCode));
        Assert.False(string.IsNullOrEmpty(req.error));
    }

    [Fact]
    public async Task A_name_under_localhost_is_this_machine_without_asking_dns()
    {
        using var http = new HttpFacility();
        // Only the host name changes; the port stays that of _server. The request can reach it
        // only if the name resolves to 127.0.0.1.
        var r = await http.GetAsync(_server.Url("/version").Replace("127.0.0.1", "quibbet.localhost"), TimeSpan.FromSeconds(30));
        Assert.Equal((HttpOutcome.Success, 200), (r.Outcome, r.StatusCode));
        Assert.True(UrlPolicy.IsSecureTransport("http://quibbet.localhost:8080/x", out _));
        // The ending of the name decides, not its start: this one begins with "localhost" but lies
        // under example.org, so plain http is refused with a reason.
        Assert.False(UrlPolicy.IsSecureTransport("http://localhost.example.org/x", out var why));
        Assert.Contains("plain http is only for this machine", why);
    }

    [Fact]
    public async Task The_http_facility_posts_bytes_and_forms_and_never_throws_for_bad_addresses()
    {
        using var http = new HttpFacility();
        var bytes = await http.PostAsync(_server.Url("/echo"), Encoding.UTF8.GetBytes("raw body"), TimeSpan.FromSeconds(30));
        Assert.Equal((HttpOutcome.Success, 200), (bytes.Outcome, bytes.StatusCode));
        // Two spaces after POST: raw bytes are sent without a content type, so the middle field of
        // the echo is empty.
        Assert.Equal("POST  raw body", Encoding.UTF8.GetString(bytes.Body!));

        var form = await http.PostFormAsync(_server.Url("/echo"), new Dictionary<string, string> { ["a"] = "1 2", ["b"] = "ä&" }, TimeSpan.FromSeconds(30));
        // Form encoding at work: the space becomes "+", "ä" its two UTF-8 bytes %C3%A4, and the
        // "&" inside the value %26, so that it is not taken for a separator.
        Assert.Equal("POST application/x-www-form-urlencoded a=1+2&b=%C3%A4%26", Encoding.UTF8.GetString(form.Body!));

        // A scheme other than http comes back as a TransportError result; an exception would fail
        // the test at this await.
        var bad = await http.GetAsync("file:///etc/passwd", TimeSpan.FromSeconds(1));
        Assert.Equal(HttpOutcome.TransportError, bad.Outcome);
        var server = await http.GetAsync(_server.Url("/boom"), TimeSpan.FromSeconds(30));
        Assert.Equal((HttpOutcome.HttpError, 500, "?"), (server.Outcome, server.StatusCode, Encoding.UTF8.GetString(server.Body!)));

        // Cancels after 200 ms, long before the 30-second time-out, so the outcome can only come
        // from the token and has to differ from a time-out.
        using var cancel = new CancellationTokenSource(200);
        var canceled = await http.GetAsync(_server.Url("/slow"), TimeSpan.FromSeconds(30), cancel.Token);
        Assert.Equal(HttpOutcome.Canceled, canceled.Outcome);
    }
}
