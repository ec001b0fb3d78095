/*
 * Boots the game to its title or into a run at a chosen window size and measures what is drawn
 * there. Span gives a layer's edges in canvas units for the water test, and AssertPressable gives
 * button sizes in screen pixels for the narrow window test. The window size is set before the
 * title is reached or the run is started, so the layout under test is built for it. The lock test
 * and the Share test read sprites, the clipboard and the log instead of sizes. Each host is
 * disposed when its test, or its block, ends.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>The title on odd window shapes, space fantasy's lock, the buttons a narrow window keeps pressable, and Share.</summary>
public class TitleShapesAndShareTests
{
    /// <summary>Left and right edge, in canvas units, of an object's rectangle as drawn.</summary>
    private static (float Left, float Right) Span(Transform t)
    {
        // The two edge points are taken at the rectangle's mid height and sent through
        // TransformPoint, so the offset and scale of the parents count. Min and Max put them in
        // order again when a negative scale has mirrored the object.
        var r = t.rectTransform!.rect;
        var a = t.TransformPoint(new Vector2(r.xMin, r.center.Y));
        var b = t.TransformPoint(new Vector2(r.xMax, r.center.Y));
        return (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
    }

    // 1900x400 and 1600x500 showed black bands beside the water; 2600x400 is past what the tiles reach.
    [Theory]
    [InlineData(1900, 400)]
    [InlineData(1600, 500)]
    [InlineData(2600, 400)]
    [InlineData(360, 960)]
    public void The_titles_water_fills_the_window_through_the_drift(int w, int h)
    {
        using var app = new AppHost(new() { SkipIntro = true });
        app.Runtime.Screen.SetSize(w, h);
        app.ReachTitle();
        var water = SceneObject.Find("CanvasBg")!.transform.Find("Water")!;
        // The edges are compared with -half and +half, so x = 0 is taken as the middle of the
        // canvas.
        float half = ((RectTransform)water.parent!).rect.width / 2;
        // The looks fall at 0, 17, 34 and 51 s. Since 17 s divides none of the drift times, each
        // look meets another phase: in the 24 s drift they are 0, 17, 10 and 3 s.
        for (int look = 0; look < 4; look++)
        {
            // Each layer is a row of touching copies: its outermost copies must reach both edges.
            foreach (var layer in new[] { "bg_base", "bg_fish1", "bg_fish2", "bg_coral", "bg_sky", "bg_ground" })
            {
                var root = water.Find(layer)!;
                var parts = root.sceneObject.GetComponentsInChildren<SpriteRenderer>().Select(s => Span(s.transform)).ToList();
                Assert.True(parts.Min(p => p.Left) <= -half && parts.Max(p => p.Right) >= half,
                    $"{layer} spans {parts.Min(p => p.Left):F0}..{parts.Max(p => p.Right):F0} of ±{half:F0} at {w}x{h}");
            }
            app.RunFor(17); // a fish layer's drift is 24 s and 40 s, the coral's 60 s
        }
    }

    [Fact]
    public void Space_fantasy_looks_locked_until_a_record_opens_it()
    {
        using var app = new AppHost(new() { SkipIntro = true });
        var title = app.ReachTitle();
        var button = title.mButtons!.Find(PlayModes.Fantasy.ButtonName)!;
        var padlock = button.Find(TitleScene.ModeLockName)!;
        Assert.Equal(PlayModes.Fantasy.ButtonSprite + TitleScene.LockedSpriteSuffix, button.sceneObject.GetComponent<Image>()!.sprite!.path);
        Assert.True(padlock.sceneObject.activeInHierarchy);
        // The pattern passes both when the normal mode's button has no padlock at all and when it
        // has one that is switched off.
        Assert.False(title.mButtons.Find(PlayModes.Normal.ButtonName)!.Find(TitleScene.ModeLockName) is { } l && l.sceneObject.activeSelf);

        // The record goes in before the refresh, and the same button and padlock found above are
        // read again: the refresh changes them in place. A best of 10 in hell is enough to open
        // the mode.
        app.Data.setBestScore(PlayModes.Hell, 10);
        title.RefreshModeLocks();
        Assert.Equal(PlayModes.Fantasy.ButtonSprite, button.sceneObject.GetComponent<Image>()!.sprite!.path);
        Assert.False(padlock.sceneObject.activeSelf);
    }

    /// <summary>Every button that shows, in pixels on screen, at least <paramref name="least"/> each way.</summary>
    private static void AssertPressable(string where, float least)
    {
        // Counts the buttons measured, since a search that found none would otherwise pass.
        int seen = 0;
        foreach (var button in SceneObject.FindObjectsOfType<Button>())
        {
            // Hidden buttons cannot be pressed, and a dialog's back panel is left out by name;
            // neither is measured or counted.
            if (!button.sceneObject.activeInHierarchy || button.sceneObject.name == UIDialog.BackPanelName) continue;
            var canvas = button.sceneObject.GetComponentInParent<Canvas>();
            if (canvas == null) continue;
            var t = button.transform;
            var r = t.rectTransform!.rect;
            // Two opposite corners give the size in canvas units, and scaleFactor turns it into
            // pixels: 100 units at a factor of 0.5 are 50 px, which passes a least of 44.
            var a = t.TransformPoint(new Vector2(r.xMin, r.yMin)) * canvas.scaleFactor;
            var b = t.TransformPoint(new Vector2(r.xMax, r.yMax)) * canvas.scaleFactor;
            float width = MathF.Abs(b.X - a.X), height = MathF.Abs(b.Y - a.Y);
            Assert.True(width >= least && height >= least, $"{where}: {button.sceneObject.name} is {width:F0}x{height:F0} px");
            seen++;
        }
        Assert.True(seen > 0, $"{where}: only {seen} buttons");
    }

    [Fact]
    public void In_a_narrow_window_no_button_is_under_44_px_either_way()
    {
        // The block disposes the title's app before PlayHost starts a game below, because the
        // button search is static and not tied to one host.
        using (var app = new AppHost(new() { SkipIntro = true }))
        {
            app.Runtime.Screen.SetSize(360, 960);
            app.ReachTitle();
            AssertPressable("title", 44);
            app.Click("BtnOption");
            app.Step(10);
            AssertPressable("options", 44);
            app.Press(Key.Escape);
            app.Step(10);
            app.Click("Father"); // a locked character: the sibling app's offer
            app.Step(10);
            // Makes sure the click opened this dialog; otherwise the next check would measure the
            // title's buttons again.
            Assert.Equal(new[] { "AppJumpDialog" }, app.DialogStack);
            AssertPressable("app jump", 44);
        }
        using var play = PlayHost.Start(screen: (360, 960));
        AssertPressable("run", 44);
        var pause = UIDialogManager.instance.CreateDialog<PauseDialog>(null, play.Scene.mDialogs)!;
        play.Step(30);
        AssertPressable("pause", 44);
        // Closed before the result opens, so that the last check is about the result's buttons.
        UIDialogManager.instance.CloseDialog(pause);
        var result = UIDialogManager.instance.CreateDialog<ResultDialog>(null, play.Scene.mDialogs)!;
        result.setData(false, 12, false, 20, 1);
        play.Step(30);
        AssertPressable("result", 44);
    }

    [Fact]
    public void Share_puts_a_line_with_the_score_on_the_clipboard_and_says_so()
    {
        using var play = PlayHost.Start(DataManager.GAME_MODE.MODE_HELL);
        DataManager.OfferTexts(play.Runtime);
        var platform = play.Runtime.Platform;
        var log = new List<string>();
        play.Runtime.Log.AddSink(log.Add);
        var result = UIDialogManager.instance.CreateDialog<ResultDialog>(null, play.Scene.mDialogs)!;
        result.setData(true, 37, false, 40, 0);
        play.Step(30);

        // The click's own outcome is asserted first, so a button that cannot be clicked fails here
        // and not as a wrong clipboard text.
        Assert.True(play.Click("BtnFacebook"));
        play.Step(2);
        // The 37 is the second value given to setData, and the mode in brackets is the one the run
        // was started in.
        Assert.Equal("I scored 37 in Quibbet (hell)!", platform.ClipboardText);
        Assert.True(platform.Note is { IsOpen: true, Text: "Copied to the clipboard" });

        // A clipboard that refuses the line: the note says it was not copied, and the old line stays.
        platform.ClipboardWriter = _ => false;
        // The handler is called directly and no frame is stepped after it, so the note must carry
        // its new text by the time the call returns.
        result.OnBtnFacebook();
        Assert.Equal("I scored 37 in Quibbet (hell)!", platform.ClipboardText);
        Assert.Equal("Couldn't copy to the clipboard", platform.Note!.Text);
        Assert.Contains(log, l => l.Contains("share: the clipboard did not take the line"));
    }
}
