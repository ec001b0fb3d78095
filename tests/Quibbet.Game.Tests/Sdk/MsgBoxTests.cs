/*
 * Tests the message box from both ends: how closing payloads sent by a plugin are read, and how a
 * box behaves when the desktop device shows it. On the device, Show puts a modal overlay on the
 * platform's stack, a choice by script command, click or pointer closes it, and the next frame
 * reports tag and position to the closed callback. SdkRig.Bare is used where no box should appear,
 * SdkRig.WithDevice where one should.
 */
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Tests.Sdk;

public sealed class MsgBoxTests
{
    /// <summary>
    /// A payload is tag_index, and for input boxes tag_index_text. Parts beyond those needed are
    /// dropped, so "7_0_extra" gives 7,0 and the text in "5_0_a_b" ends at the next underscore as
    /// "a". Too few parts, or a tag or index that is no number, mean no callback, which null stands
    /// for.
    /// </summary>
    [Theory]
    [InlineData("OnMsgBoxResult", "2000_1", "2000,1")]
    [InlineData("OnMsgBoxResult", "7_0_extra", "7,0")]
    [InlineData("OnMsgInputBoxResult", "5_0_abc", "5,0,abc")]
    [InlineData("OnMsgInputBoxResult", "5_0_a_b", "5,0,a")]
    [InlineData("OnMsgBoxResult", "x_1", null)]
    [InlineData("OnMsgBoxResult", "12", null)]
    [InlineData("OnMsgBoxResult", "", null)]
    [InlineData("OnMsgInputBoxResult", "5_0", null)]
    [InlineData("OnMsgInputBoxResult", "5_z_abc", null)]
    public void Closing_payloads_are_split_at_underscores_and_bad_ones_are_logged_and_ignored(string message, string payload, string? expected)
    {
        using var rig = SdkRig.Bare();
        var box = KorvGameMsgBox.Instance;
        string? got = null;
        box.SetOnClosed = (tag, index) => got = $"{tag},{index}";
        // Both callbacks write to the same variable in different forms, so a message routed to the
        // wrong one would show up in the comparison.
        box.SetOnInputClosed = (tag, index, text) => got = $"{tag},{index},{text}";
        rig.Runtime.Platform.Bridge.SendMessage(box.sceneObject.name, message, payload);
        rig.Step();
        Assert.Equal(expected, got);
        // The message and its payload are logged whether or not the payload can be read.
        Assert.True(rig.Logged(message + "." + payload));
        if (expected == null) Assert.True(rig.Logged("ignored"));
    }

    [Fact]
    public void On_the_device_a_box_shows_its_labels_takes_all_input_and_reports_the_chosen_position()
    {
        using var rig = SdkRig.WithDevice();
        var box = KorvGameMsgBox.Instance;
        var closed = new List<(int, int)>();
        box.SetOnClosed = (tag, index) => closed.Add((tag, index));
        // The call has three label slots; the null one makes no button, so the overlay lists two.
        box.Show(1000, "Notice", "Quit the game?", new string?[] { "OK", "Cancel", null });
        var overlay = rig.Runtime.Platform.Overlays.TopModal;
        Assert.NotNull(overlay);
        Assert.Equal(("msgbox", 1000), (overlay!.Kind, overlay.Tag));
        Assert.Equal(new[] { "OK", "Cancel" }, overlay.Buttons);
        var modal = StateOf(rig)["modal"]!;
        Assert.Equal("Quit the game?", modal["message"]!.GetValue<string>());

        // Escape and taps do not reach the game while the box is open.
        rig.Runtime.Input.KeyDown(Key.Escape, 0);
        rig.Step();
        Assert.False(rig.Runtime.Input.GetKeyDown(Key.Escape));
        Assert.True(rig.Runtime.Input.Blocked);

        // Chooses by position counted from 0, so "1" is Cancel, and the callback gets (1000, 1).
        Assert.True(ScriptServices.Of(rig.Runtime).TryRun("choose", new[] { "1" }));
        rig.Step();
        Assert.Equal(new[] { (1000, 1) }, closed);
        Assert.Null(rig.Runtime.Platform.Overlays.TopModal);
        Assert.Null(StateOf(rig)["modal"]);
        // With the box gone, a further choice is only logged, since there is nothing left to
        // choose from.
        ScriptServices.Of(rig.Runtime).TryRun("choose", new[] { "0" });
        Assert.True(rig.Logged("no modal overlay is open"));
    }

    [Fact]
    public void A_pressed_button_reports_its_position_in_the_call_even_past_an_empty_slot()
    {
        using var rig = SdkRig.WithDevice();
        var box = KorvGameMsgBox.Instance;
        int? index = null;
        box.SetOnClosed = (_, i) => index = i;
        // The empty first label makes no button, so "Second" is the overlay's only one, yet it
        // must report 1, its slot in the call, and not 0, its place on screen. Callers compare the
        // index with the labels they passed.
        box.Show(5, "t", "m", new string?[] { "", "Second" });
        var overlay = rig.Runtime.Platform.Overlays.TopModal!;
        Assert.Equal(new[] { "Second" }, overlay.Buttons);
        // A real click on the button's object.
        var button = overlay.Root!.GetComponentsInChildren<Button>().Single();
        button.Click();
        rig.Step();
        Assert.Equal(1, index);
    }

    [Fact]
    public void A_pointer_press_and_release_on_a_button_chooses_it_while_the_game_below_sees_no_touch()
    {
        using var rig = SdkRig.WithDevice();
        var host = new HeadlessHost(rig.Runtime);
        int? index = null;
        KorvGameMsgBox.Instance.SetOnClosed = (_, i) => index = i;
        KorvGameMsgBox.Instance.Show(2000, "Review", "Rate us?", new string?[] { "Later", "Review", null });
        host.Step();
        // Two 200-wide buttons 16 apart under the centre of the panel: "Review" sits at (108, -124).
        host.TapAt(108, -124);
        // The press and release are spread over frames, so a touch seen in any one of the three
        // must count against the test; looking only at the last would miss it.
        bool sawTouch = false;
        for (int i = 0; i < 3; i++) { host.Step(); sawTouch |= rig.Runtime.Input.touchCount > 0; }
        Assert.False(sawTouch);
        Assert.Equal(1, index);
    }

    [Fact]
    public void Off_the_device_a_box_shows_nothing_and_nothing_reports()
    {
        using var rig = SdkRig.Bare();
        bool called = false;
        KorvGameMsgBox.Instance.SetOnClosed = (_, _) => called = true;
        KorvGameMsgBox.Instance.Show(1, "t", "m", new string?[] { "OK" });
        // Runs half a second of frames so that a late report would be caught as well as an
        // immediate one.
        rig.RunFor(0.5);
        Assert.Null(rig.Runtime.Platform.Overlays.TopModal);
        Assert.False(called);
    }

    /// <summary>
    /// Builds the dump anew at each call, so it has to be called again after a box closes; a node
    /// taken earlier still describes the open box.
    /// </summary>
    internal static System.Text.Json.Nodes.JsonObject StateOf(SdkRig rig) => StateDump.Build(rig.Runtime);
}
