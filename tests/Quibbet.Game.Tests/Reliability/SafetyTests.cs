/*
 * Checks what leaves the game by looking at outcomes: the addresses opened, the log lines, the
 * arguments a program received, the requests that reached loopback servers and the files on disk.
 * The first test drives the whole app through AppHost. The others build one component, the opener,
 * the web-log sender or the patch store, over a temporary folder of their own and delete it in a
 * finally block, so a failed assertion leaves nothing behind.
 */
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Game.Tests.Sdk;
using Quibbet.Game.Tests.TestSupport;
using Quibbet.Tests;

namespace Quibbet.Game.Tests.Reliability;

/// <summary>
/// What the game hands to the desktop and keeps from the network: addresses opened only for https:
/// and mailto: made from the configuration, through the opener as one argument; downloads kept only
/// in the data folder under names of the game's making, never runnable; no key or id in the log;
/// web-log records (they carry the install's id) go to the configured collector and nowhere else.
/// </summary>
public sealed class SafetyTests
{
    [Fact]
    public void The_options_open_only_the_configured_https_and_mailto_addresses_and_the_log_holds_no_key_or_id()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        Assert.True(app.Click("BtnOption"));
        app.Step(20);
        // The order of the clicks matters, because the opened addresses are compared below as a
        // sequence. Mail comes first, then privacy, then terms.
        foreach (var button in new[] { "BtnMail", "BtnPrivacy", "BtnTerms" }) Assert.True(app.Click(button), button);
        var config = GameConfig.Of(app.Runtime);
        Assert.Equal(new[]
        {
            $"mailto:{config.SupportMail}?subject=",
            $"https://{config.WebHost}/en/service/privacy",
            $"https://{config.WebHost}/en/service/terms",
        }, app.Runtime.Platform.OpenedUrls);

        // A run to its death, so the web log and the ads have spoken too.
        Assert.True(app.Click("BtnClose"));
        app.Step(20);
        Assert.True(app.Click("BtnNormal"));
        app.RunUntil(() => app.Game?.mSharkPlayer != null, "the run");
        app.Step(3);
        app.Tap();
        // The count is taken before waiting, so the wait ends at a new death whatever number the
        // data started with.
        int deaths = app.Data.PlayCount;
        app.RunUntil(() => app.Data.PlayCount > deaths, "a death");
        // Play goes on for a while after the death, so that what is logged in its wake is also
        // searched.
        app.RunFor(2);
        var secrets = new[] { config.AdAppKey, app.Runtime.Platform.InstallId };
        // The log is locked while it is searched, since a line added during the enumeration would
        // make it throw.
        lock (app.Log)
            foreach (var secret in secrets)
                Assert.DoesNotContain(app.Log, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_desktop_opener_gets_the_address_as_its_one_argument_without_a_shell()
    {
        var dir = Directory.CreateTempSubdirectory("quibbet-open-").FullName;
        try
        {
            var got = Path.Combine(dir, "got");
            var tool = Path.Combine(dir, "xdg-open");
            FakeTool.Write(tool, $"#!/bin/sh\necho \"$#\" > '{got}.tmp'\nfor a in \"$@\"; do echo \"[$a]\" >> '{got}.tmp'; done\nmv '{got}.tmp' '{got}'\n");
            // The address holds a space, a semicolon, a command substitution and backticks. Passed
            // through a shell, it would be split into several words, or its touch commands would
            // run and leave the two marker files looked for below.
            var url = $"https://example.org/a b?q=1;touch {dir}/pwned&x=$(touch {dir}/pwned2)`id`";
            DesktopUrlOpener.Open(url, new Log(), tool);
            // The program runs in a process of its own, so its result is polled for up to 20
            // seconds. If it never comes, reading the missing file fails the test.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(got) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The first line, "1", shows that the space did not split the address, and the second
            // that it arrived unchanged.
            Assert.Equal(new[] { "1", $"[{url}]" }, File.ReadAllLines(got));
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
            Assert.False(File.Exists(Path.Combine(dir, "pwned2")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_collector_that_redirects_gets_no_record_taken_elsewhere_and_the_records_wait_for_it()
    {
        using var redirecting = TestHttpServer.Faulty("307 elsewhere");
        var dir = Directory.CreateTempSubdirectory("quibbet-weblog-").FullName;
        try
        {
            var log = new Log();
            var lines = new List<string>();
            // The sink takes a lock because log lines can come from the sender's background work
            // while the test reads the list.
            log.AddSink(l => { lock (lines) lines.Add(l); });
            var folder = new DeviceFolder(dir, log);
            // Connects to loopback only: however the client took the redirect, nothing could leave the machine.
            using var http = LoopbackOnly.Http();
            // RetryWait is set to zero so that the repeated attempts follow at once and the test
            // does not sit through the pauses between them.
            var sender = new WebLogSender(http, new MainThreadQueue(), $"http://127.0.0.1:{redirecting.Port}/q.php", folder, log, 5) { RetryWait = _ => TimeSpan.Zero };
            const int records = 20;
            // Each record carries its own seq, from 0 to 19, by which order, loss and repetition
            // can be told at the end.
            for (int i = 0; i < records; i++) sender.Send($"{{\"event\":\"gameover\",\"id\":\"install-7f3a\",\"seq\":{i}}}");
            // Idle completes once the sender has finished its tries. The time limit turns a sender
            // that hangs into a failure.
            await sender.Idle().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(0, redirecting.CameElsewhere);
            // 20 records at three attempts each make 60 bodies. Fewer would mean that a record was
            // given up early.
            Assert.Equal(records * 3, redirecting.Bodies.Count); // each record's three attempts, all to the collector's own address
            var kept = Path.Combine(dir, WebLogSender.KeptFile);
            // The kept file holds one record per line, so 20 lines mean that none was lost or
            // written twice.
            Assert.Equal(records, File.ReadAllLines(kept).Length);
            Assert.False(File.Exists(Path.Combine(dir, WebLogSender.RejectedFile))); // a redirect does not judge the record
            lock (lines) Assert.Contains(lines, l => l.Contains("307") && l.Contains("not followed"));

            // The collector answering at its address again takes every kept record, in order.
            using var collector = new TestHttpServer(_ => Answer.Ok("ok"));
            // A second sender over the same folder stands for the next start of the game: it knows
            // the records only from the kept file.
            var again = new WebLogSender(http, new MainThreadQueue(), collector.Url("/q.php"), folder, log, 5);
            again.SendKept();
            await again.Idle().WaitAsync(TimeSpan.FromSeconds(60));
            // Each received text is cut from "seq" to its end, giving "seq":0} up to "seq":19}.
            // Comparing the sequences catches a missing, repeated or misplaced record.
            Assert.Equal(Enumerable.Range(0, records).Select(i => $"\"seq\":{i}}}"), collector.Received.Select(r => r.Text[r.Text.IndexOf("\"seq\"", StringComparison.Ordinal)..]));
            Assert.False(File.Exists(kept));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The addresses try to climb out of the folder, plainly and with encoded slashes, to bring in
    /// a script's extension or the store's own .part, and to slip in a null and a text-direction
    /// character.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/../../../../etc/passwd")]
    [InlineData("https://cdn.example/a/..%2f..%2f..%2fbin%2fsh")]
    [InlineData("https://cdn.example/run.sh")]
    [InlineData("https://cdn.example/x.part")]
    [InlineData("https://cdn.example/%00evil\u202e.png")]
    public void A_download_is_kept_inside_the_data_folder_under_a_name_of_the_games_making_and_is_never_runnable(string url)
    {
        var dir = Directory.CreateTempSubdirectory("quibbet-store-").FullName;
        try
        {
            var store = new PatchStore(new DeviceFolder(dir, new Log()));
            var part = store.NewPartPath();
            File.WriteAllText(part, "#!/bin/sh\necho hi\n");
            // The checksum is taken from the same text as was written to the part file.
            // WriteAllText adds no byte order mark, so the bytes agree and the store accepts the
            // download.
            Assert.True(store.StoreFile(url, PatchStore.Md5Hex("#!/bin/sh\necho hi\n"u8), part));
            var path = store.PathOf(url)!;
            Assert.Equal(Path.Combine(dir, "patch"), Path.GetDirectoryName(path));
            // The name must be 32 hexadecimal digits with at most a short extension of lower-case
            // letters and digits, so no slash, percent sign or control character of the address
            // can survive in it.
            Assert.Matches("^[0-9a-f]{32}(\\.[a-z0-9]{1,8})?$", Path.GetFileName(path));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(0, (int)(File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)));
            // Exactly one file besides the index also shows that the part file did not stay behind
            // next to the stored one.
            Assert.Single(Directory.GetFiles(Path.Combine(dir, "patch")), f => !f.EndsWith("index.json"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_hand_edited_index_cannot_point_a_kept_file_outside_the_store()
    {
        var dir = Directory.CreateTempSubdirectory("quibbet-store-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "patch"));
            // The file outside really exists, so the null for the first address cannot come from a
            // missing file.
            File.WriteAllText(Path.Combine(dir, "outside.png"), "x");
            // The three entries try a relative climb, an absolute path, which Path.Combine would
            // take in place of the folder, and a number where a name belongs.
            File.WriteAllText(Path.Combine(dir, "patch", "index.json"),
                "{\"https://a/1\":{\"file\":\"../outside.png\"},\"https://a/2\":{\"file\":\"/etc/passwd\"},\"https://a/3\":{\"file\":7}}");
            var store = new PatchStore(new DeviceFolder(dir, new Log()));
            Assert.Null(store.PathOf("https://a/1"));
            Assert.Null(store.PathOf("https://a/2"));
            // The entry of the wrong type must count as not stored, without an exception from the
            // constructor or the lookup.
            Assert.Null(store.PathOf("https://a/3"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
