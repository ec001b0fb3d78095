namespace Quibbet.Game.Data;

/// <summary>
/// The keys of the string table the game asks for. A text the player reads is looked up under one of
/// these (the tests hold every one to both columns of the shipped table); "{name}" in a text is filled
/// in by its caller.
/// </summary>
public static class TextKeys
{
    // Message boxes.
    public const string TitleNotice = "title_notice", ButtonOk = "button_ok", ButtonCancel = "button_cancel";
    public const string MsgScoreCondition = "msg_score_condition", MsgComingSoon = "msg_coming_soon", MsgExit = "msg_exit";
    public const string MsgAdsUnavailable = "msg_ads_unavailable";
    public const string TitleGoReview = "title_go_review", MsgGoReview = "msg_go_review", BtnGoReview = "btn_go_review", BtnCancelReview = "btn_cancel_review";

    // The pause dialog.
    public const string LabelContinue = "label_continue", LabelHome = "label_home";

    // The options.
    public const string TitleOptions = "title_options", LabelMusic = "label_music", LabelSound = "label_sound";
    public const string BtnContact = "btn_contact", BtnPrivacy = "btn_privacy", BtnTerms = "btn_terms";
    public const string LabelControls = "label_controls", BtnControlTap = "btn_control_tap", BtnControlBack = "btn_control_back", BtnOneSwitch = "btn_one_switch";
    public const string LabelKeyWaiting = "label_key_waiting", LabelOn = "label_on", LabelOff = "label_off";
    public const string MsgOneSwitch = "msg_one_switch", MsgOneSwitchScan = "msg_one_switch_scan", MsgPressKey = "msg_press_key", MsgEscapeStaysBack = "msg_escape_stays_back", MsgKeyUnbindable = "msg_key_unbindable";
    // "{action}" is a control's button label, "{key}" a key's name.
    public const string BtnControlDefaults = "btn_control_defaults", LabelBindAdd = "label_bind_add", LabelBindReplace = "label_bind_replace";
    public const string MsgPressKeyAdd = "msg_press_key_add", MsgPressKeyReplace = "msg_press_key_replace";
    public const string MsgKeyAdded = "msg_key_added", MsgKeyReplaced = "msg_key_replaced", MsgControlsReset = "msg_controls_reset";
    public const string MsgLinkFailed = Quibbet.Engine.Platform.PlatformServices.LinkFailedTextKey;

    // The result dialog; "{n}" is the average.
    public const string LabelScore = "label_score", LabelBest = "label_best", BtnShare = "btn_share", LabelTapToRestart = "label_tap_to_restart";
    public const string MsgAverage = "msg_average";
    // Share: the line put on the clipboard ("{score}", "{mode}": the mode's label) and what the note says.
    public const string MsgShareLine = "msg_share_line", MsgShareCopied = "msg_share_copied", MsgShareFailed = "msg_share_failed";

    // Replays: the title's hint ("{mode}" is a mode's label, PlayMode.LabelKey; "{score}" the run's) and the run's badge.
    public const string MsgReplayHint = "msg_replay_hint", LabelReplayBadge = "label_replay_badge";

    // Racing: the result's "same walls" button, the caption of the ghost's score, the title's daily button and
    // the day's best ("{n}"), and the options' ghost switch.
    public const string BtnSameWalls = "btn_same_walls", LabelGhostScore = "label_ghost_score";
    public const string BtnDaily = "btn_daily", MsgDailyBest = "msg_daily_best", MsgDailyNone = "msg_daily_none";
    public const string LabelGhostOn = "label_ghost_on", LabelGhostOff = "label_ghost_off";
}
