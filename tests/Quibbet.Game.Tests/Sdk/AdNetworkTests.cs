/*
 * Drives the device's ad network through game time and checks its events, its overlays and its
 * part of the state dump. Start builds a rig, writes the network's events into one list and
 * initialises it. The tests then ask for ads, run the clock to just before or just after a
 * deadline, and compare the list. A press on an ad's button goes through the "choose" script
 * command. The caller owns the returned rig and disposes it.
 */
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>The ad network stand-in as the ad manager sees it.</summary>
public sealed class AdNetworkTests
{
    /// <summary>
    /// A fill of 1 lets loads succeed and 0 makes them fail; delay is the load time in seconds.
    /// Event names start with i, r or b for interstitial, rewarded and banner, so a test can filter
    /// one kind out of the shared list.
    /// </summary>
    private static (SdkRig Rig, IAdNetwork Ads, List<string> Events) Start(double fill = 1, double delay = 0.5)
    {
        var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, AdFill = fill, AdDelay = delay });
        var ads = rig.Runtime.Platform.Ads!;
        var ev = new List<string>();
        ads.InterstitialAdReady += () => ev.Add("i-ready");
        ads.InterstitialAdLoadFailed += e => ev.Add("i-failed");
        ads.InterstitialAdOpened += () => ev.Add("i-opened");
        ads.InterstitialAdShowSucceeded += () => ev.Add("i-shown");
        ads.InterstitialAdShowFailed += e => ev.Add("i-showfailed");
        ads.InterstitialAdClosed += () => ev.Add("i-closed");
        ads.RewardedVideoAvailabilityChanged += a => ev.Add("r-available " + a);
        ads.RewardedVideoAdOpened += () => ev.Add("r-opened");
        ads.RewardedVideoAdStarted += () => ev.Add("r-started");
        ads.RewardedVideoAdEnded += () => ev.Add("r-ended");
        ads.RewardedVideoAdRewarded += p => ev.Add("r-rewarded");
        ads.RewardedVideoAdClosed += () => ev.Add("r-closed");
        ads.RewardedVideoAdShowFailed += e => ev.Add("r-showfailed");
        ads.BannerAdLoaded += () => ev.Add("b-loaded");
        ads.BannerAdLoadFailed += e => ev.Add("b-failed");
        // Subscribed first, initialised last: the first rewarded video loads with no request from
        // the tests, so its availability event must find its handler already in place.
        ads.Init("5a1f3c9e");
        return (rig, ads, ev);
    }

    /// <summary>
    /// Returned as JSON text and compared whole in places, so the order of the members matters as
    /// well as their values.
    /// </summary>
    private static string Ads(SdkRig rig) => StateDump.Build(rig.Runtime)["ads"]!.ToJsonString();

    [Fact]
    public void An_interstitial_loads_after_the_delay_and_stays_open_until_button_0()
    {
        var (rig, ads, ev) = Start();
        using (rig)
        {
            ads.LoadInterstitial();
            // The load takes 0.5 s: not ready at 0.4 s, ready at 0.6 s.
            rig.RunFor(0.4);
            Assert.False(ads.IsInterstitialReady());
            rig.RunFor(0.2);
            Assert.True(ads.IsInterstitialReady());
            ads.ShowInterstitial();
            Assert.Equal("ad", rig.Runtime.Platform.Overlays.TopModal?.Kind);
            // Half a minute without a press shows that an interstitial has no timer that closes
            // it.
            rig.RunFor(30);
            Assert.DoesNotContain("i-closed", ev);
            ScriptServices.Of(rig.Runtime).TryRun("choose", new[] { "0" });
            // Filtered, because the rewarded video's availability event lands in the same list
            // during the first 0.6 s.
            Assert.Equal(new[] { "i-ready", "i-opened", "i-shown", "i-closed" }, ev.Where(e => e.StartsWith("i-")));
            Assert.False(ads.IsInterstitialReady());
            // One load serves one show. A second show without a load reports a failure through the
            // event, and the dump's count of interstitials stays at 1.
            ads.ShowInterstitial();
            Assert.Equal("i-showfailed", ev[^1]);
            Assert.Equal("{\"banner\":false,\"interstitials\":1,\"rewarded\":0}", Ads(rig));
        }
    }

    [Fact]
    public void A_rewarded_video_rewards_after_5_seconds_and_closing_early_rewards_nothing()
    {
        var (rig, ads, ev) = Start();
        using (rig)
        {
            rig.RunFor(0.6);
            Assert.True(ads.IsRewardedVideoAvailable());
            Time.timeScale = 0; // the countdown runs on the unscaled clock
            ads.ShowRewardedVideo();
            // The reward is due at 5 s: 4.8 s is just short of it, and the 0.4 s below brings the
            // total to 5.2 s.
            rig.RunFor(4.8);
            Assert.DoesNotContain("r-rewarded", ev);
            Assert.NotNull(rig.Runtime.Platform.Overlays.TopModal);
            rig.RunFor(0.4);
            Assert.Null(rig.Runtime.Platform.Overlays.TopModal);
            // Availability drops before the video opens, and the reward comes between the end and
            // the close. The next load has had at most 0.2 s of its 0.5 s, so no second
            // "r-available True" is here yet.
            Assert.Equal(new[] { "r-available True", "r-available False", "r-opened", "r-started", "r-ended", "r-rewarded", "r-closed" }, ev.ToArray());

            ev.Clear();
            rig.RunFor(0.6);
            Assert.True(ads.IsRewardedVideoAvailable());
            ads.ShowRewardedVideo();
            rig.RunFor(2);
            ScriptServices.Of(rig.Runtime).TryRun("choose", new[] { "0" });
            rig.RunFor(5);
            // The first True is the reload after the earlier video, the last True the reload after
            // this one. Closed at 2 s, it has neither an end nor a reward, and the 5 s run after
            // the press shows that none arrives late.
            Assert.Equal(new[] { "r-available True", "r-available False", "r-opened", "r-started", "r-closed", "r-available True" }, ev.ToArray());
            // The rewarded figure counts videos shown, not rewards given: two were shown and one
            // paid out.
            Assert.Equal("{\"banner\":false,\"interstitials\":0,\"rewarded\":2}", Ads(rig));
        }
    }

    [Fact]
    public void With_no_fill_nothing_loads_and_the_banner_is_a_strip_that_does_not_take_the_game_input()
    {
        var (rig, ads, ev) = Start(fill: 0);
        using (rig)
        {
            ads.LoadInterstitial();
            ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
            rig.RunFor(3);
            Assert.Contains("i-failed", ev);
            Assert.Contains("b-failed", ev);
            Assert.False(ads.IsRewardedVideoAvailable());
            ads.ShowRewardedVideo();
            Assert.Equal("r-showfailed", ev[^1]);
        }
        var (rig2, ads2, ev2) = Start();
        using (rig2)
        {
            ads2.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
            rig2.RunFor(0.6);
            Assert.Contains("b-loaded", ev2);
            // The banner is an overlay, but not a modal one; a modal overlay would hold back the
            // game's input.
            Assert.Null(rig2.Runtime.Platform.Overlays.TopModal);
            Assert.False(rig2.Runtime.Platform.Overlays.IsModalOpen);
            Assert.Contains("\"banner\":true", Ads(rig2));
            ads2.HideBanner();
            Assert.Contains("\"banner\":false", Ads(rig2));
            // Hiding keeps the loaded banner, so it can be displayed again without another load.
            ads2.DisplayBanner();
            Assert.Contains("\"banner\":true", Ads(rig2));
        }
    }

    /// <summary>
    /// The three windows give scales of 1, 0.5 and 0.84375, so the strip must be 112, 56 and 94.5
    /// pixels high. In the wide window the height sets the scale, in the narrow one the width does.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(360, 960)]
    [InlineData(1920, 1080)]
    public void The_banner_is_112_units_high_on_the_scale_of_the_game_canvases_whatever_the_window(int w, int h)
    {
        var (rig, ads, _) = Start();
        using (rig)
        {
            ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
            rig.RunFor(0.6);
            rig.Runtime.Screen.SetSize(w, h); // the window changes shape while the banner shows
            rig.Step();
            var strip = SceneObject.Find("Banner")!;
            var canvas = strip.GetComponentInParent<Canvas>()!;
            float fieldScale = MathF.Min(w / 720f, h / 1280f); // the 720 x 1280 field fitted inside the window
            // The rect is in canvas units; multiplied by the canvas's scale factor it becomes
            // window pixels, compared to two decimals.
            Assert.Equal(112 * fieldScale, strip.rectTransform!.rect.height * canvas.scaleFactor, 2);
        }
    }
}
