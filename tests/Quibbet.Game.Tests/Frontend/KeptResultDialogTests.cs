using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>
/// The result dialog is kept between deaths rather than built anew: each showing must look and act
/// as a fresh one would, whatever the last one went through.
/// </summary>
public class KeptResultDialogTests
{
    private static ResultDialog Open(PlayHost play, int score, int best, int revives)
    {
        var dialog = UIDialogManager.instance.CreateDialog<ResultDialog>(null, play.Scene.mDialogs)!;
        dialog.setData(false, score, false, best, revives);
        play.Step();
        return dialog;
    }

    [Fact]
    public void A_result_shown_again_is_the_same_dialog_as_it_was_built()
    {
        using var play = PlayHost.Start();
        var first = Open(play, 12, 20, 1);
        var revive = first.mRevive!;
        var home = revive.anchoredPosition;
        float hintAlpha = first.mRestart!.color.a;
        var content = first.transform.Find("Content")!;
        first.SetAverage(7);
        play.RunFor(4.5); // the offer slid away and was hidden; the hint blinks
        Assert.False(first.IsReviveOffered);
        first.CloseDialog();
        play.Step();
        Assert.DoesNotContain("ResultDialog", play.DialogStack);
        Assert.False(first.sceneObject.activeSelf);
        Assert.Equal(0, play.Runtime.Tweens.CountOf(first.mRestart!));

        var again = Open(play, 12, 20, 1);
        Assert.Same(first, again);
        Assert.Equal("ResultDialog", play.DialogStack[^1]);
        Assert.Equal(UIDialog.DialogState.OnTop, again._DialogState.Value);
        Assert.True(again.IsReviveOffered);
        Assert.True(revive.anchoredPosition.X < home.X + 20, $"the revive starts its slide from {home.X}, not from {revive.anchoredPosition.X}");
        Assert.Equal("", again.mAverage!.text);
        Assert.Equal(1, play.Runtime.Tweens.CountOf(again.mRestart!));
        Assert.True(again.mRestart!.color.a <= hintAlpha);
        Assert.True(content.localScale.X < 1f, "it pops in again");

        // And it reports its choice to its new opener, once.
        int closed = 0;
        again.OnBtnClicked = (state, _) => { if (state == UIDialog.DialogState.OnClosed) closed++; };
        play.RunFor(0.5);
        Assert.True(play.Click("BtnClose"));
        play.Step(2);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Deaths_and_restarts_reuse_one_result_and_pile_nothing_up()
    {
        using var play = PlayHost.Start();
        ResultDialog? kept = null;
        int tweensBefore = -1, objectsBefore = -1;
        // Counted from the sixth: the fifth death's review request makes the message box once.
        for (int death = 0; death < 10; death++)
        {
            play.TapAndStep();
            play.KillWithWall();
            var result = play.WaitForResult();
            kept ??= result;
            Assert.Same(kept, result);
            play.RunFor(0.5);
            play.RestartFromResult();
            play.Step(2);
            Assert.DoesNotContain("ResultDialog", play.DialogStack);
            if (death == 5)
            {
                tweensBefore = play.Runtime.Tweens.Count;
                objectsBefore = StateDump.Counts(play.Runtime)["objects"]!.GetValue<int>();
            }
        }
        Assert.Equal(tweensBefore, play.Runtime.Tweens.Count);
        Assert.Equal(objectsBefore, StateDump.Counts(play.Runtime)["objects"]!.GetValue<int>());
    }
}
