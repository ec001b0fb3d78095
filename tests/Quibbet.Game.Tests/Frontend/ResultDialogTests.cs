/*
 * Opens the result dialog over a running game scene and checks when a revive is offered, how long
 * it can be pressed and where the controls and texts lie. The Open helper creates the dialog,
 * hands it its scores and runs the first step, in that order. After that the tests advance game
 * time past the pop-in or the four-second slide and measure rectangles. Several repeat this at
 * other window sizes, since the layout depends on them.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>The result dialog on its own: the revive offer and slide, the revive press, where its controls sit.</summary>
public class ResultDialogTests
{
    private static ResultDialog Open(PlayHost play, int score, int best, int revives, bool isBest = false)
    {
        var dialog = UIDialogManager.instance.CreateDialog<ResultDialog>(null, play.Scene.mDialogs)!;
        // The data goes in before the first step, so the dialog's start already finds the scores
        // and the number of revives.
        dialog.setData(false, score, isBest, best, revives);
        play.Step();
        return dialog;
    }

    /// <summary>
    /// The rows mark the limits: 9 against a best of 20 gets no offer, but 9 against 18, exactly
    /// half, does. A score of 10 is enough even against 1000. With no revives left 50 against 10
    /// gets nothing, and 0 against 0 still counts as half.
    /// </summary>
    [Theory]
    [InlineData(9, 20, 1, false)]
    [InlineData(9, 18, 1, true)]
    [InlineData(10, 1000, 1, true)]
    [InlineData(50, 10, 0, false)]
    [InlineData(0, 0, 1, true)]
    public void The_revive_is_offered_under_its_rule(int score, int best, int revives, bool shown)
    {
        using var play = PlayHost.Start();
        var dialog = Open(play, score, best, revives);
        Assert.Equal(shown, dialog.mRevive!.sceneObject.activeSelf);
        Assert.Equal(shown, ResultDialog.OffersRevive(revives, score, best));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(360, 960)]
    [InlineData(1920, 1080)]
    public void The_revive_slides_wholly_off_screen_in_four_seconds_and_every_control_sits_above_the_banner(int w, int h)
    {
        using var play = PlayHost.Start();
        play.Runtime.Screen.SetSize(w, h);
        play.Step(2);
        var dialog = Open(play, 12, 20, 1);
        play.RunFor(0.5); // popped in
        var root = (RectTransform)dialog.transform;
        float bottom = root.rect.yMin;
        foreach (var button in dialog.sceneObject.GetComponentsInChildren<Button>())
        {
            var rt = button.rectTransform!;
            // Takes the position as the middle of the button, so half the height below it is the
            // lower edge. That edge must stay at least 112 units above the bottom of the dialog,
            // clear of the banner.
            float low = rt.position.Y - rt.rect.height * 0.5f;
            Assert.True(low >= bottom + 112, $"{button.sceneObject.name} reaches down to {low}, into the banner above {bottom}");
        }
        var restart = dialog.transform.Find("Content/BtnClose")!.rectTransform!;
        var canvas = dialog.sceneObject.GetComponentInParent<Canvas>()!;
        var centre = play.Runtime.UI.CanvasToScreen(new Vector2(restart.position.X, restart.position.Y), canvas);
        // Asks the event system which button a touch at this point would hit, so anything lying
        // over the restart button makes the test fail.
        Assert.Equal("BtnClose", play.Runtime.UI.Events.ButtonAt(centre)?.sceneObject.name);

        play.RunFor(3.3); // 3.8 s since it opened
        Assert.True(dialog.IsReviveOffered);
        play.RunFor(0.3);
        var revive = dialog.mRevive!;
        float left = revive.anchoredPosition.X - revive.rect.width * 0.5f;
        // The slide goes to the right, so the left edge is the last to leave. With a root 720 wide
        // it must reach 360, less half a unit for rounding.
        Assert.True(left >= root.rect.width * 0.5f - 0.5f, $"the revive's left edge {left} is still inside half-width {root.rect.width * 0.5f}");
        Assert.False(dialog.IsReviveOffered);
    }

    [Fact]
    public void A_revive_that_slid_away_stays_away_when_the_window_widens()
    {
        using var play = PlayHost.Start();
        play.Runtime.Screen.SetSize(360, 960);
        play.Step(2);
        var dialog = Open(play, 12, 20, 1);
        var revived = 0;
        dialog.OnRevive = () => revived++;
        play.RunFor(4.2); // the offer is over, the button just past the narrow window's edge
        // In the wider window the spot where the button stopped could be visible again, so being
        // off screen is not enough: it must be inactive.
        play.Runtime.Screen.SetSize(1920, 1080);
        play.Step(2);
        Assert.False(dialog.mRevive!.sceneObject.activeInHierarchy);
        Assert.False(play.Click("BtnRevive"));
        play.Step(2);
        Assert.Equal(0, revived);
    }

    [Fact]
    public void The_average_line_sits_in_the_plate_clear_of_the_digits_and_the_panels_wave()
    {
        using var play = PlayHost.Start();
        var dialog = Open(play, 123, 456, 0);
        // The average is set after the dialog has started, so the line has to accept a late value.
        dialog.SetAverage(99);
        play.RunFor(0.5); // popped in
        var plate = dialog.transform.Find("Content/ScorePlate")!.rectTransform!;
        var (_, plateBottom, plateTop) = Box(plate);
        // The panel's art fills its bottom 80 of 640 rows with its rim and a wave: no text belongs there.
        float waveTop = plateBottom + (plateTop - plateBottom) * 80f / 640f;
        // The wave takes 80 of 640 rows, one eighth: on a plate 400 high the text must start at
        // least 50 above the plate's bottom.
        var (_, low, high) = Box(dialog.mAverage!.rectTransform!);
        var (_, digitsLow, _) = Box(dialog.mScore!.rectTransform!);
        Assert.True(low >= waveTop, $"the average line reaches down to {low}, into the wave above {waveTop}");
        Assert.True(high <= digitsLow, $"the average line reaches up to {high}, into the digits down to {digitsLow}");
        // The two checks above measure the label's box, not its glyphs; they hold for the text
        // only if it fits that box.
        Assert.True(dialog.mAverage.preferredHeight <= high - low);
    }

    private static (float x, float low, float high) Box(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        // Corner 0 is read as the lower left and corner 1 as the upper left, which gives the
        // vertical extent of an unrotated rectangle.
        rt.GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[1].Y);
    }

    [Fact]
    public void Pressing_revive_mid_slide_closes_without_a_close_report_and_revives_once()
    {
        using var play = PlayHost.Start();
        var dialog = Open(play, 12, 20, 1);
        var reports = new List<string>();
        dialog.OnBtnClicked = (s, a) => reports.Add("closed " + s);
        dialog.OnRevive = () => reports.Add("revive");
        play.RunFor(1.5);
        Assert.True(play.Click("BtnRevive"));
        play.Step(2);
        // Reviving closes the dialog but must not also raise OnBtnClicked, or the owner would
        // handle an ended run and a revived one together.
        Assert.Equal(new[] { "revive" }, reports);
        Assert.Empty(play.DialogStack);
        Assert.Equal(1, play.EffectsPlayed("drelly"));
        Assert.False(play.Click("BtnRevive"));
    }
}
