/*
 * Drives the option dialog, the app-jump dialog and the controls row by pressing buttons by name,
 * then reads back sprites, labels, stored preferences, opened addresses and reported events. Each
 * test builds its own FrontendFixture, loads the scene from it and puts a dialog on that scene;
 * where the language matters it is set before Load, so that scene and dialog start with it.
 * Settings and music are reached through the static KorvGameProperty and SoundManager instances,
 * the same state the buttons change.
 */
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Game;
using static Quibbet.Game.Frontend.UIDialog;

namespace Quibbet.Game.Tests.Frontend;

public class OptionAndAppJumpTests
{
    [Fact]
    public void Music_off_then_on_stops_and_restarts_the_title_music_and_the_icon_follows()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        // A track has to be playing before the switch is pressed; otherwise the check for
        // NUM_OF_BG after muting would pass with nothing ever started.
        SoundManager.instance.playBG(SoundManager.BG.BG_MAIN);
        var option = f.Open<OptionDialog>(scene)!;
        Assert.Equal(OptionDialog.BgmOn, option.bgmIcon!.sprite!.path);

        f.Click("BtnBgm");
        Assert.True(KorvGameProperty.Instance.GetBool("bgm_mute"));
        Assert.Equal(OptionDialog.BgmOff, option.bgmIcon.sprite!.path);
        // The button does more than silence the track: the index goes to NUM_OF_BG, which is what
        // stopBG leaves. Setting the mute key and calling playBG again would only bring the volume
        // to 0.
        Assert.Equal(SoundManager.BG.NUM_OF_BG, SoundManager.instance.PlayingBgIdx); // stopped

        f.Click("BtnBgm");
        Assert.False(KorvGameProperty.Instance.GetBool("bgm_mute"));
        Assert.Equal(OptionDialog.BgmOn, option.bgmIcon.sprite!.path);
        Assert.Equal(SoundManager.BG.BG_MAIN, SoundManager.instance.PlayingBgIdx); // started again
    }

    [Fact]
    public void Effects_switch_flips_only_its_key_and_icon_and_a_reopened_dialog_shows_the_stored_state()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var option = f.Open<OptionDialog>(scene)!;
        f.Click("BtnSound");

        Assert.True(KorvGameProperty.Instance.GetBool("sound_mute"));
        // HasKey is asked rather than GetBool, because a false value cannot tell a key that was
        // never written from one stored as false.
        Assert.False(f.Runtime.Platform.Prefs.HasKey("bgm_mute"));
        Assert.Equal(OptionDialog.SoundOff, option.soundIcon!.sprite!.path);
        Assert.Equal(OptionDialog.BgmOn, option.bgmIcon!.sprite!.path);

        // The first dialog has to be off the stack, so that the icon below comes from a second
        // opening and not from the one whose button was pressed.
        f.PressBack();
        Assert.Empty(f.Stack);
        var again = f.Open<OptionDialog>(scene)!;
        Assert.Equal(OptionDialog.SoundOff, again.soundIcon!.sprite!.path);
    }

    [Theory]
    [InlineData("en", "https://www.korvgames.example/en/service/privacy", "https://www.korvgames.example/en/service/terms")]
    [InlineData("ko", "https://www.korvgames.example/ko/service/privacy", "https://www.korvgames.example/ko/service/terms")]
    public void The_page_buttons_open_the_pages_in_the_device_language_and_the_support_mail(string lang, string privacy, string terms)
    {
        using var f = new FrontendFixture();
        f.Runtime.Platform.SetLanguage(lang);
        var scene = f.Load();
        var option = f.Open<OptionDialog>(scene)!;
        f.Click("BtnPrivacy");
        f.Click("BtnTerms");
        f.Click("BtnMail");

        // The whole list is compared, which fixes the order and allows one address per click. The
        // two pages follow the language, while the mail address is the same for both.
        Assert.Equal(new[] { privacy, terms, "mailto:support@korvgames.example?subject=" }, f.Runtime.Platform.OpenedUrls);
    }

    /// <summary>
    /// The rows cover two layouts. The mother and grandmother share the popup_common background and
    /// are told apart by an icon; the father and grandfather have a background of their own and no
    /// icon, given as null. Korean artwork ends in _kr although the language code is ko.
    /// </summary>
    [Theory]
    [InlineData(DataManager.Shark.SHARK_MOTHER, "en", "Img/popup_common_en", "Img/popup_item_sibling2", "Img/button_en")]
    [InlineData(DataManager.Shark.SHARK_GRANDMO, "ko", "Img/popup_common_kr", "Img/popup_item_sibling4", "Img/button_kr")]
    [InlineData(DataManager.Shark.SHARK_FATHER, "en", "Img/popup_sibling1_en", null, "Img/button_en")]
    [InlineData(DataManager.Shark.SHARK_GRANDFA, "ko", "Img/popup_sibling3_kr", null, "Img/button_kr")]
    public void The_app_jump_artwork_matches_the_pressed_character(DataManager.Shark shark, string lang, string background, string? icon, string button)
    {
        using var f = new FrontendFixture();
        f.Runtime.Platform.SetLanguage(lang);
        var scene = f.Load();
        var dialog = f.Dialogs.CreateDialog<AppJumpDialog>(null, scene.mDialogs)!;
        dialog.sharkIndex = shark; // set by the opener in the frame of creation, read in the start step
        f.Step();

        Assert.Equal(background, dialog.mBgImage!.sprite!.path);
        Assert.Equal(button, dialog.mBtnImage!.sprite!.path);
        // A character without an icon must have the icon's object switched off, not just left
        // without a new sprite.
        Assert.Equal(icon != null, dialog.mIconItem!.sceneObject.activeSelf);
        if (icon != null) Assert.Equal(icon, dialog.mIconItem.sprite!.path);
    }

    [Fact]
    public void Install_hands_the_character_to_the_owner_and_closes_with_a_report()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var dialog = f.Dialogs.CreateDialog<AppJumpDialog>(null, scene.mDialogs)!;
        var events = new List<string>();
        dialog.SetSharkIndex(DataManager.Shark.SHARK_MOTHER);
        dialog.OnBtnInstall = idx => events.Add("install " + idx);
        dialog.OnBtnClicked = (s, a) => events.Add($"{s} {a}");
        f.Step();

        f.Click("ClickedInstall");
        // The order is part of the check: the owner gets the character first, as the number 2 for
        // SHARK_MOTHER, and the closing is reported after it.
        Assert.Equal(new[] { "install 2", "OnClosed None" }, events);
        Assert.Empty(f.Stack);
    }
}

/// <summary>
/// Covers key capture in the controls row: which keys it accepts, how the result is stored and read
/// back, and what happens to a capture that is left pending.
/// </summary>
public class ControlsRowTests
{
    [Fact]
    public void The_controls_row_binds_the_next_key_keeps_it_and_refuses_Escape_as_a_tap()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var option = f.Open<OptionDialog>(scene)!;
        var keys = f.Runtime.Keys;
        Assert.Equal("Space Up W Pad A", option.tapKeysLabel!.text);

        f.Click("BtnControlTap");
        Assert.True(keys.Capturing);
        f.Press(Key.Escape); // taken by the capture, refused: the dialog stays
        Assert.Equal(new[] { "OptionDialog" }, f.Stack);
        Assert.Equal("Escape stays the back key", option.controlsNote!.text);

        f.Click("BtnBindMode"); // the key replaces the keyboard's tap keys
        f.Click("BtnControlTap");
        f.Press(Key.K);
        Assert.False(keys.Capturing);
        // Space, Up and W are gone but Pad A remains, because replacing covers the keyboard's keys
        // only.
        Assert.Equal("K Pad A", option.tapKeysLabel.text);
        Assert.Equal(KeyAction.Tap, keys.Bindings.ActionOf(Key.K));
        Assert.Equal(KeyAction.None, keys.Bindings.ActionOf(Key.Space));

        f.Click("BtnOneSwitch");
        // Read from the stored property while the dialog is still open, so the bindings must be
        // saved as they change and not on closing.
        var stored = KorvGameLib.KorvGameProperty.Instance.GetString(ControlsPref.PrefKey);
        Assert.Contains("tap=K,PadSouth;", stored);
        Assert.EndsWith("oneswitch=1", stored);

        // A later launch reads them back; a damaged entry leaves the defaults and says so.
        var next = new KeyBindings();
        // Loading into a fresh KeyBindings shows that the text alone carries the settings; the
        // live object already holds them and would prove nothing.
        Assert.True(next.TryLoad(stored, out _));
        Assert.True(next.OneSwitch);
        KorvGameLib.KorvGameProperty.Instance.SetString(ControlsPref.PrefKey, "tap=;back=Nope");
        // The K binding made above is dropped first, so that Load starts from the defaults as a
        // launch does. Space answering to Tap afterwards then shows that the damaged entry changed
        // nothing.
        keys.Bindings.Reset();
        ControlsPref.Load(f.Runtime);
        Assert.Equal(KeyAction.Tap, keys.Bindings.ActionOf(Key.Space));
        Assert.Contains(f.Log, l => l.Contains("controls: the stored bindings cannot be read"));
    }

    [Fact]
    public void Closing_the_dialog_while_it_waits_for_a_key_gives_the_key_back_to_the_game()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var option = f.Open<OptionDialog>(scene)!;
        // The capture is started and left waiting on purpose. If it outlived the dialog, it would
        // take the next key pressed in the game.
        f.Click("BtnControlBack");
        f.Click("BtnClose");
        f.Step(30);
        Assert.False(f.Runtime.Keys.Capturing);
    }
}
