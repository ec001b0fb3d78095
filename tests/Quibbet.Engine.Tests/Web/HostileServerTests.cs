/*
 * Checks HttpFacility against local servers that misbehave on purpose: the outcome it reports, the
 * memory it allocates, the files it leaves and the error text it builds. TestHttpServer either
 * plays a named fault or runs a handler that writes the raw response, with Head sending the status
 * line and headers. Allocation is measured as the difference between two process-wide totals, so
 * nothing else may run meanwhile.
 */
using Quibbet.Tests;
using System.IO.Compression;
using System.Text;

namespace Quibbet.Engine.Tests.Web;

/// <summary>
/// xUnit does not run this collection in parallel with others, whose allocations would otherwise be
/// counted too.
/// </summary>
[CollectionDefinition("memory", DisableParallelization = true)]
public sealed class MemoryCollection { }

/// <summary>
/// Servers that answer too much, forever, or with text meant for a terminal: the client keeps at most
/// its cap (counted after decompression), holds no more memory than that, and cleans what it reports.
/// Alone in their collection, so the allocation figures are this test's own.
/// </summary>
[Collection("memory")]
public sealed class HostileServerTests
{
    private const long Huge = 100L << 20;

    /// <summary>
    /// The head passed in already ends with a line break, so the one added here makes the blank
    /// line that closes the headers.
    /// </summary>
    private static async Task Head(Stream s, string head, CancellationToken c) =>
        await s.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n"), c);

    [Theory]
    [InlineData("100 MB")]
    [InlineData("100 MB without a length")]
    [InlineData("endless body")]
    [InlineData("gzip bomb")]
    public async Task An_answer_past_the_cap_is_cut_off_without_holding_it(string fault)
    {
        using var server = TestHttpServer.Faulty(fault);
        using var http = new HttpFacility();
        // Counts all bytes allocated so far on every thread, including those since collected, so
        // buffers dropped along the way count as well.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var r = await http.GetAsync(server.Url("/"), TimeSpan.FromSeconds(60));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(HttpOutcome.TooLarge, r.Outcome);
        Assert.Null(r.Body);
        Assert.Contains("cap", r.Error);
        Assert.InRange(allocated, 0, 24L << 20); // read whole, each of these would be 100 MB and more
        Assert.InRange(server.BytesSent, 0, Huge / 2); // the client hung up early
    }

    [Fact]
    public async Task A_compressed_answer_under_the_cap_arrives_whole_and_a_download_goes_to_a_file()
    {
        var text = new string('q', 900_000);
        var fileBody = new byte[3 << 20];
        // A last byte unlike the rest shows later that the file arrived to its end.
        fileBody[^1] = 7;
        using var server = new TestHttpServer(async (req, s, c) =>
        {
            byte[] body;
            if (req.Path == "/gz")
            {
                using var ms = new MemoryStream();
                // The writer must be disposed before ToArray, since GZipStream writes its final
                // bytes only then; leaveOpen keeps ms open past that.
                using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(Encoding.ASCII.GetBytes(text));
                body = ms.ToArray();
                await Head(s, $"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {body.Length}\r\n", c);
            }
            else
            {
                body = fileBody;
                await Head(s, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n", c);
            }
            await s.WriteAsync(body, c);
        });
        using var http = new HttpFacility();
        var gz = await http.GetAsync(server.Url("/gz"), TimeSpan.FromSeconds(30));
        Assert.Equal((HttpOutcome.Success, text), (gz.Outcome, Encoding.ASCII.GetString(gz.Body!)));

        var dir = Directory.CreateTempSubdirectory("quibbet-dl-").FullName;
        try
        {
            var file = Path.Combine(dir, "a.part");
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var ok = await http.DownloadToFileAsync(server.Url("/file"), file, 4 << 20, TimeSpan.FromSeconds(30));
            // The limit is below the 3 MB body, so a client that buffered it whole would fail. The
            // server's own copy was allocated before the measurement began.
            Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 2L << 20); // streamed, not held
            Assert.Equal((HttpOutcome.Success, 3L << 20, null), (ok.Outcome, ok.Length, ok.Body));
            Assert.Equal(7, File.ReadAllBytes(file)[^1]);

            var over = Path.Combine(dir, "b.part");
            // The same 3 MB body against a limit of 2 MB: the download is refused and no partial
            // file may stay behind.
            var cut = await http.DownloadToFileAsync(server.Url("/file"), over, 2 << 20, TimeSpan.FromSeconds(30));
            Assert.Equal(HttpOutcome.TooLarge, cut.Outcome);
            Assert.False(File.Exists(over));

            // A name planted where the download goes is neither written through nor removed.
            var planted = Path.Combine(dir, "c.part");
            File.WriteAllText(planted, "mine");
            var refused = await http.DownloadToFileAsync(server.Url("/file"), planted, 4 << 20, TimeSpan.FromSeconds(30));
            Assert.Equal(HttpOutcome.TransportError, refused.Outcome);
            Assert.Equal("mine", File.ReadAllText(planted));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_status_line_with_terminal_controls_is_reported_escaped()
    {
        using var server = new TestHttpServer(async (_, s, c) =>
            await Head(s, "HTTP/1.1 418 \u001b]0;owned\u0007\u001b[2J\r\nContent-Length: 0\r\n", c));
        using var http = new HttpFacility();
        var r = await http.GetAsync(server.Url("/"), TimeSpan.FromSeconds(10));
        Assert.Equal((HttpOutcome.HttpError, 418), (r.Outcome, r.StatusCode));
        Assert.DoesNotContain(r.Error!, ch => char.IsControl(ch));
        // The escape character becomes \e and the bell \x07, while the printable text around them
        // is kept.
        Assert.Equal(@"HTTP 418 \e]0;owned\x07\e[2J", r.Error);
    }
}
