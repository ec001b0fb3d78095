namespace Quibbet.Engine.Platform;

public enum BannerSize { Banner, Large, Rectangle, Smart }
public enum BannerPosition { Top, Bottom }

/// <summary>
/// The ad mediation network as the game's ad manager uses it. Every event is raised on the main
/// thread. Error events carry the network's error text.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Deliver events on the main thread (the only mode the engine supports; kept for the call order of the ad manager).</summary>
    void SetClientSideCallbacks(bool enabled);

    void SetMetaData(string key, string value);

    /// <summary>Starts the network with the app's key; ads load and show only after this.</summary>
    void Init(string appKey);

    bool IsInitialized { get; }

    // ---- banner ----
    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    event Action BannerAdLoaded;
    event Action<string> BannerAdLoadFailed;
    event Action BannerAdClicked;
    event Action BannerAdScreenPresented;
    event Action BannerAdScreenDismissed;
    event Action BannerAdLeftApplication;

    // ---- interstitial ----
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    event Action InterstitialAdReady;
    event Action<string> InterstitialAdLoadFailed;
    event Action InterstitialAdOpened;
    event Action InterstitialAdShowSucceeded;
    event Action<string> InterstitialAdShowFailed;
    event Action InterstitialAdClicked;
    event Action InterstitialAdClosed;

    // ---- rewarded video (loads by itself; availability is reported) ----
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    event Action<bool> RewardedVideoAvailabilityChanged;
    event Action RewardedVideoAdOpened;
    event Action RewardedVideoAdStarted;
    event Action RewardedVideoAdEnded;
    /// <summary>The reward was granted; the argument is the placement name.</summary>
    event Action<string> RewardedVideoAdRewarded;
    event Action<string> RewardedVideoAdClicked;
    event Action<string> RewardedVideoAdShowFailed;
    event Action RewardedVideoAdClosed;
}
