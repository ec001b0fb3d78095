using Quibbet.Engine;

namespace Quibbet.Game.Ads;

/// <summary>
/// The tracking-authorisation prompt and the ad-conversion value. The desktop has no tracking
/// authorisation, so the status is always <see cref="TrackingAuthStatus.NotSupported"/>.
/// </summary>
public static class IosAdHelper
{
    public enum TrackingAuthStatus { NotDetermined = 0, Restricted = 1, Denied = 2, Authorized = 3, NotSupported = 4 }

    private sealed class Slot { public Action<TrackingAuthStatus>? Callback; }

    /// <summary>The callback of the last prompt, kept per runtime.</summary>
    public static Action<TrackingAuthStatus>? s_CurrentCallback
    {
        get => SlotOf(Runtime.Current).Callback;
        set => SlotOf(Runtime.Current).Callback = value;
    }

    private static Slot SlotOf(Runtime runtime) => runtime.GetOrAdd(static _ => new Slot());

    public static TrackingAuthStatus GetTrackingAuthStatus() => TrackingAuthStatus.NotSupported;

    public static void ShowTrackingPopup(Action<TrackingAuthStatus>? callback)
    {
        s_CurrentCallback = callback;
        callback?.Invoke(TrackingAuthStatus.NotSupported);
    }

    public static void Register() { }

    public static void UpdateConversionValue(int value) { }

    /// <summary>Where the native side reports the prompt's answer.</summary>
    public static void ShowTrackingPopupCallback(int intVal) => s_CurrentCallback?.Invoke((TrackingAuthStatus)intVal);
}
