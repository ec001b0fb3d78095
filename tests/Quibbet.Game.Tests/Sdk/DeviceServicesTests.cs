/*
 * Drives the SDK's singletons (permissions, app launch, service API, local push, leaderboards) and
 * the platform's analytics against a desktop device in a headless rig. A test calls the plugin as
 * the game would, steps frames so that callbacks arrive, and then checks the recorded calls, the
 * log or the files in the device's folder. Files are read only after Flush. Tests about state that
 * outlives a run pass one data folder to several rigs in turn, and those that plant a damaged file
 * do so before the rig is built.
 */
using KorvGameLib;
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>The SDK's plugin paths against the desktop device.</summary>
public sealed class DeviceServicesTests
{
    [Fact]
    public void The_permission_dialog_shows_once_per_install_and_then_reports_closed_at_once()
    {
        // The first two rigs share this folder, which is what makes the second one a later run of
        // the same install.
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir }, data))
        {
            int closed = 0;
            KorvGamePermissions.Instance.ShowPermissionDialog(() => closed++);
            var overlay = rig.Runtime.Platform.Overlays.TopModal!;
            Assert.Equal("permission", overlay.Kind);
            Assert.Contains("data folder", overlay.Message);
            Assert.Single(overlay.Buttons);
            // A second of frames with no choice made: the box must not close by itself.
            rig.RunFor(1);
            Assert.Equal(0, closed);
            // The script command picks the button at index 0, the only one here. The callback is
            // checked after one more frame.
            ScriptServices.Of(rig.Runtime).TryRun("choose", new[] { "0" });
            rig.Step();
            Assert.Equal(1, closed);
        }
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir }, data))
        {
            int closed = 0;
            KorvGamePermissions.Instance.ShowPermissionDialog(() => closed++);
            // No box this time, but the caller still has to hear "closed", or a game waiting for
            // it would hang.
            Assert.Null(rig.Runtime.Platform.Overlays.TopModal);
            rig.Step();
            Assert.Equal(1, closed);
            // Forgets the earlier answer within the same run, so the next call opens the box
            // again.
            rig.Device!.AskPermissionAgain();
            KorvGamePermissions.Instance.ShowPermissionDialog(() => closed++);
            Assert.Equal("permission", rig.Runtime.Platform.Overlays.TopModal?.Kind);
        }
        // This rig is not given the shared folder, so only the PermissionSeen option can be what
        // keeps the box away.
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, PermissionSeen = true }))
        {
            KorvGamePermissions.Instance.ShowPermissionDialog(() => { });
            Assert.Null(rig.Runtime.Platform.Overlays.TopModal);
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void Listed_apps_are_installed_and_installing_opens_the_store_page()
    {
        // Installed holds keys of SiblingPackages, not package names. "father" is listed, so
        // com.korvgames.papashark counts as installed; "mother" has a package but is not listed,
        // so com.korvgames.mamashark does not.
        using var rig = SdkRig.WithDevice(dir => new DeviceOptions
        {
            DataFolder = dir,
            Installed = new[] { "father" },
            SiblingPackages = new Dictionary<string, string> { ["father"] = "com.korvgames.papashark", ["mother"] = "com.korvgames.mamashark" },
        });
        var launch = KorvGameAppLaunch.Instance;
        Assert.True(launch.IsInstalled(new AppLaunchInfo { pkgName = "com.korvgames.papashark", urlScheme = "papashark://api" }));
        Assert.False(launch.IsInstalled(new AppLaunchInfo { pkgName = "com.korvgames.mamashark", urlScheme = "mamashark://api" }));
        launch.InstallApp(new AppLaunchInfo { market = "googlemarket", appId = "com.korvgames.mamashark", utmCampaign = "unlock" });
        var url = Assert.Single(rig.Runtime.Platform.OpenedUrls);
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.korvgames.mamashark&referrer=", url);
        // The campaign travels inside the referrer parameter and is therefore escaped:
        // "utm_campaign=unlock" becomes "utm_campaign%3Dunlock".
        Assert.Contains("utm_campaign%3Dunlock", url);
    }

    [Fact]
    public void The_service_api_keeps_meta_and_counters_and_answers_with_its_callbacks()
    {
        using var rig = SdkRig.WithDevice();
        var api = KorvGameIServiceAPI.Instance;
        var h = new RecordingServiceHandler();
        api.SetHandler(h);
        api.PlayerRegisterToRealm("realm1");
        // The repeat is deliberate: both calls succeed, but the last flag is True only for the
        // first registration ("realm True True", then "realm True False").
        api.PlayerRegisterToRealm("realm1");
        api.PlayerRegisterToFacebook("realm1", "u", "t", "c");
        api.PlayerSetMetaByKey("coins", "12");
        api.PlayerGetMetaByKey("coins");
        // Stores gems = 3 but asks for coins in the answer, so the callback carries 12, the value
        // of coins, with the tag, and not the 3 just set.
        api.PlayerSetMetaExtensionByKey("gems", "3", "tag7", "coins", "set");
        api.Counter("k", true);
        api.Counter("k", true);
        // Comes after the calls that read coins. Answers keep the order of the calls, so moving
        // this line would change what is expected below.
        api.PlayerClearMetaByKey("coins", "t2");
        api.EventApply(4);
        rig.Step(2);
        Assert.Equal(new[]
        {
            "facebook True False", // the SDK's own call, at once; the service's answers come in the next frame, in order
            "realm True True", "realm True False", "facebook True True",
            "set True", "get True 12", "setext True 12 tag7", "counter True k 1", "counter True k 2", "clear True t2", "apply False 4 0",
        }, h.Calls);
        // Read straight from the local store, with no callback. It shows that the extension call
        // above did store gems although it answered with coins.
        Assert.Equal("3", api.PlayerGetLocalMetaByKey("gems"));
        Assert.True(api.IsLoggedIn());
        api.PlayerLogout();
        Assert.False(api.IsLoggedIn());
    }

    [Fact]
    public void A_hand_edited_service_file_with_mistyped_members_is_read_as_if_they_were_absent()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "device"));
        // Valid JSON in which each value has the wrong type: a number for the name, a string for
        // the login flag, a number for a meta value and a string for a counter.
        File.WriteAllText(Path.Combine(data, "device", "service.json"), "{\"name\":7,\"loggedIn\":\"yes\",\"meta\":{\"coins\":12},\"counters\":{\"k\":\"x\"}}");
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir }, data))
        {
            var api = KorvGameIServiceAPI.Instance;
            var h = new RecordingServiceHandler();
            api.SetHandler(h);
            // With the stored name unusable, the name falls back to that of the system's user.
            Assert.Equal(Environment.UserName, api.GetPlayerName());
            Assert.False(api.IsLoggedIn());
            Assert.Equal("", api.PlayerGetLocalMetaByKey("coins"));
            // The stored "x" is no count, so counting starts from nothing and the first answer is
            // 1.
            api.Counter("k", true);
            rig.Step();
            Assert.Equal(new[] { "counter True k 1" }, h.Calls);
        }
        Directory.Delete(data, true);
    }

    /// <summary>
    /// A null expectation means that the handler hears nothing and the log says so. Plain flags are
    /// compared by case: "True" is success, while "true" still reaches the handler, but as False.
    /// Objects need each member present and of the right type, so a missing count or a "yes" for
    /// isSucc drops the whole message.
    /// </summary>
    [Theory]
    [InlineData("OnCounter", "{\"isSucc\":true,\"key\":\"k\",\"count\":3}", "counter True k 3")]
    [InlineData("OnPlayerSetMetaByKey", "True", "set True")]
    [InlineData("OnPlayerSetMetaByKey", "true", "set False")]
    [InlineData("OnEventApply", "{\"isSucc\":true,\"eventId\":9,\"count\":1}", "apply True 9 1")]
    [InlineData("OnCounter", "{\"isSucc\":true,\"key\":\"k\"}", null)]
    [InlineData("OnCounter", "{\"isSucc\":\"yes\",\"key\":\"k\",\"count\":3}", null)]
    [InlineData("OnPlayerGetMetaByKey", "not json", null)]
    [InlineData("OnPlayerGetMetaByKey", "[1,2]", null)]
    public void Service_payloads_are_read_by_name_and_bad_ones_are_logged_and_ignored(string message, string payload, string? expected)
    {
        using var rig = SdkRig.WithDevice();
        var api = KorvGameIServiceAPI.Instance;
        var h = new RecordingServiceHandler();
        api.SetHandler(h);
        // The bridge addresses its target by scene object name and method name, so the payload
        // takes the route of a message from the plugin instead of a direct call.
        rig.Runtime.Platform.Bridge.SendMessage(api.sceneObject.name, message, payload);
        rig.Step();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, h.Calls);
        if (expected == null) Assert.True(rig.Logged("payload ignored"));
    }

    [Fact]
    public void A_local_push_fires_at_its_date_removal_cancels_and_the_badge_shows_in_the_title()
    {
        using var rig = SdkRig.WithDevice();
        var titles = new List<string>();
        rig.Device!.TitleChanged = titles.Add;
        // The headless wall clock starts at 2026-01-01T00:00:00Z.
        KorvGameLocalPush.AddLocalPush("soon", "2026-01-01T00:00:02Z", "The sharks miss you", 2, "");
        // Due at 1 s, before "soon" at 2 s, so if the removal below failed it would already have
        // fired when the log is checked.
        KorvGameLocalPush.AddLocalPush("gone", "2026-01-01T00:00:01Z", "never", 0, "");
        KorvGameLocalPush.AddLocalPush("bad", "tomorrow at nine", "x", 0, "");
        KorvGameLocalPush.RemoveLocalPush("gone");
        Assert.True(rig.Logged("is not ISO 8601"));
        // The clock stands at 1.5 s after this, short of the 2 s date; the next run takes it to
        // 2.5 s, past it.
        rig.RunFor(1.5);
        Assert.False(rig.Logged("The sharks miss you"));
        rig.RunFor(1);
        Assert.True(rig.Logged("device notification: Quibbet: The sharks miss you"));
        Assert.False(rig.Logged("never"));
        // One change only: the push that fired brought its badge of 2, and neither the removed nor
        // the rejected one touched the title.
        Assert.Equal(new[] { "Quibbet (2)" }, titles);
        // A count of zero takes the brackets away instead of showing "(0)".
        KorvGamePush.SetBadgeCnt(0);
        Assert.Equal("Quibbet", titles[^1]);
        KorvGameInitializer.Initialize();
        Assert.True(rig.Logged("Initializing Android KorvGameLib.."));
        Assert.Equal(0, rig.Runtime.Platform.Bridge.OpenHandles);
    }

    [Fact]
    public void Leaderboards_keep_the_best_score_in_the_data_folder()
    {
        using var rig = SdkRig.WithDevice();
        var center = KorvGameCenter.Instance;
        Assert.True(center.DidGameCenterAuthenticationComplete());
        center.SetLeaderboardScore("com.korvgames.quibbet.normal", 12);
        // A lower score after a higher one: best stays 12, last becomes 7, and count rises to 2.
        center.SetLeaderboardScore("com.korvgames.quibbet.normal", 7);
        rig.Device!.Flush(TimeSpan.FromSeconds(30));
        var text = File.ReadAllText(Path.Combine(rig.Device.DataFolder, "leaderboards.json"));
        var board = System.Text.Json.Nodes.JsonNode.Parse(text)!["com.korvgames.quibbet.normal"]!;
        Assert.Equal((12L, 7L, 2L), (board["best"]!.GetValue<long>(), board["last"]!.GetValue<long>(), board["count"]!.GetValue<long>()));
    }

    [Fact]
    public void A_hand_edited_leaderboard_file_still_takes_scores()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "device"));
        var file = Path.Combine(data, "device", "leaderboards.json");
        // In "hell" neither member is usable, as best is text and count is not whole, so a score
        // of 9 gives best 9 and count 1. "normal" is sound and must be kept: 12 does not beat 40,
        // and count goes from 3 to 4. Damage in one board does not cost the other its data.
        File.WriteAllText(file, "{\"hell\":{\"best\":\"lots\",\"count\":2.5},\"normal\":{\"best\":40,\"count\":3}}");
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir }, data))
        {
            KorvGameCenter.Instance.SetLeaderboardScore("hell", 9);
            KorvGameCenter.Instance.SetLeaderboardScore("normal", 12);
            rig.Device!.Flush(TimeSpan.FromSeconds(30));
            var boards = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
            Assert.Equal((9L, 1L), (boards["hell"]!["best"]!.GetValue<long>(), boards["hell"]!["count"]!.GetValue<long>()));
            Assert.Equal((40L, 4L), (boards["normal"]!["best"]!.GetValue<long>(), boards["normal"]!["count"]!.GetValue<long>()));
        }
        // A name given twice makes the file unreadable as a whole: it starts afresh rather than failing later.
        File.WriteAllText(file, "{\"normal\":{\"best\":40,\"best\":41}}");
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir }, data))
        {
            KorvGameCenter.Instance.SetLeaderboardScore("normal", 12);
            rig.Device!.Flush(TimeSpan.FromSeconds(30));
            Assert.True(rig.Logged("leaderboards.json is unreadable"));
            // The old text is kept unchanged beside the new file, so a player's hand edit can
            // still be recovered.
            Assert.Equal("{\"normal\":{\"best\":40,\"best\":41}}", File.ReadAllText(file + ".unreadable"));
            // The best is 12 and not 40 or 41, so nothing was carried over from the unreadable
            // file.
            Assert.Equal(12L, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["normal"]!["best"]!.GetValue<long>());
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public async Task Analytics_events_are_json_lines_in_the_data_folder_once_the_dependency_check_passed()
    {
        using var rig = SdkRig.WithDevice();
        var analytics = rig.Runtime.Platform.Analytics!;
        // There is no default app until the dependency check has passed; the same property is
        // checked again after it.
        Assert.Null(analytics.DefaultApp);
        var check = analytics.CheckAndFixDependenciesAsync();
        // The check is a worker's alone (no frame takes part): its real time, not a count of frames, which pass without pause.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !check.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(60);) Thread.Sleep(1);
        Assert.True(check.IsCompleted, "the dependency check did not end");
        Assert.Equal(DependencyStatus.Available, await check); // done: carries on here, on the runtime's thread
        Assert.NotNull(analytics.DefaultApp);
        analytics.LogEvent("FirstPlay");
        analytics.LogEvent("PlayCount", new[] { new AnalyticsParameter("mode", "hell"), new AnalyticsParameter("score", 12L) });
        rig.Device!.Flush(TimeSpan.FromSeconds(30));
        // Each line is parsed by itself, so an event that spread over several lines would fail
        // here.
        var lines = File.ReadAllLines(Path.Combine(rig.Device.DataFolder, "analytics.jsonl")).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToArray();
        Assert.Equal(new[] { "FirstPlay", "PlayCount" }, lines.Select(l => l["event"]!.GetValue<string>()));
        // Parameters keep their order and type: the score is written as the number 12, not as the
        // text "12".
        Assert.Equal("{\"mode\":\"hell\",\"score\":12}", lines[1]["params"]!.ToJsonString());
    }
}
