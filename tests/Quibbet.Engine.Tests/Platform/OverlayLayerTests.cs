/*
 * Walks one OverlayLayer through shows and closes of a non-modal note and two modal overlays,
 * checking after each step which modal is on top and whether the game's input is blocked.
 */
using Quibbet.Engine;
using Quibbet.Engine.Platform;

namespace Quibbet.Engine.Tests.Platform;

public class OverlayLayerTests
{
    [Fact]
    public void Only_open_modal_overlays_hold_the_input_whatever_the_order_of_shows_and_closes()
    {
        using var rt = new Runtime();
        var layer = rt.Platform.Overlays;
        // Modal has to be switched off here; the other two leave it at its default and do hold the
        // input.
        var note = new Overlay { Kind = "note", Modal = false };
        var box = new Overlay { Kind = "msgbox" };
        var ad = new Overlay { Kind = "ad" };

        layer.Show(note);
        rt.Tick(1 / 60.0);
        Assert.False(layer.IsModalOpen);
        Assert.False(rt.Input.Blocked);
        Assert.Null(layer.TopModal);

        layer.Show(box);
        layer.Show(box); // already open: still one
        layer.Show(ad);
        // Input.Blocked is read only after a Tick, while TopModal and IsModalOpen are checked
        // right after a call.
        rt.Tick(1 / 60.0);
        Assert.True(rt.Input.Blocked);
        Assert.Same(ad, layer.TopModal);

        layer.Close(ad);
        layer.Close(ad); // already closed: nothing more
        Assert.Same(box, layer.TopModal);
        Assert.True(layer.IsModalOpen);

        layer.Close(box);
        rt.Tick(1 / 60.0);
        Assert.False(layer.IsModalOpen);
        Assert.False(rt.Input.Blocked);
        Assert.Null(layer.TopModal);

        layer.Show(box); // opens again
        Assert.Same(box, layer.TopModal);
        // Closing the non-modal note must not release the hold that box still has.
        layer.Close(note);
        Assert.True(layer.IsModalOpen);
    }
}
