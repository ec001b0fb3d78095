/*
 * Checks that a recording room taken from a runtime belongs to one taker until it is returned, and
 * that a returned room is handed out again emptied, with its buffers kept.
 */
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Replay;

public class RecordingRoomTests
{
    [Fact]
    public void The_room_is_lent_to_one_scene_at_a_time_and_comes_back_empty()
    {
        using var rt = new Runtime();
        var first = RecordingRoom.Take(rt);
        var second = RecordingRoom.Take(rt);
        Assert.NotSame(first, second); // two scenes alive at once record apart

        first.Taps.Add(3); first.Revives.Add(1); first.Frames.Add(1 / 60f); first.Canvas.Add(new ReplayRecord.CanvasShape(0, 540, 960));
        first.Focus.Add(2); first.Checks.Add(new ReplayRecord.RunCheck(0, 1, 2, 3)); first.Path.Add(new ReplayRecord.PathPoint(1, 2, 3, 4, 5));
        RecordingRoom.Return(rt, first);
        var next = RecordingRoom.Take(rt);
        Assert.Same(first, next); // the next scene records into the same room
        Assert.Equal(0, next.Taps.Count + next.Revives.Count + next.Frames.Count + next.Canvas.Count + next.Focus.Count + next.Checks.Count + next.Path.Count);
        // Emptying keeps the lists' capacity, so a run of MaxFrames frames is recorded without
        // them growing.
        Assert.True(next.Path.Capacity > ReplayRecord.MaxFrames && next.Frames.Capacity >= ReplayRecord.MaxFrames);
        // next is still out, so another Take must not hand it over too.
        Assert.NotSame(next, RecordingRoom.Take(rt));
    }
}
