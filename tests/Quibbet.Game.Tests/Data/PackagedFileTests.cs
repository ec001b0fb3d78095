/*
 * Tests how DataManager delivers packaged files and the string table through callbacks, from a
 * folder on disk or from a URL. The disk test writes into a scratch folder and steps the host by
 * hand to see in which frame the content arrives. The URL tests serve files from a local
 * TestHttpServer, whose root becomes the data folder, and run frames until the coroutine ends.
 */
using Quibbet.Tests;
using System.Text;

namespace Quibbet.Game.Tests.Data;

public class PackagedFileTests
{
    [Fact]
    public void A_plain_file_is_read_on_a_worker_and_delivered_on_the_next_frame_and_a_missing_one_never()
    {
        using var t = DataTestRuntime.Scratch();
        t.WriteDataFile("env.json", "{\"a\":1}");
        var data = t.Data;
        var got = new List<object>();
        data.StartCoroutine(data.getContentOfFile("env.json", got.Add, isBinary: true));
        Assert.Empty(got); // no frame waits on the disk
        t.Host.Step();
        Assert.Equal(new object[] { "{\"a\":1}" }, got); // text: the flag only matters for a request

        data.StartCoroutine(data.getContentOfFile("absent.json", got.Add));
        // Neither the missing file nor the empty name calls back, so the list keeps its single
        // entry from before.
        data.StartCoroutine(data.getContentOfFile("", got.Add));
        t.Host.Step();
        Assert.Single(got);
        Assert.Contains(t.Log, l => l.Contains("absent.json"));
        // The synchronous read differs on a missing file: it throws, while an empty name gives
        // empty text.
        Assert.Equal("{\"a\":1}", data.getContentOfFileSync("env.json"));
        Assert.Equal("", data.getContentOfFileSync(""));
        Assert.Throws<FileNotFoundException>(() => data.getContentOfFileSync("absent.json"));
    }

    /// <summary>A file server on 127.0.0.1 that answers the paths it was given (others 404); <paramref name="root"/> is its "res" folder.</summary>
    private static TestHttpServer FileServer(Dictionary<string, string> files, out string root)
    {
        // Paths match exactly, so each key must spell out /res/StreamingAssets/ before the file
        // name.
        var server = new TestHttpServer(r => files.TryGetValue(r.Path, out var body) ? Answer.Ok(body) : Answer.Text(404, "not found"));
        root = server.Url("/res");
        return server;
    }

    [Fact]
    public void A_data_folder_at_a_url_is_fetched_by_request_and_an_http_error_delivers_nothing()
    {
        using var server = FileServer(new() { ["/res/StreamingAssets/env.json"] = "{\"b\":2}" }, out var root);
        using var t = DataTestRuntime.AtUrl(root);
        var data = t.Data;
        object? text = null, bytes = null, missing = null;
        t.RunToEnd(data.getContentOfFile("env.json", c => text = c));
        t.RunToEnd(data.getContentOfFile("env.json", c => bytes = c, isBinary: true));
        t.RunToEnd(data.getContentOfFile("nothing.json", c => missing = c));
        Assert.Equal("{\"b\":2}", text);
        // Over a request isBinary does matter: the callback receives the raw bytes rather than a
        // string.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"b\":2}"), bytes);
        Assert.Null(missing);
        Assert.Contains(t.Log, l => l.StartsWith("####> ") && l.Contains("nothing.json"));
    }

    [Fact]
    public void A_request_for_the_strings_while_the_first_load_runs_gets_the_table_as_it_is()
    {
        using var server = FileServer(new() { ["/res/StreamingAssets/game-quibbet-string.tsv"] = "key\ten\tko\nbutton_ok\tOK\t확인\n" }, out var root);
        using var t = DataTestRuntime.AtUrl(root);
        var data = t.Data;
        Dictionary<string, string>? first = null, second = null;
        var loading = data.StartCoroutine(data.getLocalizedString(table => first = table));
        data.StartCoroutine(data.getLocalizedString(table => second = table));
        // The second call is answered at once, without a frame, with the still empty table; the
        // later Same check shows that the load fills that very object, so the early caller sees
        // the rows too.
        Assert.NotNull(second);
        Assert.Empty(second!);
        t.TickUntil(() => !loading.IsRunning);
        Assert.Same(first, second);
        Assert.Equal("OK", second!["button_ok"]);
    }
}
