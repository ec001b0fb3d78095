/*
 * Checks that changes made in the options act at once and are stored, that a stored level is
 * brought into range when read, that the controls row's texts fit, and that a link which fails to
 * open leaves a note. The levels test runs two AppHosts one after the other on one data folder to
 * play a restart; the other tests use a FrontendFixture. A level is a factor from 0 to 1 on top of
 * MusicVolume or EffectsVolume, so volumes are compared with the product of both.
 */
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;
using static Quibbet.Game.Frontend.SoundManager;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>The options' sound levels and controls row, the notes a link or Share leaves, and what a narrow window keeps pressable.</summary>
public class OptionsLevelsAndControlsTests
{
    [Fact]
    public void The_levels_step_the_sounds_down_and_a_restart_keeps_them()
    {
        // One folder serves both hosts below, so what the second one reads can only come from what
        // the first one saved.
        var folder = AppHost.NewFolder();
        try
        {
            // The using block ends the first app before the second starts on the same folder, as
            // closing the game does before a new launch.
            using (var app = new AppHost(new() { DataFolder = folder, SkipIntro = true }))
            {
                app.ReachTitle();
                app.Click("BtnOption");
                // Each press moves a level by 0.1. The effects go from 1 down to 0.4 and back up
                // to 0.5. The music goes down to 0.7, then twelve presses up stop it at 1, and
                // four down leave 0.6; without the stop it would end at 1.5.
                for (int i = 0; i < 3; i++) app.Click("BtnBgmDown");
                for (int i = 0; i < 6; i++) app.Click("BtnSoundDown");
                app.Click("BtnSoundUp");
                for (int i = 0; i < 12; i++) app.Click("BtnBgmUp"); // stops at full
                for (int i = 0; i < 4; i++) app.Click("BtnBgmDown");
                // Compared to four decimals, since a level reached in steps of 0.1 need not be
                // exactly 0.6 as a float.
                Assert.Equal(0.6f * MusicVolume, SoundManager.instance.MusicSource!.volume, 4); // the playing music follows at once
                // An effect keeps the volume it started with, so this has to be a tick begun after
                // the effects level had settled at 0.5.
                Assert.Equal(0.5f * EffectsVolume, SoundManager.instance.EffectSources.Last(s => s.isPlaying).volume, 4); // the tick at its new level
            }
            using (var app = new AppHost(new() { DataFolder = folder, SkipIntro = true }))
            {
                app.ReachTitle();
                // The levels are checked before the dialog is opened: the restart itself has to
                // bring them back, and the title music must already play at its level.
                Assert.Equal(0.6f, Level(MusicLevelKey), 4);
                Assert.Equal(0.5f, Level(EffectsLevelKey), 4);
                Assert.Equal(0.6f * MusicVolume, SoundManager.instance.MusicSource!.volume, 4);
                app.Click("BtnOption");
                var option = SceneObject.FindObjectOfType<OptionDialog>()!;
                app.Step(10); // its start step
                // One lit segment stands for each tenth, so 0.6 lights six and 0.5 lights five.
                Assert.Equal(6, option.bgmLevel!.Count(s => s.color == OptionDialog.LevelLit));
                Assert.Equal(5, option.soundLevel!.Count(s => s.color == OptionDialog.LevelLit));
                // Muted stays silent whatever the level.
                app.Click("BtnBgm");
                // Switch and level are stored apart: this press moves the level from 0.6 to 0.7
                // while the source stays at 0.
                app.Click("BtnBgmUp");
                Assert.Equal(0f, SoundManager.instance.MusicSource.volume);
                Assert.Equal(0.7f, Level(MusicLevelKey), 4);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// 7 and -1 are cut to the nearest end and 0.3 passes unchanged. NaN has its own row because
    /// comparisons with it are false, so a plain clamp would let it through; it must read as full
    /// volume.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void A_stored_level_out_of_range_reads_within_it(float stored, float read)
    {
        using var f = new FrontendFixture();
        // Written straight into the store, since the buttons stop at the ends and could not
        // produce such a value.
        KorvGameProperty.Instance.SetFloat(MusicLevelKey, stored);
        Assert.Equal(read, Level(MusicLevelKey));
    }

    /// <summary>Every label of the controls row inside its button, in both languages, with a long binding too.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void The_controls_rows_labels_fit_their_buttons(string lang)
    {
        using var f = new FrontendFixture();
        f.Runtime.Platform.SetLanguage(lang);
        Assert.NotNull(f.Runtime.Resources.DefaultFont); // measured with the game's own font
        var scene = f.Load();
        var option = f.Open<OptionDialog>(scene)!;
        AssertFits(option);

        // These come on top of the default keys, and names such as Backspace and Keypad7 make the
        // tap label long.
        foreach (var key in new[] { Key.Backspace, Key.Keypad7, Key.Keypad8, Key.PageDown, Key.D9 })
        {
            f.Click("BtnControlTap"); // adds by default
            f.Press(key);
        }
        f.Click("BtnOneSwitch");
        // Makes sure the keys really were added; otherwise the fit would be measured on the short
        // default label again.
        Assert.Contains("Keypad7", f.Runtime.Keys.Bindings.Format());
        AssertFits(option);
        // The mode button's text changes with the mode, so the row is measured once more.
        f.Click("BtnBindMode");
        AssertFits(option);
    }

    /// <summary>
    /// A label passes when its rectangle is narrower than the button, its text is no wider than
    /// that rectangle, and its font size is still at least 14. The last condition keeps a text from
    /// fitting merely by shrinking until it is hard to read.
    /// </summary>
    private static void AssertFits(OptionDialog option)
    {
        var row = option.transform.FindDeep("Controls")!;
        int labels = 0;
        foreach (var button in row.sceneObject.GetComponentsInChildren<Button>())
        {
            float room = button.rectTransform!.rect.width;
            foreach (var label in button.sceneObject.GetComponentsInChildren<Text>())
            {
                labels++;
                var rect = label.rectTransform!.rect;
                Assert.True(rect.width < room, $"{button.sceneObject.name}/{label.sceneObject.name} is as wide as its button");
                Assert.True(label.preferredWidth <= rect.width, $"\"{label.text}\" ({label.preferredWidth:F0}) runs past {rect.width:F0} on {button.sceneObject.name}");
                Assert.True(label.fontSize >= 14, $"\"{label.text}\" shrank to {label.fontSize}");
            }
        }
        // The loops assert nothing when they find nothing, so a minimum count keeps an empty or
        // renamed row from passing.
        Assert.True(labels >= 8, $"only {labels} labels in the controls row");
        Assert.True(option.controlsNote!.preferredWidth <= option.controlsNote.rectTransform!.rect.width, option.controlsNote.text);
    }

    [Fact]
    public void A_bound_key_adds_to_the_action_or_replaces_its_keys_as_the_button_says_and_defaults_undo_it()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var option = f.Open<OptionDialog>(scene)!;
        var bindings = f.Runtime.Keys.Bindings;
        Assert.Equal("Adds a key", option.bindModeLabel!.text);

        f.Click("BtnControlTap");
        Assert.Equal("Press a key to add to Tap", option.controlsNote!.text);
        f.Press(Key.K);
        Assert.Equal("K added to Tap", option.controlsNote.text);
        Assert.Equal(KeyAction.Tap, bindings.ActionOf(Key.Space));
        Assert.Equal(KeyAction.Tap, bindings.ActionOf(Key.K));

        f.Click("BtnBindMode");
        Assert.Equal("Replaces keys", option.bindModeLabel.text);
        f.Click("BtnControlTap");
        f.Press(Key.J);
        Assert.Equal("J replaces the Tap keys", option.controlsNote.text);
        Assert.Equal("J Pad A", option.tapKeysLabel!.text); // the gamepad's button stays
        // Replacing clears every keyboard key of the action, including the K added a moment ago,
        // and not only the default ones.
        Assert.Equal(KeyAction.None, bindings.ActionOf(Key.K));

        f.Click("BtnControlDefaults");
        // Comparing the formatted text with that of a new KeyBindings covers all the bindings in
        // one step. The stored text must match too: the defaults are written out, not just
        // applied.
        Assert.Equal(new KeyBindings().Format(), bindings.Format());
        Assert.Equal(new KeyBindings().Format(), KorvGameProperty.Instance.GetString(ControlsPref.PrefKey));
        Assert.Equal("Space Up W Pad A", option.tapKeysLabel.text);
        Assert.Equal("The controls are back to the defaults", option.controlsNote.text);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_says_so_on_screen()
    {
        var dir = Directory.CreateTempSubdirectory("quibbet-open-").FullName;
        try
        {
            using var f = new FrontendFixture();
            DataManager.OfferTexts(f.Runtime);
            var scene = f.Load();
            f.Open<OptionDialog>(scene);
            var platform = f.Runtime.Platform;

            // No handler for the address: the desktop's opener says so with its exit code.
            platform.UseDesktopUrlOpener(FakeTool.Write(Path.Combine(dir, "xdg-open"), "#!/bin/sh\necho 'no method available for opening' >&2\nexit 3\n"));
            f.Click("BtnPrivacy");
            // The opener is a separate process that ends in real time, while the game only moves
            // on when stepped. The loop therefore sleeps and steps in turn until the note is up,
            // and gives up after 20 seconds.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (platform.Note is not { IsOpen: true } && DateTime.UtcNow < deadline) { Thread.Sleep(20); f.Step(); }
            Assert.True(platform.Note is { IsOpen: true }, "no note for an address the desktop could not open");
            // Its address goes on the clipboard, for the player to paste in a browser.
            Assert.Equal("This link can't be opened here: its address is on the clipboard", platform.Note!.Text);
            Assert.Equal(OptionDialog.ServicePageUrl("privacy", false), platform.ClipboardText);
            Assert.StartsWith("https://", platform.ClipboardText);
            // The 3 is the exit code of the script written above, which ties the note to the
            // opener's failure.
            Assert.Contains(f.Log, l => l.Contains("xdg-open exited with 3"));

            // Gone by itself after a while; an address the game refuses says so too.
            f.Host.RunFor(5);
            Assert.False(platform.Note.IsOpen);
            // A refusal is known at once from the return value, so a single step is enough for the
            // note and no process is waited for.
            Assert.False(platform.OpenURL("http://example.org/"));
            f.Step();
            Assert.True(platform.Note.IsOpen);
            Assert.Equal("This link can't be opened here", platform.Note.Text); // a refused address is not handed on
            // The clipboard still holds the https address of the first link, so the refused http
            // one was not copied over it.
            Assert.StartsWith("https://", platform.ClipboardText);
        }
        finally { Directory.Delete(dir, true); }
    }
}
