using Quibbet.Engine;

namespace Quibbet.Game.Replay;

/// <summary>
/// Room for the longest run a game scene records (two hours of frames and of the shark's path, taps
/// for far longer than a run lasts; some 11 MB), so recording a run allocates nothing while it is
/// played. It is made once per runtime and lent to one scene at a time: a scene loaded again records
/// into the same room instead of taking it afresh.
/// </summary>
internal sealed class RecordingRoom
{
    public readonly List<long> Taps = new(1 << 14);
    public readonly List<int> Revives = new(2);
    public readonly List<float> Frames = new(ReplayRecord.MaxFrames);
    public readonly List<ReplayRecord.CanvasShape> Canvas = new(4);
    public readonly List<int> Focus = new(1024);
    public readonly List<ReplayRecord.RunCheck> Checks = new(ReplayRecord.MaxFrames / 60 + 256);
    // The shark's place at each frame's end, for a later attempt's ghost: one a frame, the first included.
    public readonly List<ReplayRecord.PathPoint> Path = new(ReplayRecord.MaxFrames + 1);

    private sealed class Shelf
    {
        public RecordingRoom? Free;
    }

    /// <summary>The runtime's room when no scene holds it, else room of the caller's own.</summary>
    public static RecordingRoom Take(Runtime runtime)
    {
        var shelf = runtime.GetOrAdd(static _ => new Shelf());
        var room = shelf.Free ?? new RecordingRoom();
        shelf.Free = null;
        return room;
    }

    /// <summary>Empties every list, keeping its room: a run starts recording here.</summary>
    public void Clear()
    {
        Taps.Clear(); Revives.Clear(); Frames.Clear(); Canvas.Clear();
        Focus.Clear(); Checks.Clear(); Path.Clear();
    }

    /// <summary>Gives the room back, emptied, for the next scene.</summary>
    public static void Return(Runtime runtime, RecordingRoom room)
    {
        room.Clear();
        runtime.GetOrAdd(static _ => new Shelf()).Free = room;
    }
}
