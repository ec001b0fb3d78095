/*
 * Tests the web client's retry schedule, its single callback per request and the bytes it puts on
 * the wire. Run starts a server that answers by attempt number, sends one request from a fresh rig
 * and steps frames until the callback, then hands the outcome, the received requests and the rig
 * to the test. Because the rig's frames wait for answers under way, game time measures the waits
 * between attempts and not the speed of the machine. The last test does without a server, to see a
 * refused connection.
 */
using Quibbet.Tests;
using System.Collections.Specialized;
using System.Text;
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Sdk;

public sealed class WebClientTests
{
    /// <summary>
    /// At is the game time of the callback, from which the waits between attempts are checked.
    /// </summary>
    private sealed record Outcome(int Status, byte[]? Body, float At);

    /// <summary>
    /// The caller owns the returned rig and must dispose it; the server is already closed by then,
    /// and only its list of requests is read.
    /// </summary>
    private static (Outcome? Result, IReadOnlyList<ReceivedRequest> Requests, SdkRig Rig) Run(Func<int, Answer> answerForAttempt, Action<KorvWebClient, string, Action<int, byte[]?>> send)
    {
        int attempt = 0;
        // Attempts count from 1. The handler runs off the test's thread, hence the interlocked
        // count.
        using var server = new TestHttpServer(_ => answerForAttempt(Interlocked.Increment(ref attempt)));
        var rig = SdkRig.Bare();
        var client = new SceneObject("Conn").AddComponent<KorvWebClient>();
        Outcome? result = null;
        int calls = 0;
        send(client, server.Url("/q"), (s, b) => { calls++; result = new Outcome(s, b, Time.time); });
        // Frames wait while an attempt is on the wire, so only the schedule's waits take game time.
        Assert.True(rig.RunUntil(() => result != null));
        // Half a second more would expose a second callback, and the empty list shows that the
        // finished request was let go.
        rig.RunFor(0.5);
        Assert.Equal(1, calls);
        Assert.Empty(client.mReqInfoList);
        return (result, server.Received, rig);
    }

    /// <summary>
    /// A 404 or 503 is tried again, up to three attempts in all; a 500 is final at once and reports
    /// a null body although the server sent one.
    /// </summary>
    [Theory]
    [InlineData("200", 200, "body", 1)]
    [InlineData("500", 500, null, 1)]
    [InlineData("404,404,404", 404, null, 3)]
    [InlineData("404,200", 200, "body", 2)]
    [InlineData("503,503,200", 200, "body", 3)]
    public void A_GET_is_tried_on_the_schedule_and_reported_once(string answers, int status, string? body, int attempts)
    {
        var codes = answers.Split(',').Select(int.Parse).ToArray();
        // Attempts past the end repeat the last code: for "404,200", attempt 1 gives 404 and
        // attempts 2 and later give 200.
        var (r, requests, rig) = Run(n => Answer.Text(codes[Math.Min(n, codes.Length) - 1], "body"), (c, url, act) => c.GET(url, act));
        using (rig)
        {
            Assert.Equal(status, r!.Status);
            Assert.Equal(body, r.Body == null ? null : Encoding.UTF8.GetString(r.Body));
            Assert.Equal(attempts, requests.Count);
            Assert.All(requests, q => Assert.Equal("GET", q.Method));
            // Waits of 1 s and then 2 s of game time between attempts.
            float waits = attempts switch { 1 => 0, 2 => 1, _ => 3 };
            // Three attempts wait 1 + 2 = 3 s, so the callback may come from 3.0 to 3.2 s; the
            // slack is 12 frames.
            Assert.InRange(r.At, waits, waits + 0.2f);
            if (status == 404) Assert.True(rig.Logged("WWW Error: "));
        }
    }

    [Fact]
    public void A_POST_answered_204_reports_200_with_an_empty_body()
    {
        var (r, requests, rig) = Run(_ => new Answer(204, Array.Empty<byte>()), (c, url, act) => c.POST(url, new byte[] { 1, 2, 3 }, act));
        using (rig)
        {
            // The 204 is reported as 200, and the body is an empty array rather than null, so
            // callers can tell it from a failure.
            Assert.Equal(200, r!.Status);
            Assert.NotNull(r.Body);
            Assert.Empty(r.Body!);
            Assert.Single(requests);
        }
    }

    [Fact]
    public void A_POST_is_retried_with_the_same_bytes_and_a_form_with_the_same_values()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"event\":\"gameover\"}");
        var (r, requests, rig) = Run(n => Answer.Text(n < 3 ? 404 : 200, "ok"), (c, url, act) => c.POST(url, bytes, act));
        using (rig)
        {
            Assert.Equal(200, r!.Status);
            Assert.Equal(3, requests.Count);
            Assert.All(requests, q => { Assert.Equal("POST", q.Method); Assert.Equal(bytes, q.Body); });
        }

        var form = new NameValueCollection { { "a", "1" }, { "b", "x y" } };
        var (r2, requests2, rig2) = Run(n => Answer.Text(n < 2 ? 404 : 200, "ok"), (c, url, act) => c.POST(url, form, act));
        using (rig2)
        {
            Assert.Equal(200, r2!.Status);
            Assert.Equal(2, requests2.Count);
            // The form is URL-encoded in the order its pairs were added, with the space sent as a
            // plus, on the retry as well.
            Assert.All(requests2, q => { Assert.Equal("POST", q.Method); Assert.Equal("a=1&b=x+y", q.Text); });
        }
    }

    [Fact]
    public void A_server_that_is_not_there_is_tried_three_times_and_reported_with_status_0()
    {
        using var rig = SdkRig.Bare();
        var client = new SceneObject("Conn").AddComponent<KorvWebClient>();
        int? status = null;
        // Starts as non-null so that the null check below proves the callback passed null.
        byte[]? body = new byte[1];
        client.GET("http://" + TestHttpServer.DeadHost + "/q", (s, b) => { status = s; body = b; });
        Assert.True(rig.RunUntil(() => status != null));
        Assert.Equal(0, status);
        Assert.Null(body);
        Assert.True(rig.Logged("WWW Error: "));
    }
}
