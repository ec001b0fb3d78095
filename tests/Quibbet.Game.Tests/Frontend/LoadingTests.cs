/*
 * Checks that the loading overlay is reference counted: shows and hides change one static count,
 * and the overlay goes away when the count returns to zero or the scene changes. Destruction lands
 * on a later frame, so the tests step before asking whether an overlay is gone.
 */
using Quibbet.Engine;
using Quibbet.Game;

namespace Quibbet.Game.Tests.Frontend;

public class LoadingTests
{
    [Fact]
    public void The_overlay_stays_until_every_show_is_matched_and_extra_hides_leave_the_count_at_zero()
    {
        using var f = new FrontendFixture();
        f.Load();

        Loading.Show();
        Loading.Show();
        var overlay = Loading.Current!;
        Assert.Equal("Dialogs", overlay.transform.parent!.name);
        Assert.Single(f.Log, "####> Loading Prefab"); // the template is loaded once and kept

        Loading.Hide();
        f.Step();
        // Two shows and one hide leave a count of 1, so the same overlay must survive the frame.
        Assert.True(overlay != null);
        Assert.Equal(1, Loading.LoadCount);

        Loading.Hide();
        f.Step();
        Assert.True(overlay == null);
        Assert.Null(Loading.Current);

        Loading.Hide();
        Assert.Equal(0, Loading.LoadCount);
        Loading.Show();
        // The count went 2, 1, 0, stayed 0 on the extra hide, and is now 1. Had it dropped to -1,
        // this show would reach just 0.
        Assert.Equal(1, Loading.LoadCount); // an unbalanced hide left nothing owed
        Assert.Single(f.Log, "####> Loading Prefab");
    }

    [Fact]
    public void A_scene_change_takes_the_overlay_away_and_resets_the_count()
    {
        using var f = new FrontendFixture();
        f.Load();
        Loading.Show();
        // Both shows are left unmatched on purpose: the scene change has to clear a count of 2, or
        // later hides in the new scene would come up short.
        Loading.Show();

        f.Load("OtherScene");
        Assert.Null(Loading.Current);
        Assert.Equal(0, Loading.LoadCount);
    }

    [Fact]
    public void Hide_then_show_in_one_frame_keeps_the_new_overlay_and_its_count()
    {
        using var f = new FrontendFixture();
        f.Load();
        Loading.Show();
        var first = Loading.Current!;
        Loading.Hide();
        Loading.Show();
        // The old overlay's late destruction must not clear Current or the count, which by now
        // belong to the second overlay.
        f.Step(); // the first overlay is destroyed now

        Assert.True(first == null);
        Assert.NotNull(Loading.Current);
        Assert.Equal(1, Loading.LoadCount);
    }

    [Fact]
    public void Without_a_dialog_root_the_overlay_sits_at_the_scene_root_on_a_canvas_of_its_own()
    {
        using var f = new FrontendFixture(withDialogRoot: false);
        f.Load();
        Loading.Show();
        f.Step();

        var overlay = Loading.Current!;
        Assert.Null(overlay.transform.parent);
        // Outside any canvas the overlay could not be drawn, so it needs its own Canvas, and that
        // canvas must also be registered with the UI.
        Assert.NotNull(overlay.GetComponent<Canvas>());
        Assert.Contains(overlay.GetComponent<Canvas>()!, f.Runtime.UI.Canvases);
    }
}
