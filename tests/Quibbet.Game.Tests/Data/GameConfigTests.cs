/*
 * Tests how the game configuration is read from its file, checked, and changed by KEY=VALUE
 * overrides. Most tests load the shipped file by path through Shipped() and work on the object it
 * returns, so they need no runtime; the last one goes through a DataTestRuntime and the static
 * GameConfig.Current. Failure tests look at the FormatException text as well as its type, because
 * the message has to name the offending key. Tests of a broken file edit the shipped text and hand
 * it to GameConfig.Parse.
 */
namespace Quibbet.Game.Tests.Data;

public class GameConfigTests
{
    private static GameConfig Shipped() => GameConfig.Load(DataTestRuntime.ShippedFile(GameConfig.FILE_NAME));

    [Fact]
    public void The_shipped_configuration_has_every_value()
    {
        var c = Shipped();
        Assert.Matches("^[0-9a-fA-F]{8}$", c.AdAppKey);
        Assert.EndsWith(".normal", c.Leaderboard(PlayModes.Normal));
        Assert.EndsWith(".hell", c.Leaderboard(PlayModes.Hell));
        Assert.EndsWith(".spacefantasy", c.Leaderboard(PlayModes.Fantasy));
        Assert.Contains('@', c.SupportMail);
        // Sibling numbers run from 1 to 5; with the game itself that makes six apps, so a count of
        // 6 after Distinct means no id or scheme is used twice.
        var apps = Enumerable.Range(1, 5).Select(c.SiblingApp).Append(c.ThisApp).ToList();
        Assert.Equal(6, apps.Select(a => a.packageId).Distinct().Count());
        Assert.Equal(6, apps.Select(a => a.urlScheme).Distinct().Count());
        Assert.All(new[] { c.ContentCmsId, c.ContentAppId, c.ContentDnsPrefix, c.ContentHost, c.WebHost, c.LogCollectorHost },
            v => Assert.False(string.IsNullOrEmpty(v)));
    }

    [Fact]
    public void Overrides_replace_values_by_their_dotted_keys()
    {
        var c = Shipped();
        c.ApplyOverrides(new[] { "ads.appKey=0123abcd", "log.collectorHost=127.0.0.1:8081", "support.mail=help@example.org" });
        Assert.Equal("0123abcd", c.AdAppKey);
        Assert.Equal("127.0.0.1:8081", c.LogCollectorHost);
        Assert.Equal("help@example.org", c.SupportMail);
    }

    /// <summary>
    /// Each row holds the bad line, the text that identifies it in the message and the reason
    /// given. The lower-case k in ads.appkey shows that keys are case-sensitive, and ports 0 and
    /// 99999 fall on either side of the allowed range.
    /// </summary>
    [Theory]
    [InlineData("ads.appKey", "\"ads.appKey\"", "not KEY=VALUE")]
    [InlineData("ads.appKey=12345", "ads.appKey", "8 hexadecimal")]
    [InlineData("ads.appkey=0123abcd", "unknown key", "ads.appkey")]
    [InlineData("web.host=evil.example/path?x", "web.host", "host name")]
    [InlineData("thisApp.urlScheme=quib bet", "thisApp.urlScheme", "URL scheme")]
    [InlineData("store.pageUrl=http://store.example/{0}", "store.pageUrl", "https:")]
    [InlineData("store.pageUrl=https://store.example/app", "store.pageUrl", "{0}")]
    [InlineData("log.collectorHost=127.0.0.1:99999", "log.collectorHost", "1 to 65535")]
    [InlineData("log.collectorHost=127.0.0.1:0", "log.collectorHost", "1 to 65535")]
    [InlineData("web.host=a\u001b]0;x\u0007", "\"a\\e]0;x\\x07\"", "host name")] // echoed cleaned
    public void A_bad_override_is_a_clear_error_and_changes_nothing(string line, string named, string reason)
    {
        var c = Shipped();
        var before = c.AdAppKey;
        // The valid entry stands before the bad one: if entries took effect one at a time,
        // 0badf00d would already be in AdAppKey when the second one throws.
        var e = Assert.Throws<FormatException>(() => c.ApplyOverrides(new[] { "ads.appKey=0badf00d", line }));
        Assert.Contains(named, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(before, c.AdAppKey);
    }

    [Theory]
    [InlineData("content.scheme=http", "\"content.scheme\" = \"http\" is only for a content server on this machine")]
    [InlineData("log.scheme=http", "\"log.scheme\" = \"http\" is only for a collector on this machine")]
    [InlineData("log.scheme=ftp", "must be https")]
    [InlineData("log.collectorHost=localhost.example.org", null)] // still https: fine anywhere
    public void Plain_http_is_refused_for_a_server_on_another_machine(string line, string? error)
    {
        var c = Shipped();
        Assert.Equal(("https", "https"), (c.ContentScheme, c.LogCollectorScheme));
        if (error == null) { c.ApplyOverrides(new[] { line }); return; }
        var e = Assert.Throws<FormatException>(() => c.ApplyOverrides(new[] { line }));
        Assert.Contains(error, e.Message);
        Assert.Equal("https://log.korvgames.example/q.php", c.LogCollectorUrl);

        // The same rule holds for the file itself: with each quoted "https" turned into "http" and
        // the hosts left alone, parsing has to fail.
        var text = File.ReadAllText(DataTestRuntime.ShippedFile(GameConfig.FILE_NAME)).Replace("\"https\"", "\"http\"");
        Assert.Throws<FormatException>(() => GameConfig.Parse(text));
    }

    [Theory]
    [InlineData("log.scheme=http", "log.collectorHost=127.0.0.1:8081", "http://127.0.0.1:8081/q.php")]
    [InlineData("log.collectorHost=localhost", "log.scheme=http", "http://localhost/q.php")]
    public void Plain_http_is_allowed_to_this_machine_whatever_the_order_of_the_overrides(string first, string second, string url)
    {
        var c = Shipped();
        // In the first row http is set while the host is still the shipped remote one, so scheme
        // and host have to be judged together once the whole batch is read.
        c.ApplyOverrides(new[] { first, second });
        Assert.Equal(url, c.LogCollectorUrl);
        c.ApplyOverrides(new[] { "content.scheme=http", "content.host=localhost:8080" });
        Assert.Equal("http", c.ContentScheme);
    }

    [Fact]
    public void A_file_missing_a_value_is_rejected_naming_it()
    {
        // Renaming the member leaves ads.appKey absent, and the error must give the full dotted
        // key.
        var text = File.ReadAllText(DataTestRuntime.ShippedFile(GameConfig.FILE_NAME)).Replace("\"appKey\"", "\"key\"");
        var e = Assert.Throws<FormatException>(() => GameConfig.Parse(text));
        Assert.Contains("\"ads.appKey\" is missing", e.Message);
    }

    [Fact]
    public void Each_runtime_reads_its_own_configuration_from_its_data_folder()
    {
        using var t = DataTestRuntime.Shipped();
        var c = GameConfig.Of(t.Runtime);
        Assert.Same(c, GameConfig.Current);
        Assert.NotEqual(c.ThisApp, c.SiblingApp(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SiblingApp(6));
    }
}
