using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>
/// Back on the device's boxes and ads: it answers as their no (Cancel, "not now", a lone OK, an ad's
/// X), with the same report a press of that button sends, so what follows is the same.
/// </summary>
public class BackOnBoxesTests
{
    public enum Box { QuitQuestion, LockedNote, ReviewRequest, Interstitial, RewardedVideo }

    // What came of the answer: the open overlay, a quit, the store, the dialogs, the run's revive and score.
    private sealed record Outcome(string? Modal, bool Quit, int Urls, string Dialogs, bool Dead, string Score, string Reports);

    private static void Let(GameTestHost host) => host.RunFor(0.4); // past the moment after an opening press

    /// <summary>Opens the box; then either back or a press of <paramref name="button"/> answers it; what follows.</summary>
    private static Outcome Answer(Box box, bool back, out int button)
    {
        button = box switch { Box.QuitQuestion => 1, _ => 0 };
        if (box is Box.QuitQuestion or Box.LockedNote)
        {
            using var app = new AppHost(new AppHost.Options { SkipIntro = true });
            app.ReachTitle();
            Let(app);
            if (box == Box.QuitQuestion) app.Press(Key.Escape);
            else Assert.True(app.Click(PlayModes.Fantasy.ButtonName));
            app.RunUntil(() => app.Modal?.Kind == "msgbox", "the box");
            Let(app);
            if (back) app.Press(Key.Escape); else app.Choose(button);
            app.Step(3);
            return new Outcome(app.Modal?.Kind, app.Runtime.QuitRequested, app.Runtime.Platform.OpenedUrls.Count, string.Join(",", app.DialogStack), false, "", Reports(app));
        }
        using var play = PlayHost.Start(device: PlayHost.Ads());
        if (box == Box.ReviewRequest) play.Data.PlayCount = 4;
        if (box == Box.Interstitial) play.Data.PlayCount = 2;
        play.TapAndStep();
        play.Shark.addPoint(12);
        play.KillWithWall();
        if (box == Box.RewardedVideo)
        {
            play.WaitForResult();
            play.RunFor(0.3);
            Assert.True(play.Click("BtnRevive"));
        }
        Assert.True(play.RunUntil(() => play.Modal != null, 3));
        Let(play);
        if (back) { play.Press(Key.Escape); play.Step(2); } else play.Modal!.Choose(button);
        play.Step(3);
        return new Outcome(play.Modal?.Kind, false, play.Runtime.Platform.OpenedUrls.Count, string.Join(",", play.DialogStack),
            play.Shark.isDead.Value, play.Scene.mScoreLabel!.text, Reports(play));
    }

    private static string Reports(GameTestHost host)
    {
        lock (host.Log) return string.Join("|", host.Log.Where(l => l.Contains("OnClose MsgBox", StringComparison.Ordinal) || l.Contains("game restart", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Box.QuitQuestion)]
    [InlineData(Box.LockedNote)]
    [InlineData(Box.ReviewRequest)]
    [InlineData(Box.Interstitial)]
    [InlineData(Box.RewardedVideo)]
    public void Back_closes_the_box_as_its_no_button_does(Box box)
    {
        var pressed = Answer(box, back: false, out _);
        var backed = Answer(box, back: true, out _);
        Assert.Null(backed.Modal);
        Assert.Equal(pressed, backed);
        Assert.False(backed.Quit);
        Assert.Equal(0, backed.Urls); // the review's back is "not now", never the store
    }
}
