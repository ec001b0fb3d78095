using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>Opened from the title: music and effects on and off, the support mail, the privacy policy and the terms.</summary>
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

    /// <summary>The controls row: what taps, what is back, one-switch mode, and a line under them.</summary>
    public Text? tapKeysLabel, backKeysLabel, oneSwitchLabel, controlsNote;

    private KeyAction _capturing;

    protected override void Start()
    {
        base.Start();
        BgmButtonRefresh();
        SoundButtonRefresh();
        ControlsRefresh();
    }

    public void Refresh()
    {
        BgmButtonRefresh();
        SoundButtonRefresh();
    }

    public void BgmButtonRefresh() => ShowSwitch(bgmIcon, SoundManager.MusicMuteKey, BgmOff, BgmOn);

    public void SoundButtonRefresh() => ShowSwitch(soundIcon, SoundManager.EffectsMuteKey, SoundOff, SoundOn);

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
        if (mail.Length == 0) return;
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
        ControlsRefresh(runtime.Keys.Bindings.OneSwitch ? Say(TextKeys.MsgOneSwitch) : "");
    }

    /// <summary>The next key or gamepad button pressed becomes the action's key; pressing the same button again gives up.</summary>
    private void Capture(KeyAction action)
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        var keys = sceneObject.Runtime.Keys;
        if (_capturing == action) { StopCapture(); ControlsRefresh(); return; }
        _capturing = action;
        keys.BeginCapture(OnCaptured);
        ControlsRefresh(Say(TextKeys.MsgPressKey));
    }

    private void OnCaptured(Key key)
    {
        var action = _capturing;
        _capturing = KeyAction.None;
        var runtime = sceneObject.Runtime;
        if (!runtime.Keys.Bindings.Bind(action, key))
        {
            ControlsRefresh(key == Key.Escape ? Say(TextKeys.MsgEscapeStaysBack) : Say(TextKeys.MsgKeyUnbindable));
            return;
        }
        ControlsPref.Save(runtime);
        ControlsRefresh();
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
        if (tapKeysLabel != null) tapKeysLabel.text = _capturing == KeyAction.Tap ? waiting : ControlsPref.Describe(bindings.TapKeys);
        if (backKeysLabel != null) backKeysLabel.text = _capturing == KeyAction.Back ? waiting : ControlsPref.Describe(bindings.BackKeys);
        if (oneSwitchLabel != null) oneSwitchLabel.text = bindings.OneSwitch ? Say(TextKeys.LabelOn) : Say(TextKeys.LabelOff);
        if (controlsNote != null) controlsNote.text = note;
    }

    private static string Say(string key) => DataManager.LocalizedText(key);

    protected override void OnDisable()
    {
        StopCapture();
        base.OnDisable();
    }

    /// <summary>The maker's page in the device's language, on the configured web host; nothing without a host.</summary>
    internal static string ServicePageUrl(string page, bool korean)
    {
        var host = ConfigValue("web.host");
        return host.Length == 0 ? "" : $"https://{host}/{(korean ? "ko" : "en")}/service/{page}";
    }

    private void OpenServicePage(string page)
    {
        SoundManager.instance.PlaySound(ButtonSound, false);
        var url = ServicePageUrl(page, DataManager.instance.isKorean());
        if (url.Length > 0) Application.OpenURL(url);
    }

    private static string ConfigValue(string key) =>
        GameConfig.Current.TryGet(key, out var value) ? value.Trim() : "";
}
