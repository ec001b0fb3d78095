/*
 * Simulates an ad network for banners, interstitials and rewarded videos, using timers in place of
 * a server. Each load waits on the device's After timer, then Fills decides between success and no
 * fill, and the outcome reaches the game through events. Init must come first: banner and
 * interstitial loads are refused before it, and it starts the rewarded loading, which afterwards
 * renews itself. Interstitials and rewarded videos share the _showing slot, so one blocks the
 * other, while the banner has its own overlay and flags.
 */
using Quibbet.Engine;

namespace Quibbet.Device.Ads;

/// <summary>
/// The ad network on the desktop: requests fill with the set chance after the set load time (on the
/// unscaled clock), and ads show as overlays, reporting every event the game listens to. The fill
/// decisions have their own seeded source so the game's randomness is untouched.
/// </summary>
internal sealed class DesktopAdNetwork : IAdNetwork
{
    private const string Placement = "DefaultRewardedVideo";
    private readonly DesktopDevice _device;
    private readonly Random _fill;
    private BannerOverlay? _banner;
    private BannerPosition _bannerPosition = BannerPosition.Bottom;
    /// <summary>
    /// The banner flags are independent: a banner can be loaded yet hidden, and a hide request
    /// outlasts both DestroyBanner and a new load until DisplayBanner clears it.
    /// </summary>
    private bool _bannerLoaded, _bannerHidden, _interstitialReady, _interstitialLoading, _rewardedAvailable, _rewardedLoading;
    private Overlay? _showing;

    public DesktopAdNetwork(DesktopDevice device)
    {
        _device = device;
        _fill = new Random(device.Options.AdSeed);
        FillRate = device.Options.AdFill;
        LoadDelay = device.Options.AdDelay;
    }

    public double FillRate { get; set; }
    /// <summary>
    /// Read when a request is made, so a change leaves waiting loads alone; FillRate is read when
    /// the wait ends and so affects them too.
    /// </summary>
    public double LoadDelay { get; set; }

    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }
    public bool BannerVisible => _banner is { IsOpen: true };
    public bool IsInitialized { get; private set; }
    private readonly Dictionary<string, string> _meta = new();

    public void SetClientSideCallbacks(bool enabled) { }
    public void SetMetaData(string key, string value) => _meta[key] = value;

    public void Init(string appKey)
    {
        // A repeated call does nothing. An empty key only changes the log line; the network starts
        // all the same.
        if (IsInitialized) return;
        IsInitialized = true;
        // The key is the game's account with the ad network: never in a log.
        _device.Runtime.Log.Write(string.IsNullOrEmpty(appKey) ? "warning: device ads: started without an app key" : "device ads: started");
        LoadRewarded();
    }

    /// <summary>
    /// At 1 or above, or at 0 and below, no random number is drawn, so the seeded sequence advances
    /// only for rates in between. At 0.25 a draw of 0.1 fills and a draw of 0.25 does not. All ad
    /// kinds draw from the same sequence, so the order of loads affects the results.
    /// </summary>
    private bool Fills() => FillRate >= 1 || (FillRate > 0 && _fill.NextDouble() < FillRate);

    // ---- banner ----

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!IsInitialized) { BannerAdLoadFailed?.Invoke("not initialized"); return; }
        _bannerPosition = position;
        // Even with a zero delay the work runs from the device's Tick, not inside this call, so
        // the caller can still subscribe or hide the banner after asking.
        _device.After(LoadDelay, () =>
        {
            if (!Fills()) { BannerAdLoadFailed?.Invoke("No Fill"); return; }
            _bannerLoaded = true;
            BannerAdLoaded?.Invoke();
            // Checked after the loaded event, so a handler that calls HideBanner keeps the banner
            // off the screen.
            if (!_bannerHidden) ShowBanner();
        });
    }

    public void DisplayBanner()
    {
        _bannerHidden = false;
        if (_bannerLoaded) ShowBanner();
    }

    public void HideBanner()
    {
        _bannerHidden = true;
        CloseBanner();
    }

    public void DestroyBanner()
    {
        // With this cleared, DisplayBanner shows nothing until another load fills.
        _bannerLoaded = false;
        CloseBanner();
    }

    private void ShowBanner()
    {
        // A banner already open stays as it is; a new position takes effect only when the next
        // overlay is created.
        if (BannerVisible) return;
        _banner = BannerOverlay.Create(_bannerPosition);
        _device.Runtime.Platform.Overlays.Show(_banner);
        // Below every modal overlay, whenever it opened.
        var canvas = _banner.Root?.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = 1000;
    }

    private void CloseBanner()
    {
        if (_banner != null) _device.Runtime.Platform.Overlays.Close(_banner);
        _banner = null;
    }

    // ---- interstitial ----

    public void LoadInterstitial()
    {
        if (!IsInitialized) { InterstitialAdLoadFailed?.Invoke("not initialized"); return; }
        // A repeat request while one is loading or ready is dropped without raising an event.
        if (_interstitialReady || _interstitialLoading) return;
        _interstitialLoading = true;
        // The ad's picture decodes while it loads: ready means it can show at once.
        var picture = _device.Runtime.Resources.Prepare(new[] { AdOverlay.InterstitialPicture });
        // The completion handler is attached only once the delay has passed, so the outcome waits
        // for both the delay and the picture.
        _device.After(LoadDelay, () => picture.completed += _ =>
        {
            _interstitialLoading = false;
            if (!Fills())
            {
                // The picture was prepared before the fill was decided, so a refusal has to
                // release it.
                _device.Runtime.Resources.Unload(new[] { AdOverlay.InterstitialPicture });
                InterstitialAdLoadFailed?.Invoke("No Fill");
                return;
            }
            _interstitialReady = true;
            InterstitialAdReady?.Invoke();
        });
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial()
    {
        if (!CanShow(_interstitialReady, "no interstitial loaded", InterstitialAdShowFailed)) return;
        // A loaded ad is used up by one showing; the game must call LoadInterstitial again for the
        // next.
        _interstitialReady = false;
        InterstitialsShown++;
        _showing = AdOverlay.Interstitial(_device.Runtime, () => InterstitialAdClosed?.Invoke());
        InterstitialAdOpened?.Invoke();
        InterstitialAdShowSucceeded?.Invoke();
    }

    /// <summary>One ad at a time, and only a loaded one: otherwise <paramref name="failed"/> hears why.</summary>
    private bool CanShow(bool loaded, string notLoaded, Action<string>? failed)
    {
        if (loaded && _showing is not { IsOpen: true }) return true;
        failed?.Invoke(loaded ? "another ad is showing" : notLoaded);
        return false;
    }

    // ---- rewarded video ----

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public void ShowRewardedVideo()
    {
        if (!CanShow(_rewardedAvailable, "no video available", RewardedVideoAdShowFailed)) return;
        // Cleared before the video opens because LoadRewarded returns at once while a video counts
        // as available; the reload on closing depends on this.
        SetRewardedAvailable(false);
        RewardedShown++;
        // Closing early raises only the closed event, with no reward. Finishing raises ended,
        // rewarded and closed in that order, and both paths then load the next video.
        _showing = AdOverlay.RewardedVideo(_device.Runtime, _device.Options.RewardedSeconds,
            onClosedEarly: () => { RewardedVideoAdClosed?.Invoke(); LoadRewarded(); },
            onFinished: () =>
            {
                RewardedVideoAdEnded?.Invoke();
                RewardedVideoAdRewarded?.Invoke(Placement);
                RewardedVideoAdClosed?.Invoke();
                LoadRewarded();
            });
        RewardedVideoAdOpened?.Invoke();
        RewardedVideoAdStarted?.Invoke();
    }

    private void LoadRewarded()
    {
        if (_rewardedLoading || _rewardedAvailable) return;
        _rewardedLoading = true;
        _device.After(LoadDelay, () =>
        {
            // Cleared before the outcome is handled, otherwise the retry below would stop at the
            // guard. With a delay of 0.5 s, a retry starts 2 s after a refusal and is decided 0.5
            // s later.
            _rewardedLoading = false;
            if (Fills()) { SetRewardedAvailable(true); return; }
            // No fill: the network asks again a little later, as real ones do.
            _device.After(Math.Max(2.0, LoadDelay), LoadRewarded);
        });
    }

    private void SetRewardedAvailable(bool available)
    {
        // Listeners hear only real changes, not repeats of the same state.
        if (_rewardedAvailable == available) return;
        _rewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    public event Action? BannerAdLoaded;
    public event Action<string>? BannerAdLoadFailed;
    /// <summary>
    /// Events with empty accessors accept handlers and discard them, since nothing here raises
    /// them.
    /// </summary>
    public event Action? BannerAdClicked { add { } remove { } }
    public event Action? BannerAdScreenPresented { add { } remove { } }
    public event Action? BannerAdScreenDismissed { add { } remove { } }
    public event Action? BannerAdLeftApplication { add { } remove { } }
    public event Action? InterstitialAdReady;
    public event Action<string>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<string>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked { add { } remove { } }
    public event Action? InterstitialAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<string>? RewardedVideoAdRewarded;
    public event Action<string>? RewardedVideoAdClicked { add { } remove { } }
    public event Action<string>? RewardedVideoAdShowFailed;
    public event Action? RewardedVideoAdClosed;
}
