namespace Quibbet.Device.Overlays;

/// <summary>
/// The string-table keys of what the device draws itself; the game's table answers them through
/// <see cref="PlatformServices.Text"/>. "{n}" in a text is filled in by its caller.
/// </summary>
public static class DeviceTextKeys
{
    public const string TitlePermission = "title_permission", MsgPermissionKeeps = "msg_permission_keeps", MsgPermissionSends = "msg_permission_sends";
    public const string ButtonOk = "button_ok", ButtonCancel = "button_cancel", ButtonClose = "button_close";
    public const string TitleAdInterstitial = "title_ad_interstitial", MsgAdInterstitial = "msg_ad_interstitial";
    public const string TitleAdRewarded = "title_ad_rewarded", MsgAdRewarded = "msg_ad_rewarded", MsgRewardIn = "msg_reward_in";
}
