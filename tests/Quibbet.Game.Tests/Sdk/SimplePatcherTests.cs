/*
 * Runs the patcher's content check without the device against a local content server and compares
 * the ordered list of callbacks the game hears. Each test makes a rig, hooks the handlers through
 * Listen, starts the check with InitPatcher and steps frames until "complete". Failures and empty
 * lists must still end in 100, first run and completion, since the game waits on that last
 * callback to go on. The other tests look at the version address built from the ids and the
 * config, and at a start without a server prefix.
 */
using Quibbet.Tests;
using KorvGameLib;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>The managed content check used without the device.</summary>
public sealed class SimplePatcherTests
{
    private const string CmsId = "quibbet_android_googlemarket";

    /// <summary>Hooks the patcher's handlers to one ordered list of what the game hears.</summary>
    private static List<string> Listen(KorvGamePatcher patcher, Func<string, string>? filter = null)
    {
        // Callers hook the handlers before InitPatcher, so the opening "0" is heard too.
        var heard = new List<string>();
        patcher.SetOnDownloadStatus = p => heard.Add(p.ToString(System.Globalization.CultureInfo.InvariantCulture));
        patcher.SetOnFirstTimeAppInstall = () => heard.Add("first-run");
        patcher.SetOnPatchComplete = () => heard.Add("complete");
        // A null filter leaves the handler unset, which differs from a filter that answers with
        // empty text.
        patcher.SetOnCheckToBeUpdatedFileEngine = filter == null ? null : s => filter(s);
        return heard;
    }

    [Fact]
    public void Three_entries_report_0_25_50_75_100_then_first_run_and_completion()
    {
        using var server = new ContentServer(("a.tsv", "A", null), ("b.json", "B", null), ("c.png", "C", null));
        // The path must match what the patcher builds for this id: the id plus "_gals", the phone
        // suffix.
        server.ServeVersionAt($"/version/{CmsId}_gals");
        using var rig = SdkRig.Bare();
        var patcher = KorvGamePatcher.Instance;
        string? offered = null;
        // The assignment's value is also the filter's answer, so the list is captured and handed
        // back unchanged.
        var heard = Listen(patcher, list => offered = list);
        patcher.InitPatcher(CmsId, "com.korvgames.quibbet", server.Host);
        Assert.True(rig.RunUntil(() => heard.Contains("complete")));
        // Three entries give steps of 100 / (3 + 1) = 25, so the files account for 25, 50 and 75
        // and the end of the check for 100.
        Assert.Equal(new[] { "0", "25", "50", "75", "100", "first-run", "complete" }, heard);
        Assert.Equal(server.DataJson, offered);
        Assert.Equal(server.DataJson, patcher.GetListConfig());
        Assert.Equal(3, server.Received.Count(r => r.Path.StartsWith("/files/")));
        Assert.Equal(CmsId, patcher.CmsId);
    }

    [Fact]
    public void An_empty_filter_answer_fetches_nothing_and_a_dead_server_ends_with_100()
    {
        using var server = new ContentServer(("a.tsv", "A", null));
        server.ServeVersionAt($"/version/{CmsId}_gals");
        using (var rig = SdkRig.Bare())
        {
            // The empty answer means that no file is wanted, so progress goes straight from 0 to
            // 100.
            var heard = Listen(KorvGamePatcher.Instance, _ => "");
            KorvGamePatcher.Instance.InitPatcher(CmsId, "app", server.Host);
            Assert.True(rig.RunUntil(() => heard.Contains("complete")));
            Assert.Equal(new[] { "0", "100", "first-run", "complete" }, heard);
            Assert.DoesNotContain(server.Received, r => r.Path.StartsWith("/files/"));
            // An empty answer is a valid choice, so it must not log the complaint that a malformed
            // list gets.
            Assert.False(rig.Logged("SimplePatcherState. filtered"));
        }
        using (var rig = SdkRig.Bare())
        {
            var heard = Listen(KorvGamePatcher.Instance, s => s);
            // Nothing answers at this host, so the version download itself fails; the callbacks
            // must be the same as for an empty list, with only the log telling them apart.
            KorvGamePatcher.Instance.InitPatcher(CmsId, "app", TestHttpServer.DeadHost);
            Assert.True(rig.RunUntil(() => heard.Contains("complete")));
            Assert.Equal(new[] { "0", "100", "first-run", "complete" }, heard);
            Assert.True(rig.Logged("SimplePatcherState. DownloadVersion failed. error("));
        }
    }

    [Theory]
    [InlineData("{\"listdata\":{}}", "no \"listdata.url\"")]
    [InlineData("not json", "no \"listdata.url\"")]
    [InlineData(null, "DownloadList failed")]
    public void A_version_file_without_a_list_address_or_a_missing_list_ends_the_check(string? versionText, string logged)
    {
        using var server = new ContentServer(("a.tsv", "A", null));
        // The two branches break different steps: a given text replaces the version file, while
        // null keeps the good version file and makes the list it points to answer 404.
        if (versionText != null) server.VersionAnswer = Answer.Ok(versionText);
        else server.Set("/list.json", Answer.Text(404, "gone"));
        server.ServeVersionAt($"/version/{CmsId}_gals");
        using var rig = SdkRig.Bare();
        var heard = Listen(KorvGamePatcher.Instance, s => s);
        KorvGamePatcher.Instance.InitPatcher(CmsId, "app", server.Host);
        Assert.True(rig.RunUntil(() => heard.Contains("complete")));
        Assert.Equal(new[] { "0", "100", "first-run", "complete" }, heard);
        Assert.True(rig.Logged(logged));
    }

    [Fact]
    public void A_filtered_list_that_is_not_an_array_is_taken_as_empty_and_logged()
    {
        using var server = new ContentServer(("a.tsv", "A", null));
        server.ServeVersionAt($"/version/{CmsId}_gals");
        using var rig = SdkRig.Bare();
        // The filter returns one JSON object where an array of entries is expected; the check must
        // treat it as no entries instead of stopping before completion.
        var heard = Listen(KorvGamePatcher.Instance, _ => "{\"url\":\"x\"}");
        KorvGamePatcher.Instance.InitPatcher(CmsId, "app", server.Host);
        Assert.True(rig.RunUntil(() => heard.Contains("complete")));
        Assert.Equal(new[] { "0", "100", "first-run", "complete" }, heard);
        Assert.True(rig.Logged("filtered list is not a JSON array"));
    }

    /// <summary>
    /// For these ids the phone flag picks between two suffixes; the web id has none, yet its path
    /// still ends in the underscore.
    /// </summary>
    [Theory]
    [InlineData("quibbet_android_googlemarket", true, "/version/quibbet_android_googlemarket_gals")]
    [InlineData("quibbet_android_googlemarket", false, "/version/quibbet_android_googlemarket_galtab")]
    [InlineData("quibbet_ios_appstore", true, "/version/quibbet_ios_appstore_iphone")]
    [InlineData("quibbet_ios_appstore", false, "/version/quibbet_ios_appstore_ipad")]
    [InlineData("quibbet_web", true, "/version/quibbet_web_")]
    public void The_version_path_names_the_device_kind(string cmsId, bool phone, string path)
    {
        using var rig = SdkRig.Bare();
        var impl = KorvGamePatcherDummyImpl.Instance;
        // The flag is set before initPatcher because the address is read straight after that call,
        // with no frame in between.
        impl.setUsePhoneConfiguration(phone);
        impl.initPatcher(cmsId, "app", "cms");
        // The rig leaves the content domain empty, so the prefix "cms" alone is the host.
        Assert.Equal("http://cms" + path, impl.mVersionUrl);
        KorvConfig.Of(rig.Runtime).ContentServerDomain = "korvgames.example";
        KorvConfig.Of(rig.Runtime).ContentScheme = "https";
        // A second call must pick up the changed config: "cms" is now joined to the domain with a
        // dot, and the scheme follows.
        impl.initPatcher(cmsId, "app", "cms");
        Assert.Equal("https://cms.korvgames.example" + path, impl.mVersionUrl);
    }

    [Fact]
    public void A_null_dns_prefix_stores_the_ids_and_starts_nothing()
    {
        using var rig = SdkRig.Bare();
        var patcher = KorvGamePatcher.Instance;
        var heard = Listen(patcher, s => s);
        patcher.InitPatcher("cms", "app", null);
        // One second is 60 frames, enough for a check started by mistake to report its opening
        // "0".
        rig.RunFor(1);
        Assert.Empty(heard);
        Assert.Equal(("cms", "app"), (patcher.CmsId, patcher.AppId));
    }
}
