/*
 * Checks what the SDK does when no native plugin is behind it, which is what SdkRig.Bare sets up.
 * Queries return fixed results, commands mostly just leave a log line, and callbacks come either
 * within the call or, for the permission dialog, in the next frame. Leaderboards go through the
 * platform's social service instead, which SignedOut stands in for. The last test calls the
 * patcher's callback methods by hand, as no plugin is there to do so.
 */
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>Without the native plugin every SDK call takes its fallback.</summary>
public sealed class FallbackTests
{
    /// <summary>
    /// A social service that starts signed out and accepts the first sign-in within the call
    /// itself, so the test needs no frames. Scores are kept as "board=score" texts, and the
    /// report's own callback is left uncalled.
    /// </summary>
    private sealed class SignedOut : ISocial
    {
        public readonly List<string> Reported = new();
        public bool IsAuthenticated { get; set; }
        public string UserName => "";
        public void Authenticate(Action<bool> callback) { IsAuthenticated = true; callback(true); }
        public void ReportScore(long score, string leaderboardId, Action<bool>? callback) => Reported.Add($"{leaderboardId}={score}");
        public void ShowLeaderboardUI(string? leaderboardId = null) { }
    }

    [Fact]
    public void Device_services_answer_their_fixed_results_and_log_lines()
    {
        using var rig = SdkRig.Bare();
        var info = new AppLaunchInfo { pkgName = "com.korvgames.papashark", urlScheme = "papashark://api", appId = "com.korvgames.papashark", market = "googlemarket" };
        Assert.False(KorvGameAppLaunch.Instance.IsInstalled(info));
        KorvGameAppLaunch.Instance.InstallApp(info);
        // InstallApp must not open a store page here, although the info names a market and an app
        // id.
        Assert.Empty(rig.Runtime.Platform.OpenedUrls);

        KorvGamePush.RegisterPush();
        KorvGamePush.UnregisterPush();
        KorvGamePush.SetBadgeCnt(3);
        KorvGameLocalPush.AddLocalPush("k", "2026-01-02T10:00:00Z", "come back", 1, "pic.png");
        KorvGameLocalPush.RemoveLocalPush("k");
        KorvGameLocalPush.RemoveAllLocalPushes();
        KorvGameInitializer.Initialize();
        // The line itself is passed as the assertion's message, so a failure names the text that
        // was not logged.
        foreach (var line in new[] { "KorvGamePush.RegisterPush()", "KorvGamePush.UnregisterPush()", "KorvGamePush.SetBadgeCnt(3)",
                     "KorvGameLocalPush.AddLocalPush(k,2026-01-02T10:00:00Z,come back,1,pic.png", "KorvGameLocalPush.RemoveLocalPush(k)",
                     "KorvGameLocalPush.RemoveAllLocalPushes()" })
            Assert.True(rig.Logged(line), line);
        Assert.False(rig.Logged("Initializing Android KorvGameLib.."));

        var patcher = KorvGamePatcher.Instance;
        Assert.True(rig.Logged("KorvPatcher INIT"));
        // Without a patcher every address counts as patched and is its own path, so a caller can
        // go on and load straight from the address.
        Assert.True(patcher.IsPatchFileExist("http://x/a.tsv"));
        Assert.Equal("http://x/a.tsv", patcher.GetPatchFilePath("http://x/a.tsv"));
        var md5 = patcher.CalcMD5("/etc/hostname");
        // The operation is finished as soon as it is returned, with an empty checksum, so code
        // that waits for it does not hang even though no frame runs.
        Assert.Equal((true, ""), (md5.isDone, md5.result));
        Assert.True(patcher.GetVirtualMemory() > 0);
        Assert.True(patcher.CheckFreeSpace(rig.DataFolder, 1));
        Assert.False(patcher.CheckFreeSpace(rig.DataFolder, long.MaxValue));
        patcher.ShowEvents();
        patcher.SetEngineMode(true);
        // Counts handles opened at any time, not those still open, so it shows that none of the
        // calls above reached for a native object.
        Assert.Equal(0, rig.Runtime.Platform.Bridge.HandlesOpened);
    }

    [Fact]
    public void The_permission_dialog_reports_closed_in_the_next_frame_so_a_waiting_title_gets_its_time_back()
    {
        using var rig = SdkRig.Bare();
        int closed = 0;
        // The game stands still while it waits for the dialog. The close therefore has to arrive
        // by frame and not by scaled time, which would never advance from 0.
        Time.timeScale = 0;
        KorvGamePermissions.Instance.ShowPermissionDialog(() => { closed++; Time.timeScale = 1; });
        Assert.True(rig.Logged("Show PermissionDialog"));
        // The callback must not run inside the call, where the caller may not yet be ready for it.
        Assert.Equal(0, closed);
        rig.Step();
        Assert.Equal(1, closed);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_service_api_answers_at_once_where_it_has_an_answer()
    {
        using var rig = SdkRig.Bare();
        var api = KorvGameIServiceAPI.Instance;
        api.PlayerRegisterToRealm("r"); // no handler: nothing
        var h = new RecordingServiceHandler();
        api.SetHandler(h);
        api.PlayerRegisterToRealm("realm1");
        api.PlayerRegisterToFacebook("realm1", "u", "t", "c");
        api.PlayerRegisterToKakao("realm1", "u", "t", "c", "1");
        api.PlayerGetMetaByKey("k");
        api.Counter("k", true);
        api.EventList(true);
        // No frame is stepped before this, so the three registrations answered within their calls.
        // The meta, counter and event list calls add nothing to the list: they have no answer to
        // give without the plugin.
        Assert.Equal(new[] { "realm True False", "facebook True False", "kakao True False" }, h.Calls);
        Assert.True(api.IsLoggedIn());
        Assert.Equal("test-player", api.GetPlayerName());
        Assert.Equal("", api.PlayerGetLocalMetaByKey("k"));
        api.SetPlayer("realm2", "priv", "pub", "me");
        Assert.Equal(("realm2", "priv", "pub", "me"), (api.mTestRealm, api.mTestPrivateKey, api.mTestPublicKey, api.mTestName));
    }

    [Fact]
    public void Leaderboard_scores_wait_for_sign_in()
    {
        using var rig = SdkRig.Bare();
        var social = new SignedOut();
        // Set before the first use of KorvGameCenter, so the centre finds a signed-out service.
        rig.Runtime.Platform.Social = social;
        var center = KorvGameCenter.Instance;
        center.SetLeaderboardScore("board.normal", 12);
        // The early score is dropped, not queued: after the login the list holds one
        // "board.normal=12", where a queue would have made it two.
        Assert.Empty(social.Reported);
        bool? result = null;
        center.SetOnLoginResult = ok => result = ok;
        center.Login();
        Assert.True(result);
        Assert.True(center.mAuthenticationCompleted);
        center.SetLeaderboardScore("board.normal", 12);
        Assert.Equal(new[] { "board.normal=12" }, social.Reported);

        // Taking the service away makes the next login fail, and that failure also clears the
        // completed state left by the earlier success.
        rig.Runtime.Platform.Social = null;
        center.Login();
        Assert.False(result);
        Assert.False(center.DidGameCenterAuthenticationComplete());
    }

    [Fact]
    public void Patcher_callbacks_parse_their_arguments()
    {
        using var rig = SdkRig.Bare();
        var patcher = KorvGamePatcher.Instance;
        var popups = new List<bool>();
        float? percent = null;
        string? resumed = null;
        patcher.SetOnEventPopupClosed = b => popups.Add(b);
        patcher.SetOnDownloadStatus = p => percent = p;
        // Only "1" means true; "0", "true" and the empty text all report false, and each still
        // calls back.
        foreach (var arg in new[] { "1", "0", "true", "" }) patcher.onKorvPatcherEventPopupClosed(arg);
        Assert.Equal(new[] { true, false, false, false }, popups);
        // Written in the current culture because the callback reads it that way: with a decimal
        // comma the argument is "42,5" and must still arrive as 42.5.
        patcher.onKorvPatcherDownloadStatus((42.5).ToString(System.Globalization.CultureInfo.CurrentCulture));
        Assert.Equal(42.5f, percent);
        // Text that is no number causes no report, so the last percentage stays.
        patcher.onKorvPatcherDownloadStatus("lots");
        Assert.Equal(42.5f, percent);
        // Without a filter the check does not continue; with one, its answer is passed on.
        patcher.onKorvPatcherCheckToBeUpdatedFileEngine("[1]");
        // The assignment's value is also the filter's return value, so the one lambda both records
        // and answers.
        patcher.SetOnCheckToBeUpdatedFileEngine = s => resumed = s + "!";
        patcher.onKorvPatcherCheckToBeUpdatedFileEngine("[]");
        Assert.Equal("[]!", resumed);
    }
}
