/*
 * Turns the ad network's loose events into one closed-or-error answer for the show request in
 * hand. A show method calls Begin to number the request and mark it as owing an outcome, stores
 * the caller's callbacks, then either reports at once or starts a coroutine that polls until an ad
 * is ready. The coroutine's time-out and the network's event handlers both end in Failed or
 * Closed, which check Owes, clear the debt and call back. There is one set of request fields for
 * both ad kinds, so only the latest request can be answered. InitAdManager has to run before a
 * show request, because it finds the network and subscribes the handlers.
 */
using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Ads;

/// <summary>
/// The game's advertising: starts the ad network once with its banner at the bottom, shows and hides
/// the banner, and shows interstitial and rewarded video ads on request.
/// Each show request reports exactly one outcome (closed or error) to its own callbacks; an event that
/// belongs to an older request, or comes after the current one has reported, is dropped, so a late
/// interstitial report can never land on a revive. Without an ad network every request fails at once.
/// </summary>
public sealed class AdManager : MonoSingleton<AdManager>
{
    /// <summary>
    /// Seconds a routine waits for an ad to become ready. It does not limit the showing: once the
    /// ad is handed to the network, the request stays open until an event reports or a new request
    /// replaces it.
    /// </summary>
    public const float AD_TIME_OUT = 10f;
    public const string ERROR_NOT_LOADED_INTERSTITIAL = "####> Error! Not loaded interstitial.";
    public const string ERROR_NOT_LOADED_REWARD = "####> Error! Not loaded Reward.";

    /// <summary>The ad network's key for this app, from the configuration.</summary>
    public static string APP_KEY => GameConfig.Current.AdAppKey;

    /// <summary>
    /// None is the value before the first request. Network events carry no request number, so their
    /// handlers name the kind they belong to and Owes compares it with this.
    /// </summary>
    private enum Kind { None, Interstitial, Rewarded }

    private Action<bool>? m_onAdClosed;
    private Action<string>? m_onAdError;
    private Action<bool>? m_onAdOpen;
    private bool m_isInit;
    /// <summary>
    /// Set by the network's reward event and passed to the close callback, so closing a video early
    /// reports false.
    /// </summary>
    private bool m_isRewarded;

    private IAdNetwork? _network;
    private Kind _kind;
    /// <summary>
    /// True from Begin until Failed or Closed reports. It is what keeps a second event, such as a
    /// close after a show failure, from calling back again.
    /// </summary>
    private bool _owesOutcome;
    /// <summary>
    /// Number of the latest request. Each routine keeps the number it was started with, and a
    /// mismatch tells it that it has been replaced.
    /// </summary>
    private int _request;

    /// <summary>True while a show routine waits for an ad or starts it.</summary>
    public bool IsRequestAd { get; set; }

    public override bool isDontDestroy => true;

    protected override void Init() => InitAdManager();

    /// <summary>
    /// Guarded by m_isInit, so a repeated call does not subscribe the handlers twice. The flag is
    /// set before the network is looked up, so a missing network is not looked for again and
    /// _network stays null.
    /// </summary>
    public void InitAdManager()
    {
        if (m_isInit) return;
        m_isInit = true;
        _network = sceneObject.Runtime.Platform.Ads;
        var net = _network;
        if (net == null)
        {
            Log.Debug("####> no ad network: every ad request fails at once");
            return;
        }
        net.SetClientSideCallbacks(true);
        // Subscribed before Init and LoadBanner so that events raised during those calls already
        // find their handlers.
        Subscribe(net);
        net.SetMetaData("is_child_directed", "true");
        net.Init(APP_KEY);
        net.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
    }

    /// <summary>
    /// Does nothing without a network; the same goes for HideBanner.
    /// </summary>
    public void ShowBanner() => _network?.DisplayBanner();

    public void HideBanner() => _network?.HideBanner();

    /// <summary>
    /// Constant: no interval or count limits interstitials here, so any such rule has to be the
    /// caller's.
    /// </summary>
    public bool IsShowInterstitial() => true;

    public void ShowInterstitialAd(Action<bool>? onAdClosed, Action<string>? onAdError, bool isEditor)
    {
        // Begin clears the callback fields, so it must come before they are assigned below; they
        // in turn must be assigned before any report, because Closed and Failed read them.
        Begin(Kind.Interstitial);
        Log.Debug("####> Set Callbacks");
        Log.Debug($"Inst Id = {sceneObject.GetInstanceID()}");
        m_onAdClosed = onAdClosed;
        m_onAdError = onAdError;
        if (onAdClosed == null) Log.Debug("####> m_onAdClosed is null");
        if (onAdError == null) Log.Debug("####> m_onAdError is null");
        // With isEditor the request succeeds without touching the network, and the callback runs
        // before this method returns. The missing-network failure on the next line is just as
        // immediate.
        if (isEditor) { Closed(Kind.Interstitial, true); return; }
        if (_network == null) { Failed(Kind.Interstitial, ERROR_NOT_LOADED_INTERSTITIAL); return; }
        StartCoroutine(InterstitialRoutine(_request));
    }

    public void ShowRewardlAd(Action<bool>? onAdOpen, Action<bool>? onAdClosed, Action<string>? onAdError, bool isEditor)
    {
        Begin(Kind.Rewarded);
        // Cleared per request, so a reward earned in an earlier video cannot count for this one.
        m_isRewarded = false;
        m_onAdOpen = onAdOpen;
        m_onAdClosed = onAdClosed;
        m_onAdError = onAdError;
        if (isEditor)
        {
            // Reported as a fully watched video, so the reward path can be exercised without an
            // ad.
            m_isRewarded = true;
            Closed(Kind.Rewarded, true);
            return;
        }
        if (_network == null) { Failed(Kind.Rewarded, ERROR_NOT_LOADED_REWARD); return; }
        StartCoroutine(RewardedRoutine(_request));
    }

    // A new request replaces the callbacks of the last one; whatever the last one still owed is dropped.
    private void Begin(Kind kind)
    {
        ResetDelegate();
        _request++;
        _kind = kind;
        _owesOutcome = true;
        IsRequestAd = false;
    }

    /// <summary>
    /// m_onAdOpen is not cleared here: it is read only while a rewarded request is owed, and
    /// ShowRewardlAd assigns it for each of those.
    /// </summary>
    private void ResetDelegate()
    {
        Log.Debug("####> Reset Callbacks");
        m_onAdClosed = null;
        m_onAdError = null;
    }

    /// <summary>
    /// For the routines, which know their own number. If request 3 is waiting and request 4 begins,
    /// Current(3) turns false and routine 3 stops without reporting.
    /// </summary>
    private bool Current(int request) => request == _request && _owesOutcome;

    // The wait runs on real time, so it goes on while game time is held.
    private IEnumerator InterstitialRoutine(int request)
    {
        var net = _network!;
        IsRequestAd = true;
        // If this raises a load failure during the call, Failed settles the request, the loop
        // below is skipped and the routine ends at the check after it.
        net.LoadInterstitial();
        float waited = 0;
        while (Current(request) && waited < AD_TIME_OUT && !net.IsInterstitialReady())
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        if (!Current(request)) yield break; // reported meanwhile (a load failure) or replaced
        // Readiness is asked again because the loop also ends on time-out; an ad that became ready
        // in the last frame is still shown.
        if (net.IsInterstitialReady()) net.ShowInterstitial();
        else Failed(Kind.Interstitial, ERROR_NOT_LOADED_INTERSTITIAL);
        // Failed may have run a callback that began another request. The number then differs, and
        // the flag is left alone because it belongs to the newer request.
        if (request == _request) IsRequestAd = false;
    }

    /// <summary>
    /// Same course as InterstitialRoutine but with no load call: it only polls for availability. At
    /// 0.25 s a frame the wait gives up after 40 frames.
    /// </summary>
    private IEnumerator RewardedRoutine(int request)
    {
        var net = _network!;
        IsRequestAd = true;
        float waited = 0;
        while (Current(request) && waited < AD_TIME_OUT && !net.IsRewardedVideoAvailable())
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        if (!Current(request)) yield break;
        if (net.IsRewardedVideoAvailable()) net.ShowRewardedVideo();
        else Failed(Kind.Rewarded, ERROR_NOT_LOADED_REWARD);
        if (request == _request) IsRequestAd = false;
    }

    /// <summary>
    /// For the event handlers, which know only their kind. An interstitial event arriving while a
    /// rewarded request is open does not match and changes nothing.
    /// </summary>
    private bool Owes(Kind kind) => _owesOutcome && _kind == kind;

    private void Failed(Kind kind, string error)
    {
        if (!Owes(kind)) { Log.Debug("####> stale ad error dropped: " + error); return; }
        // The debt is cleared before the callback runs, because the callback may start a new
        // request at once; clearing it afterwards would wipe the new request's debt and its events
        // would be dropped.
        _owesOutcome = false;
        IsRequestAd = false;
        var onError = m_onAdError;
        onError?.Invoke(error);
    }

    /// <summary>
    /// Counterpart of Failed, with the same order of steps. The value is true for an interstitial;
    /// for a rewarded video it says whether the reward was earned.
    /// </summary>
    private void Closed(Kind kind, bool value)
    {
        if (!Owes(kind)) { Log.Debug("####> stale ad close dropped"); return; }
        _owesOutcome = false;
        IsRequestAd = false;
        var onClosed = m_onAdClosed;
        onClosed?.Invoke(value);
    }

    private void Subscribe(IAdNetwork net)
    {
        net.BannerAdLoaded += OnBannerAdLoaded;
        net.BannerAdLoadFailed += OnBannerAdLoadFailed;
        net.BannerAdClicked += OnBannerAdClicked;
        net.BannerAdScreenPresented += OnBannerAdScreenPresented;
        net.BannerAdScreenDismissed += OnBannerAdScreenDismissed;
        net.BannerAdLeftApplication += OnBannerAdLeftApplication;
        net.InterstitialAdReady += OnInterstitialAdReady;
        net.InterstitialAdLoadFailed += OnInterstitialAdLoadFailed;
        net.InterstitialAdShowSucceeded += OnInterstitialAdShowSucceeded;
        net.InterstitialAdShowFailed += OnInterstitialAdShowFailed;
        net.InterstitialAdClicked += OnInterstitialAdClicked;
        net.InterstitialAdOpened += OnInterstitialAdOpened;
        net.InterstitialAdClosed += OnInterstitialAdClosed;
        net.RewardedVideoAdOpened += OnRewardedVideoAdOpened;
        net.RewardedVideoAdClosed += OnRewardedVideoAdClosed;
        net.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
        net.RewardedVideoAdStarted += OnRewardedVideoAdStarted;
        net.RewardedVideoAdEnded += OnRewardedVideoAdEnded;
        net.RewardedVideoAdRewarded += OnRewardedVideoAdRewarded;
        net.RewardedVideoAdShowFailed += OnRewardedVideoAdShowFailed;
        net.RewardedVideoAdClicked += OnRewardedVideoAdClicked;
    }

    /// <summary>
    /// Mirrors Subscribe line by line; an event added there needs its removal here.
    /// </summary>
    private void Unsubscribe(IAdNetwork net)
    {
        net.BannerAdLoaded -= OnBannerAdLoaded;
        net.BannerAdLoadFailed -= OnBannerAdLoadFailed;
        net.BannerAdClicked -= OnBannerAdClicked;
        net.BannerAdScreenPresented -= OnBannerAdScreenPresented;
        net.BannerAdScreenDismissed -= OnBannerAdScreenDismissed;
        net.BannerAdLeftApplication -= OnBannerAdLeftApplication;
        net.InterstitialAdReady -= OnInterstitialAdReady;
        net.InterstitialAdLoadFailed -= OnInterstitialAdLoadFailed;
        net.InterstitialAdShowSucceeded -= OnInterstitialAdShowSucceeded;
        net.InterstitialAdShowFailed -= OnInterstitialAdShowFailed;
        net.InterstitialAdClicked -= OnInterstitialAdClicked;
        net.InterstitialAdOpened -= OnInterstitialAdOpened;
        net.InterstitialAdClosed -= OnInterstitialAdClosed;
        net.RewardedVideoAdOpened -= OnRewardedVideoAdOpened;
        net.RewardedVideoAdClosed -= OnRewardedVideoAdClosed;
        net.RewardedVideoAvailabilityChanged -= OnRewardedVideoAvailabilityChanged;
        net.RewardedVideoAdStarted -= OnRewardedVideoAdStarted;
        net.RewardedVideoAdEnded -= OnRewardedVideoAdEnded;
        net.RewardedVideoAdRewarded -= OnRewardedVideoAdRewarded;
        net.RewardedVideoAdShowFailed -= OnRewardedVideoAdShowFailed;
        net.RewardedVideoAdClicked -= OnRewardedVideoAdClicked;
    }

    /// <summary>
    /// The network's events hold references to this object's handlers, so they are removed to keep
    /// a destroyed manager from being called. _network is null if none was found or initialisation
    /// never ran.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_network != null) Unsubscribe(_network);
    }

    // ---- banner events ----
    private void OnBannerAdLoaded() => Log.Debug("####> BannerAdLoaded");
    private void OnBannerAdLoadFailed(string error) => Log.Debug("####> BannerAdLoadFailed: " + error);
    private void OnBannerAdClicked() => Log.Debug("####> BannerAdClicked");
    private void OnBannerAdScreenPresented() => Log.Debug("####> BannerAdScreenPresented");
    private void OnBannerAdScreenDismissed() => Log.Debug("####> BannerAdScreenDismissed");
    private void OnBannerAdLeftApplication() => Log.Debug("####> BannerAdLeftApplication");

    // ---- interstitial events ----
    private void OnInterstitialAdReady() => Log.Debug("#####> InterstitialAdReady");
    private void OnInterstitialAdClicked() => Log.Debug("####> InterstitialAdClicked");
    private void OnInterstitialAdOpened() => Log.Debug("####> InterstitialAdOpened");
    private void OnInterstitialAdShowSucceeded() => Log.Debug("####> InterstitialAdShowSucceeded");

    /// <summary>
    /// Usually arrives while InterstitialRoutine is still polling; settling the request here ends
    /// that wait at its next check instead of at the time-out.
    /// </summary>
    private void OnInterstitialAdLoadFailed(string error)
    {
        Log.Debug($"Inst Id = {sceneObject.GetInstanceID()}");
        Log.Debug("####> InterstitialAdLoadFailed: " + error);
        Failed(Kind.Interstitial, error);
    }

    private void OnInterstitialAdShowFailed(string error)
    {
        Log.Debug($"Inst Id = {sceneObject.GetInstanceID()}");
        Log.Debug("####> InterstitialAdShowFailed: " + error);
        Failed(Kind.Interstitial, error);
    }

    private void OnInterstitialAdClosed()
    {
        Log.Debug($"Inst Id = {sceneObject.GetInstanceID()}");
        Log.Debug("####> InterstitialAdClosed");
        Closed(Kind.Interstitial, true);
    }

    // ---- rewarded video events ----

    // A failed show is the request's outcome: without a report the caller would wait for ever.
    private void OnRewardedVideoAdShowFailed(string error)
    {
        Log.Debug("####> onRewardedVideoAdShowFailedEvent: " + error);
        Failed(Kind.Rewarded, error);
    }

    private void OnRewardedVideoAdClicked(string placement) => Log.Debug("####> onRewardedVideoAdClickedEvent: " + placement);
    private void OnRewardedVideoAvailabilityChanged(bool available) => Log.Debug("onRewardedVideoAvailabilityChangedEvent: " + available);
    private void OnRewardedVideoAdStarted() => Log.Debug("####> onRewardedVideoAdStartedEvent");
    private void OnRewardedVideoAdEnded() => Log.Debug("####> onRewardedVideoAdEndedEvent");

    /// <summary>
    /// Opening is progress, not an outcome: the request still owes its close or error afterwards.
    /// </summary>
    private void OnRewardedVideoAdOpened()
    {
        Log.Debug("####> onRewardedVideoAdOpenedEvent");
        if (!Owes(Kind.Rewarded)) return;
        var onOpen = m_onAdOpen;
        onOpen?.Invoke(true);
    }

    /// <summary>
    /// Only records the reward; the caller learns of it from the close event. A reward arriving
    /// after the close is ignored, since the request no longer owes anything.
    /// </summary>
    private void OnRewardedVideoAdRewarded(string placement)
    {
        Log.Debug("####> onRewardedVideoAdRewardedEvent: " + placement);
        if (Owes(Kind.Rewarded)) m_isRewarded = true;
    }

    private void OnRewardedVideoAdClosed()
    {
        Log.Debug("####> onRewardedVideoAdClosedEvent");
        Closed(Kind.Rewarded, m_isRewarded);
    }
}
