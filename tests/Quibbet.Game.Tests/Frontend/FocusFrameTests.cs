/*
 * Plays a run to its result dialog and checks two things about the key focus there: the gold frame
 * is drawn in step with the blinking restart hint and stays inside a 360x960 window, and the focus
 * leaves the revive button as it slides off the right edge. Both tests get there through
 * DieAndWaitForResult, then step the host and look again at the state. The first renders the UI
 * into GoldBands, a sink that keeps the frame's rectangles alone; the second compares points on
 * the button, mapped to window pixels, with the window's width.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>The gold focus frame on the result at a narrow window, and the revive sliding away out of the keys' reach.</summary>
public class FocusFrameTests
{
    /// <summary>Where the frame's gold band is drawn this frame, in window pixels (none when no frame).</summary>
    private sealed class GoldBands : IDrawSink
    {
        public readonly List<(Vector2 Min, Vector2 Max)> Rects = new();

        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect localRect, Color color, bool flipX = false, bool flipY = false)
        {
            // The frame is told apart by colour alone: no sprite, red exactly 1, green and blue
            // within 0.001. Alpha is not compared. If the frame's colour changes, this must change
            // with it, or Rects stays empty and the shown frames fail.
            if (sprite != null || color.r != 1f || MathF.Abs(color.g - 0.86f) > 0.001f || MathF.Abs(color.b - 0.25f) > 0.001f) return;
            var a = Vector2.Transform(new Vector2(localRect.xMin, localRect.yMin), toScreen);
            var b = Vector2.Transform(new Vector2(localRect.xMax, localRect.yMax), toScreen);
            // Sorted again after the transform, since one that flips an axis swaps the corners and
            // the window check relies on Min being the smaller.
            Rects.Add((Vector2.Min(a, b), Vector2.Max(a, b)));
        }

        public void DrawText(Text label, in Matrix3x2 toScreen, Color color) { }
        public void DrawTexture(object texture, in Matrix3x2 toScreen, Rect localRect, Color color) { }

        public static GoldBands Of(PlayHost play)
        {
            var sink = new GoldBands();
            CanvasDrawWalk.Render(play.Runtime.UI, sink);
            return sink;
        }
    }

    private static string? Focused(PlayHost play) => play.Runtime.UI.Focus.Focused?.sceneObject.name;

    private static ResultDialog DieAndWaitForResult(PlayHost play, int score)
    {
        play.TapAndStep();
        play.Shark.addPoint(score);
        play.KillWithWall();
        var result = play.WaitForResult();
        play.RunFor(0.6); // the panel pops in
        return result;
    }

    [Fact]
    public void The_restart_frame_is_drawn_only_while_its_hint_shows_and_inside_a_narrow_window()
    {
        using var play = PlayHost.Start(screen: (360, 960));
        var result = DieAndWaitForResult(play, 0);
        Assert.Equal("BtnClose", Focused(play));
        var hint = result.mRestart!;
        int shown = 0, hidden = 0;
        for (int frame = 0; frame < 90; frame++) // two blinks
        {
            play.Step();
            var bands = GoldBands.Of(play).Rects;
            // The hint's alpha after this step decides what is expected: below ShownAlpha no band
            // at all, otherwise at least one.
            if (hint.color.a < CanvasDrawWalk.ShownAlpha)
            {
                hidden++;
                Assert.Empty(bands);
                continue;
            }
            shown++;
            Assert.NotEmpty(bands);
            foreach (var (min, max) in bands)
                Assert.True(min.X >= -0.01f && max.X <= 360.01f && min.Y >= -0.01f && max.Y <= 960.01f, $"a band at {min}..{max} in a 360x960 window");
        }
        // Without this, a hint that never blinked would pass with one of the two branches never
        // tried.
        Assert.True(shown > 0 && hidden > 0, $"{shown} frames shown, {hidden} hidden");
    }

    [Fact]
    public void The_revive_sliding_out_of_the_window_is_no_longer_a_focus_target()
    {
        using var play = PlayHost.Start();
        var result = DieAndWaitForResult(play, 12);
        Assert.True(result.IsReviveOffered);
        play.Press(Key.Up);
        play.Step(2);
        Assert.Equal("BtnRevive", Focused(play));

        var revive = result.mRevive!;
        var canvas = revive.GetComponentInParent<Canvas>()!;
        // Maps a local x on the button to a window x afresh at each call, so the waits below
        // follow the slide.
        float Screen(float x) => play.Runtime.UI.CanvasToScreen(revive.TransformPoint(new Vector2(x, 0)), canvas).X;
        float width = play.Runtime.Screen.width;
        // Partly out, it can still be reached: a keyboard player has the seconds a mouse player has.
        Assert.True(play.RunUntil(() => Screen(revive.rect.xMax) > width + 4, ResultDialog.REVIVE_ANI_DURATION));
        Assert.Equal("BtnRevive", Focused(play));
        // The right edge passed the window first; now the centre has too, so over half the button
        // is out, and that is when the focus must have moved.
        Assert.True(play.RunUntil(() => Screen(revive.rect.center.X) > width + 4, ResultDialog.REVIVE_ANI_DURATION));
        Assert.True(result.IsReviveOffered); // still pressable by the pointer where it shows
        Assert.Equal("BtnClose", Focused(play)); // the focus went back to the main button
        play.RunFor(0.4);
        play.Press(Key.Up);
        play.Step(2);
        Assert.NotEqual("BtnRevive", Focused(play));
        Assert.NotNull(Focused(play));
    }
}
