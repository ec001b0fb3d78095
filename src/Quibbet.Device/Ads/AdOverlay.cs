using System.Globalization;
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Device.Ads;

/// <summary>
/// A full-screen ad: an interstitial stays until its close button (button 0); a rewarded video plays
/// for its length with a countdown, closes early without reward on button 0, and at its end grants
/// the reward and closes itself. Time runs on the unscaled clock.
/// </summary>
internal sealed class AdOverlay : Overlay
{
    /// <summary>The full-screen pictures: kept undecoded until an ad loads or shows, freed when it closes (2 MB each in a window).</summary>
    public const string InterstitialPicture = "Img/Device/ad_interstitial", RewardedPicture = "Img/Device/ad_rewarded";

    private Text? _countdown;
    private Button? _close;
    private float _left;
    private int _shownSeconds = -1;

    public bool Rewarded { get; private init; }
    public Action? OnFinished { get; set; }

    public static AdOverlay Interstitial(Runtime runtime, Action onClose)
    {
        var p = runtime.Platform;
        var o = new AdOverlay { Kind = "ad", Title = p.Text(DeviceTextKeys.TitleAdInterstitial), Message = p.Text(DeviceTextKeys.MsgAdInterstitial), Buttons = new[] { p.Text(DeviceTextKeys.ButtonClose) } };
        o.OnChoose = _ => onClose();
        o.Root = o.Build(InterstitialPicture);
        runtime.Platform.Overlays.Show(o);
        return o;
    }

    public static AdOverlay RewardedVideo(Runtime runtime, float seconds, Action onClosedEarly, Action onFinished)
    {
        var p = runtime.Platform;
        var o = new AdOverlay { Kind = "ad", Title = p.Text(DeviceTextKeys.TitleAdRewarded), Message = p.Text(DeviceTextKeys.MsgAdRewarded), Buttons = new[] { p.Text(DeviceTextKeys.ButtonClose) }, Rewarded = true };
        o._left = seconds;
        o.OnChoose = _ => onClosedEarly();
        o.OnFinished = onFinished;
        o.Root = o.Build(RewardedPicture);
        runtime.Platform.Overlays.Show(o);
        return o;
    }

    private SceneObject Build(string sprite)
    {
        var root = OverlayBuilder.Root("DeviceOverlay_" + (Rewarded ? "rewarded" : "interstitial"));
        OverlayBuilder.Dim(root, new Color(0.05f, 0.05f, 0.08f, 1f));
        var frame = OverlayBuilder.Box(root, "Ad", Vector2.Zero, OverlayBuilder.Reference, sprite, new Color(0.2f, 0.55f, 0.75f, 1f));
        var picture = frame.GetComponent<Image>()!;
        // Its pixels decode in the background (an interstitial's already did while it loaded): the
        // picture shows once they are in, over the dark screen, as a video's first frame would.
        var prepared = root.Runtime.Resources.Prepare(new[] { sprite });
        if (picture.sprite != null && !prepared.isDone)
        {
            picture.enabled = false;
            prepared.completed += _ => { if (picture != null) picture.enabled = true; };
        }
        root.AddComponent<PictureRelease>().Path = sprite;
        // The ad pictures carry their own words; the solid stand-in says what it is.
        if (picture.sprite == null)
            OverlayBuilder.Label(frame, "AdTitle", Title + "\n" + Message, new Vector2(0, 300), new Vector2(640, 160), 36, Color.white);
        if (Rewarded) _countdown = OverlayBuilder.Label(frame, "Countdown", "", new Vector2(0, -480), new Vector2(640, 70), 34, Color.white);
        var close = OverlayBuilder.Box(frame, "BtnCloseAd", new Vector2(300, 580), new Vector2(64, 64), "Img/Device/btn_x", new Color(0, 0, 0, 0.6f));
        var closeButton = _close = close.AddComponent<Button>();
        closeButton.AddListener(() => Choose(0));
        // The X takes the keys' press; a rewarded video opens with nothing focused, so a tap key
        // pressed by habit does not throw the reward away (an arrow or Tab puts the focus on the X).
        var focus = root.AddComponent<FocusGroup>().SetOrder(closeButton);
        focus.OpensUnfocused = Rewarded;
        return root;
    }

    /// <summary>Back is the X, while the X can be pressed (a rewarded video closed so goes without its reward).</summary>
    public override void Back()
    {
        if (_close != null && _close.IsClickable) _close.Click();
    }

    /// <summary>Frees the ad's picture when its overlay goes, however it closes.</summary>
    private sealed class PictureRelease : Behaviour
    {
        public string Path = "";
        protected override void OnDestroy() => Runtime.Current.Resources.Unload(new[] { Path });
    }

    public override void Tick(float unscaledDelta)
    {
        if (!Rewarded || !IsOpen) return;
        _left -= unscaledDelta;
        int whole = (int)MathF.Ceiling(Math.Max(0, _left));
        if (_countdown != null && whole != _shownSeconds)
        {
            _shownSeconds = whole;
            // The ad's picture carries the device language's words; the countdown speaks it too.
            _countdown.text = Runtime.Current.Platform.Text(DeviceTextKeys.MsgRewardIn).Replace("{n}", whole.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        if (_left > 0) return;
        Runtime.Current.Platform.Overlays.Close(this);
        OnFinished?.Invoke();
    }
}
