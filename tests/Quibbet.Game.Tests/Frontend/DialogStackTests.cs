/*
 * Checks how dialogs stack up, answer the back key and report to their opener, and how the manager
 * creates, finds and drops them. Each test loads a scene through FrontendFixture, opens dialogs on
 * it and then presses back, clicks or steps frames. A back press reaches the scene as well as the
 * top dialog, so the tests also look at how many dialogs the scene saw open at that press. f.Stack
 * gives the names of the open dialogs, oldest first.
 */
using Quibbet.Engine;
using Quibbet.Game;
using static Quibbet.Game.Frontend.UIDialog;

namespace Quibbet.Game.Tests.Frontend;

public class DialogStackTests
{
    [Fact]
    public void One_back_press_closes_the_tutorial_without_also_pausing()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        f.Open<TutorialDialog>(scene);

        f.PressBack();
        // With a count of 1 the scene leaves the press to the dialog. Had the dialog left the
        // stack before the scene looked, the count would be 0 and the same press would open the
        // pause dialog.
        Assert.Equal(1, scene.DialogsSeenAtLastPress); // the scene saw the tutorial still open
        Assert.Empty(f.Stack);
        Assert.Contains("OnBtnClose", f.Log);

        f.PressBack(); // now the scene acts: it pauses
        Assert.Equal(new[] { "PauseDialog" }, f.Stack);

        f.PressBack(); // and the next press closes the pause dialog only
        Assert.Empty(f.Stack);
        // The scene receives all three presses, including the two that closed a dialog.
        Assert.Equal(3, scene.BackPresses);
    }

    [Fact]
    public void Each_press_closes_only_the_newest_dialog_then_reaches_the_scene()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var older = f.Open<TutorialDialog>(scene)!;
        var newer = f.Open<PauseDialog>(scene)!;
        Assert.Equal(DialogState.OnUnder, older._DialogState.Value);
        Assert.True(older.sceneObject.activeSelf); // a pause dialog leaves the one below visible

        f.PressBack();
        // The count goes 2, 1 and then 0 over the three presses, and only at 0 does the scene open
        // its pause dialog.
        Assert.Equal(2, scene.DialogsSeenAtLastPress);
        Assert.Equal(new[] { "TutorialDialog" }, f.Stack);
        Assert.Equal(DialogState.OnTop, older._DialogState.Value);
        // The variable still holds its reference, so this is true only through the dialog's own ==
        // operator, which treats a closed dialog as null. Assert.Null would test the bare
        // reference instead.
        Assert.True(newer == null);

        f.PressBack();
        Assert.Equal(1, scene.DialogsSeenAtLastPress);
        Assert.Empty(f.Stack);

        f.PressBack();
        Assert.Equal(new[] { "PauseDialog" }, f.Stack);
    }

    [Fact]
    public void A_hiding_dialog_hides_the_one_below_and_closing_it_shows_it_again_on_top()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var below = f.Open<HidingDialog>(scene)!;
        var above = f.Open<HidingDialog>(scene)!;

        Assert.False(below.sceneObject.activeSelf);
        // A handler of OnCloseDialog therefore cannot take the call as proof that the dialog is
        // gone: this one is only hidden and comes back below.
        Assert.Equal(1, below.HiddenOrClosed); // hiding raises OnCloseDialog
        Assert.Equal(DialogState.OnUnder, below._DialogState.Value);

        f.PressBack(); // the hidden one gets no frames, so only the top one closes
        Assert.True(below.sceneObject.activeSelf);
        Assert.Equal(DialogState.OnTop, below._DialogState.Value);
        Assert.True(f.Dialogs.IsTopDialog(below));
        Assert.Equal(1, above.HiddenOrClosed);
        Assert.True(above == null);
    }

    [Fact]
    public void Closing_by_button_reports_once_even_with_the_back_key_in_the_same_frame_but_closing_by_the_manager_does_not()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var reports = new List<(DialogState, DialogAction)>();

        var pause = f.Open<PauseDialog>(scene)!;
        pause.OnBtnClicked = (s, a) => reports.Add((s, a));
        // The click and the back call both ask for closing before a frame has passed; the list
        // must still hold a single report after the step.
        pause.transform.Find("Panel/BtnPlay")!.GetComponent<Button>()!.Click();
        pause.DoBackButton();
        f.Step();
        Assert.Equal(new[] { (DialogState.OnClosed, DialogAction.None) }, reports);
        Assert.Equal(DialogState.OnClosed, pause._DialogState.Value);

        reports.Clear();
        var other = f.Open<PauseDialog>(scene)!;
        other.OnBtnClicked = (s, a) => reports.Add((s, a));
        // Closing through the manager skips OnBtnClicked, so code that waits for the report must
        // not count on it here.
        f.Dialogs.CloseDialog(other);
        f.Step();
        Assert.Empty(reports);
        Assert.True(other == null);
    }

    [Fact]
    public void Pause_home_reports_ok_and_leaves_the_dialog_to_its_owner()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var pause = f.Open<PauseDialog>(scene)!;
        var reports = new List<(DialogState, DialogAction)>();
        pause.OnBtnClicked = (s, a) => reports.Add((s, a));

        f.Click("BtnHome");
        // Home differs from the play button: the state is None and the action Ok, and the dialog
        // stays on the stack until whoever opened it closes it.
        Assert.Equal(new[] { (DialogState.None, DialogAction.Ok) }, reports);
        Assert.Equal(new[] { "PauseDialog" }, f.Stack);
    }

    [Fact]
    public void Creation_places_dialogs_and_fails_softly_on_bad_templates()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var m = f.Dialogs;

        // Without a parent the dialog lands under the canvas, with one it goes there. Its object
        // carries the plain template name, and a template path with a folder works too.
        var underCanvas = m.CreateDialog<PauseDialog>()!;
        Assert.Equal("Canvas", underCanvas.transform.parent!.name);
        var inDialogs = m.CreateDialog<TutorialDialog>(null, scene.mDialogs)!;
        Assert.Equal("Dialogs", inDialogs.transform.parent!.name);
        Assert.Equal("TutorialDialog", inDialogs.sceneObject.name);
        Assert.IsType<TutorialDialog>(m.CreateDialog<TutorialDialog>("Prefab/TutorialDialog"));

        int before = m.dialogs.Count;
        int logLines = f.Log.Count;
        // An unknown template gives null, with the dialog count and the log both unchanged.
        Assert.Null(m.CreateDialog<UIDialog>("NoSuchDialog"));
        Assert.Equal(before, m.dialogs.Count);
        Assert.Equal(logLines, f.Log.Count);

        Assert.Null(m.CreateDialog<UIDialog>("NotADialog"));
        Assert.Equal(before, m.dialogs.Count);
        // Three dialogs were created above, yet none is on top: creating a dialog does not by
        // itself make it the top one.
        Assert.True(m.GetTopDialog == null);

        // A template that makes another dialog class than the one asked for is the case that
        // throws instead of giving null.
        Assert.Throws<InvalidCastException>(() => m.CreateDialog<PauseDialog>("TutorialDialog"));
    }

    [Fact]
    public void Find_returns_the_oldest_dialog_of_a_class_while_it_is_open()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        // Two pause dialogs are open with a tutorial between them, so the oldest match and the
        // newest one are different objects.
        var first = f.Open<PauseDialog>(scene)!;
        f.Open<TutorialDialog>(scene);
        f.Open<PauseDialog>(scene);

        Assert.Same(first, f.Dialogs.Find<PauseDialog>());
        f.Dialogs.CloseDialog(first); // not on top: removed where it is, the newest is top again
        Assert.Equal(new[] { "TutorialDialog", "PauseDialog" }, f.Stack);
        Assert.Equal(DialogState.OnTop, f.Dialogs.GetLastDialog!._DialogState.Value);
        Assert.NotSame(first, f.Dialogs.Find<PauseDialog>());
    }

    [Fact]
    public void A_scene_change_empties_the_stack_and_the_new_scene_gets_a_fresh_manager()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        f.Open<PauseDialog>(scene);
        // Kept from before the change, because f.Dialogs answers with the new scene's manager
        // afterwards.
        var oldManager = f.Dialogs;

        SceneLoader.instance.LoadScene("OtherScene");
        Assert.Empty(oldManager.dialogs); // told at once, while the old scene still exists
        f.Step(2);

        Assert.True(oldManager == null);
        Assert.Null(f.Dialogs.GetLastDialog);
        Assert.NotSame(oldManager, f.Dialogs);
        Assert.Equal("Canvas", f.Dialogs.MainCanvas!.sceneObject.name);
        // Both scenes have an object named "Canvas", so the scene name is what proves that the
        // manager found the new one.
        Assert.Equal("OtherScene", f.Dialogs.MainCanvas.sceneObject.sceneName);
    }
}
