using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>Opened from the title: music and effects on and off and their levels, the support mail, the privacy policy, the terms, the controls and the ghost.</summary>
public sealed class OptionDialog : UIDialog
{
    public const string BgmOn = "Img/Option/option_bgm_on";
    public const string BgmOff = "Img/Option/option_bgm_off";
    public const string SoundOn = "Img/Option/option_sound_on";
    public const string SoundOff = "Img/Option/option_sound_off";
    private const string ButtonSound = "button1";

    /// <summary>The music button's icon.</summary>
    public Image? bgmIcon;

    /// <summary>The effects button's icon.</summary>
    public Image? soundIcon;

    /// <summary>The music's and the effects' level gauges: one step each, lit up to the level.</summary>
    public Image[]? bgmLevel, soundLevel;

    /// <summary>The controls row: what taps, what is back, one-switch mode, whether a new key adds or replaces, and a line under them.</summary>
    public Text? tapKeysLabel, backKeysLabel, oneSwitchLabel, bindModeLabel, controlsNote;

    /// <summary>The ghost switch's label: whether a race shows the run it races.</summary>
    public Text? ghostLabel;

    /// <summary>Type sizes of the controls row's key lines and of the bind-mode button; a line that would not fit shrinks, then is cut.</summary>
    public const float KeysFontSize = 22, BindModeFontSize = 26;

    public static readonly Color LevelLit = new(0.16f, 0.48f, 0.95f, 1f), LevelUnlit = new(0.78f, 0.83f, 0.9f, 1f);

    /// <summary>
    /// The action waiting for a key, or None when no capture is pending. The label texts and the
    /// capture callback both depend on it.
    /// </summary>
    private KeyAction _capturing;

    /// <summary>Whether a captured key joins the action's keys (else it replaces those of its kind).</summary>
    public bool BindAdds { get; private set; } = true;

    protected override void Start()
    {
        base.Start();
        BgmButtonRefresh();
        SoundButtonRefresh();
        LevelsRefresh();
        ControlsRefresh();
    }

    public void Refresh()
    {
        BgmButtonRefresh();
        SoundButtonRefresh();
        LevelsRefresh();
    }

    public void LevelsRefresh()
    {
        ShowLevel(bgmLevel, SoundManager.Level(SoundManager.MusicLevelKey));
        ShowLevel(soundLevel, SoundManager.Level(SoundManager.EffectsLevelKey));
    }

    private static void ShowLevel(Image[]? steps, float level)
    {
        if (steps == null) return;
        int lit = (int)MathF.Round(level * steps.Length);
        for (int i = 0; i < steps.Length; i++) steps[i].color = i < lit ? LevelLit : LevelUnlit;
    }

    public void OnBtnBgmDown() => StepLevel(SoundManager.MusicLevelKey, -1);

    public void OnBtnBgmUp() => StepLevel(SoundManager.MusicLevelKey, 1);

    public void OnBtnSoundDown() => StepLevel(SoundManager.EffectsLevelKey, -1);

    public void OnBtnSoundUp() => StepLevel(SoundManager.EffectsLevelKey, 1);

    // The tick plays after the change, so a step of the effects is heard at its new level.
    private void StepLevel(string levelKey, int steps)
    {
        var sound = SoundManager.instance;
        sound.StepLevel(levelKey, steps);
        LevelsRefresh();
        sound.PlaySound(ButtonSound, false);
    }

    public void BgmButtonRefresh() => ShowSwitch(bgmIcon, SoundManager.MusicMuteKey, BgmOff, BgmOn);

    public void SoundButtonRefresh() => ShowSwitch(soundIcon, SoundManager.EffectsMuteKey, SoundOff, SoundOn);

    /// <summary>
    /// The stored flag means muted, so true picks the off sprite; a flag that was never stored
    /// reads as false and shows on. If the sprite fails to load, the icon keeps its old picture.
    /// </summary>
    private static void ShowSwitch(Image? icon, string muteKey, string offSprite, string onSprite)
    {
        if (icon == null) return;
        var sprite = Resources.Load<Sprite>(KorvGameProperty.Instance.GetBool(muteKey, false) ? offSprite : onSprite);
        if (sprite != null) icon.sprite = sprite;
    }

    public void OnBtnBgm()
    {
        var sound = SoundManager.instance;
        sound.PlaySound(ButtonSound, false);
        var prefs = KorvGameProperty.Instance;
        // Read before the write, because the branch below needs the old state: a stored true
        // becomes false, the icon turns on and the main track starts.
        bool wasOff = prefs.GetBool(SoundManager.MusicMuteKey, false);
        prefs.SetBool(SoundManager.MusicMuteKey, !wasOff);
        BgmButtonRefresh();
        if (wasOff) sound.playBG(SoundManager.BG.BG_MAIN);
        else sound.stopBG();
    }

    public void OnBtnSound()
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        var prefs = KorvGameProperty.Instance;
        prefs.SetBool(SoundManager.EffectsMuteKey, !prefs.GetBool(SoundManager.EffectsMuteKey, false));
        SoundButtonRefresh();
    }

    public void OnBtnMail()
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        var mail = ConfigValue("support.mail");
        if (mail.Length == 0) { sceneObject.Runtime.Platform.LinkFailed(); return; }
        Application.OpenURL("mailto:" + mail + "?subject=");
    }

    public void OnBtnPrivacy() => OpenServicePage("privacy");

    public void OnBtnTerms() => OpenServicePage("terms");

    public void OnBtnClose()
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        CloseDialog();
    }

    public override void DoBackButton() => base.DoBackButton();

    public void OnBtnControlTap() => Capture(KeyAction.Tap);

    public void OnBtnControlBack() => Capture(KeyAction.Back);

    public void OnBtnOneSwitch()
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        StopCapture();
        var runtime = sceneObject.Runtime;
        runtime.Keys.Bindings.OneSwitch = !runtime.Keys.Bindings.OneSwitch;
        ControlsPref.Save(runtime);
        ControlsRefresh(runtime.Keys.Bindings.OneSwitch ? Say(TextKeys.MsgOneSwitchScan) : "");
    }

    /// <summary>Whether the next key bound joins the action's keys or replaces them; the button says which.</summary>
    public void OnBtnBindMode()
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        BindAdds = !BindAdds;
        if (_capturing != KeyAction.None) ControlsRefresh(PressNote(_capturing));
        else ControlsRefresh();
    }

    /// <summary>The ghost of the raced run on or off; it changes only what is drawn.</summary>
    public void OnBtnGhost()
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        var prefs = KorvGameProperty.Instance;
        prefs.SetBool(GameScene.PREF_GHOST_OFF, GameScene.GhostWanted, autoSave: true);
        ControlsRefresh();
    }

    /// <summary>The bindings and one-switch mode as the game comes.</summary>
    public void OnBtnControlDefaults()
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        StopCapture();
        var runtime = sceneObject.Runtime;
        runtime.Keys.Bindings.Reset();
        ControlsPref.Save(runtime);
        ControlsRefresh(Say(TextKeys.MsgControlsReset));
    }

    /// <summary>The next key or gamepad button pressed joins or replaces the action's keys; pressing the same button again gives up.</summary>
    private void Capture(KeyAction action)
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        var keys = sceneObject.Runtime.Keys;
        if (_capturing == action) { StopCapture(); ControlsRefresh(); return; }
        _capturing = action;
        keys.BeginCapture(OnCaptured);
        ControlsRefresh(PressNote(action));
    }

    private string PressNote(KeyAction action) =>
        Say(BindAdds ? TextKeys.MsgPressKeyAdd : TextKeys.MsgPressKeyReplace).Replace("{action}", ActionName(action));

    private static string ActionName(KeyAction action) => Say(action == KeyAction.Tap ? TextKeys.BtnControlTap : TextKeys.BtnControlBack);

    private void OnCaptured(Key key)
    {
        var action = _capturing;
        _capturing = KeyAction.None;
        var runtime = sceneObject.Runtime;
        if (!runtime.Keys.Bindings.Bind(action, key, replace: !BindAdds))
        {
            ControlsRefresh(key == Key.Escape ? Say(TextKeys.MsgEscapeStaysBack) : Say(TextKeys.MsgKeyUnbindable));
            return;
        }
        ControlsPref.Save(runtime);
        ControlsRefresh(Say(BindAdds ? TextKeys.MsgKeyAdded : TextKeys.MsgKeyReplaced)
            .Replace("{key}", ControlsPref.NameOf(key)).Replace("{action}", ActionName(action)));
    }

    private void StopCapture()
    {
        if (_capturing == KeyAction.None) return;
        _capturing = KeyAction.None;
        sceneObject.Runtime.Keys.CancelCapture();
    }

    public void ControlsRefresh(string note = "")
    {
        var bindings = sceneObject.Runtime.Keys.Bindings;
        string waiting = Say(TextKeys.LabelKeyWaiting);
        if (tapKeysLabel != null) LabelFit.Set(tapKeysLabel, _capturing == KeyAction.Tap ? waiting : ControlsPref.Describe(bindings.TapKeys), KeysFontSize);
        if (backKeysLabel != null) LabelFit.Set(backKeysLabel, _capturing == KeyAction.Back ? waiting : ControlsPref.Describe(bindings.BackKeys), KeysFontSize);
        if (oneSwitchLabel != null) LabelFit.Set(oneSwitchLabel, bindings.OneSwitch ? Say(TextKeys.LabelOn) : Say(TextKeys.LabelOff), KeysFontSize);
        if (bindModeLabel != null) LabelFit.Set(bindModeLabel, Say(BindAdds ? TextKeys.LabelBindAdd : TextKeys.LabelBindReplace), BindModeFontSize);
        if (ghostLabel != null) LabelFit.Set(ghostLabel, Say(GameScene.GhostWanted ? TextKeys.LabelGhostOn : TextKeys.LabelGhostOff), BindModeFontSize);
        if (controlsNote != null) LabelFit.Set(controlsNote, note, NoteFontSize);
    }

    public const float NoteFontSize = 22;

    private static string Say(string key) => DataManager.LocalizedText(key);

    protected override void OnDisable()
    {
        // Without this, a key pressed after the dialog is gone would still reach OnCaptured and
        // change the bindings.
        StopCapture();
        base.OnDisable();
    }

    /// <summary>The maker's page in the device's language, on the configured web host; nothing without a host.</summary>
    internal static string ServicePageUrl(string page, bool korean)
    {
        // The configured host must carry no scheme, since it is added here. For "terms" with
        // korean false the path is /en/service/terms.
        var host = ConfigValue("web.host");
        return host.Length == 0 ? "" : $"https://{host}/{(korean ? "ko" : "en")}/service/{page}";
    }

    private void OpenServicePage(string page)
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        var url = ServicePageUrl(page, DataManager.instance.isKorean());
        if (url.Length > 0) Application.OpenURL(url);
        else sceneObject.Runtime.Platform.LinkFailed();
    }

    /// <summary>
    /// A missing key and a blank value both come back as an empty string, so callers need only test
    /// the length.
    /// </summary>
    private static string ConfigValue(string key) =>
        GameConfig.Current.TryGet(key, out var value) ? value.Trim() : "";
}
