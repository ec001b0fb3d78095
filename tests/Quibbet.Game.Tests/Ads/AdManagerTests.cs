/*
 * Checks which callbacks AdManager makes for each ad request, in what order and how often, with a
 * simulated device network behind it. A test builds a rig with a chosen fill and load delay, asks
 * for an ad with the callbacks of an Outcomes, moves time on with RunFor and presses an ad's
 * button with Choose. It then compares Outcomes.Seen with the exact list expected, or reads the
 * network's counters through AdsState. Time runs on well after many of the reports, so that a
 * second or misdirected one would show up in the list.
 */
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.Sdk;

namespace Quibbet.Game.Tests.Ads;

/// <summary>The ad manager over the desktop ad network, as the game scene's requests see it.</summary>
public sealed class AdManagerTests
{
    /// <summary>What one request's callbacks received, in order.</summary>
    private sealed class Outcomes
    {
        public readonly List<string> Seen = new();
        public void Open(bool v) => Seen.Add("open " + v);
        public void Close(bool v) => Seen.Add("closed " + v);
        public void Error(string e) => Seen.Add("error " + e);
    }

    /// <summary>
    /// A fill of 1 makes loads succeed and 0 makes them fail with "No Fill"; delay is how many
    /// seconds a load takes to answer. Tests choose their RunFor spans around the default of 0.5.
    /// </summary>
    private static SdkRig Rig(double fill = 1, double delay = 0.5) =>
        SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, AdFill = fill, AdDelay = delay });

    /// <summary>
    /// Presses a button through the script command "choose", by its index; button 0 closes the ad
    /// that is showing.
    /// </summary>
    private static void Choose(SdkRig rig, int button) => ScriptServices.Of(rig.Runtime).TryRun("choose", new[] { button.ToString() });

    /// <summary>
    /// Returns the JSON as text, so tests that compare the whole string depend on the order of its
    /// keys as well as on the values.
    /// </summary>
    private static string AdsState(SdkRig rig) => StateDump.Build(rig.Runtime)["ads"]!.ToJsonString();

    [Fact]
    public void The_network_starts_once_with_the_banner_at_the_bottom_and_the_scenes_show_and_hide_it()
    {
        using var rig = Rig();
        var ads = AdManager.instance;
        ads.InitAdManager();
        // A little more than the 0.5-second delay.
        rig.RunFor(0.6);
        Assert.Single(rig.Log, l => l.Contains("device ads: started"));
        Assert.DoesNotContain(rig.Log, l => l.Contains("5a1f3c9e")); // the ad key is never logged
        Assert.Contains("\"banner\":true", AdsState(rig));
        ads.HideBanner();
        Assert.Contains("\"banner\":false", AdsState(rig));
        ads.ShowBanner();
        Assert.Contains("\"banner\":true", AdsState(rig));
    }

    [Fact]
    public void An_interstitial_reports_closed_once_when_its_button_closes_it_and_IsRequestAd_covers_the_wait()
    {
        using var rig = Rig();
        var ads = AdManager.instance;
        var o = new Outcomes();
        Time.timeScale = 0; // the wait runs on real time
        ads.ShowInterstitialAd(o.Close, o.Error, isEditor: false);
        Assert.True(ads.IsRequestAd);
        // Still short of the 0.5-second load; the next 0.3 bring the total to 0.7, past it.
        rig.RunFor(0.4);
        Assert.True(ads.IsRequestAd);
        rig.RunFor(0.3);
        Assert.False(ads.IsRequestAd);
        // The ad is on screen while IsRequestAd is already false: the flag covers the wait for the
        // load, not the showing.
        Assert.Equal("ad", rig.Runtime.Platform.Overlays.TopModal?.Kind);
        // An interstitial does not close by itself, and the 20 seconds also pass the ten-second
        // limit that rewarded requests have, without any report.
        rig.RunFor(20);
        Assert.Empty(o.Seen);
        Choose(rig, 0);
        rig.RunFor(1);
        Assert.Equal(new[] { "closed True" }, o.Seen);
    }

    [Fact]
    public void A_failed_load_reports_its_error_once_and_nothing_of_it_reaches_the_next_request()
    {
        using var rig = Rig(fill: 0);
        var ads = AdManager.instance;
        var first = new Outcomes();
        ads.ShowInterstitialAd(first.Close, first.Error, isEditor: false);
        rig.RunFor(1);
        Assert.Equal(new[] { "error No Fill" }, first.Seen);
        Assert.False(ads.IsRequestAd);

        // A revive right after: the old request's time-out must not fire on it.
        rig.Device!.AdFill = 1;
        var revive = new Outcomes();
        ads.ShowRewardlAd(revive.Open, revive.Close, revive.Error, isEditor: false);
        // Nine seconds is below the ten-second limit for a video, so the first report seen here
        // cannot be that time-out.
        Assert.True(rig.RunUntil(() => revive.Seen.Count > 0, maxGameSeconds: 9));
        // Carries the clock beyond ten seconds from both requests, so a time-out left running by
        // either would have fired by now.
        rig.RunFor(12);
        Assert.Equal(new[] { "open True", "closed True" }, revive.Seen);
        Assert.Single(first.Seen);
    }

    [Theory]
    [InlineData(true)]  // an interstitial's load fails after a revive's video has begun: no error on the revive
    [InlineData(false)] // a video closed early after an interstitial was asked for: no "closed" on the interstitial
    public void A_late_report_of_one_kind_of_ad_never_reaches_a_request_of_the_other(bool interstitialFirst)
    {
        using var rig = Rig(delay: 0.5);
        var ads = AdManager.instance;
        rig.RunFor(1); // the network's first video is in
        var first = new Outcomes();
        var second = new Outcomes();
        if (interstitialFirst)
        {
            // Set after the first video is in, so the interstitial's load fails while the revive
            // still has a video to play.
            rig.Device!.AdFill = 0;
            ads.ShowInterstitialAd(first.Close, first.Error, isEditor: false);
            // Less than the 0.5-second delay: the interstitial is still loading when the revive
            // replaces it.
            rig.RunFor(0.1);
            ads.ShowRewardlAd(second.Open, second.Close, second.Error, isEditor: false);
            rig.RunFor(7); // the interstitial's "No Fill" comes while the video plays
            Assert.Equal(new[] { "open True", "closed True" }, second.Seen);
            Assert.Empty(first.Seen); // replaced before it reported: nothing of it
        }
        else
        {
            ads.ShowRewardlAd(first.Open, first.Close, first.Error, isEditor: false);
            rig.RunFor(1);
            Assert.Equal(new[] { "open True" }, first.Seen);
            ads.ShowInterstitialAd(second.Close, second.Error, isEditor: false);
            Choose(rig, 0); // the video closed early, before the interstitial has loaded
            rig.RunFor(1);
            // The modal is now the interstitial, loaded 0.5 seconds after it was asked for; the
            // video's own modal was closed by the button before that.
            Assert.Equal("ad", rig.Runtime.Platform.Overlays.TopModal?.Kind);
            Assert.Empty(second.Seen);
            Choose(rig, 0);
            rig.RunFor(0.5);
            Assert.Equal(new[] { "closed True" }, second.Seen);
            // The video was closed early, yet its request never hears of it, because the
            // interstitial had already replaced that request.
            Assert.Equal(new[] { "open True" }, first.Seen);
        }
    }

    [Fact]
    public void Rewarded_closed_early_is_no_reward_and_watched_to_the_end_is_one()
    {
        using var rig = Rig();
        var ads = AdManager.instance;
        var early = new Outcomes();
        ads.ShowRewardlAd(early.Open, early.Close, early.Error, isEditor: false);
        rig.RunFor(1);
        Assert.Equal(new[] { "open True" }, early.Seen);
        Choose(rig, 0);
        // No frame runs between the button and this check, so the close is reported within the
        // press itself. False means that no reward is due.
        Assert.Equal(new[] { "open True", "closed False" }, early.Seen);

        var full = new Outcomes();
        rig.RunFor(1);
        ads.ShowRewardlAd(full.Open, full.Close, full.Error, isEditor: false);
        // Long enough for the video to load, open and play to its end with no button pressed,
        // which is what makes the close report True.
        rig.RunFor(7);
        Assert.Equal(new[] { "open True", "closed True" }, full.Seen);
        Assert.Equal(new[] { "open True", "closed False" }, early.Seen);
        // The counter takes in both videos, the one closed early included; only the value given to
        // Close tells whether a reward was earned.
        Assert.Equal("{\"banner\":true,\"interstitials\":0,\"rewarded\":2}", AdsState(rig));
    }

    [Fact]
    public void No_video_within_ten_seconds_of_real_time_is_one_error()
    {
        // With no fill there is no video at all. Unlike an interstitial, which passes "No Fill" on
        // as soon as its load fails, a rewarded request waits out its limit.
        using var rig = Rig(fill: 0);
        var ads = AdManager.instance;
        var o = new Outcomes();
        Time.timeScale = 0;
        ads.ShowRewardlAd(o.Open, o.Close, o.Error, isEditor: false);
        // The two spans straddle the limit: 9.9 seconds is still waiting, 10.1 has failed.
        // Time.timeScale is 0, so the limit cannot be counting scaled game time.
        rig.RunFor(9.9);
        Assert.Empty(o.Seen);
        Assert.True(ads.IsRequestAd);
        rig.RunFor(0.2);
        Assert.Equal(new[] { "error " + AdManager.ERROR_NOT_LOADED_REWARD }, o.Seen);
        Assert.False(ads.IsRequestAd);
        rig.RunFor(15);
        Assert.Single(o.Seen);
    }

    [Theory]
    [InlineData(true, true)]   // the editor: closed (rewarded) at once, nothing asked of the network
    [InlineData(false, false)] // no ad network: each request fails at once
    public void Editor_and_no_network_answer_at_once(bool isEditor, bool withDevice)
    {
        using var rig = withDevice ? Rig() : SdkRig.Bare();
        var ads = AdManager.instance;
        var inter = new Outcomes();
        var reward = new Outcomes();
        // No time is run before the checks below, so both answers have to come within the calls
        // themselves.
        ads.ShowInterstitialAd(inter.Close, inter.Error, isEditor);
        ads.ShowRewardlAd(reward.Open, reward.Close, reward.Error, isEditor);
        if (isEditor)
        {
            Assert.Equal(new[] { "closed True" }, inter.Seen);
            // In the editor a rewarded request goes straight to closed, without an "open" before
            // it.
            Assert.Equal(new[] { "closed True" }, reward.Seen);
            rig.RunFor(3);
            Assert.Null(rig.Runtime.Platform.Overlays.TopModal);
            Assert.Equal("{\"banner\":true,\"interstitials\":0,\"rewarded\":0}", AdsState(rig));
        }
        else
        {
            Assert.Equal(new[] { "error " + AdManager.ERROR_NOT_LOADED_INTERSTITIAL }, inter.Seen);
            Assert.Equal(new[] { "error " + AdManager.ERROR_NOT_LOADED_REWARD }, reward.Seen);
        }
        Assert.False(ads.IsRequestAd);
    }

    [Fact]
    public void Without_tracking_authorisation_the_prompt_answers_not_supported()
    {
        using var rig = SdkRig.Bare();
        var seen = new List<IosAdHelper.TrackingAuthStatus>();
        Assert.Equal(IosAdHelper.TrackingAuthStatus.NotSupported, IosAdHelper.GetTrackingAuthStatus());
        IosAdHelper.ShowTrackingPopup(seen.Add);
        // The callback given to ShowTrackingPopup is kept after its first answer: status 3 reaches
        // the same list as Authorized, which makes two entries.
        IosAdHelper.ShowTrackingPopupCallback(3);
        Assert.Equal(new[] { IosAdHelper.TrackingAuthStatus.NotSupported, IosAdHelper.TrackingAuthStatus.Authorized }, seen);
    }
}
