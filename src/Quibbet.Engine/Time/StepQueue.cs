namespace Quibbet.Engine;

/// <summary>
/// Actions placed at the fixed step their moment fell in. A frame's fixed steps stand for the real
/// time up to the frame's end, less what the accumulator keeps for the next frame; an action stamped
/// with a moment (a tap's press) runs just before the step that covers it, so its effect starts
/// within one step of the moment whatever the frame rate. A moment before the frame's first step runs
/// at the first step; one in the part of a step the next frame will take waits for that frame's first
/// step. While the game time stands still (time scale 0) there is no step to wait for: they run at once.
/// </summary>
internal sealed class StepQueue
{
    private readonly List<(double At, Action Action)> _items = new(8);
    private readonly List<Action> _due = new(8);
    private double _frameEnd, _stepReal, _remainderReal;
    private int _steps;

    public int Count => _items.Count;

    public void Add(double at, Action action) => _items.Add((at, action));

    /// <summary>Fixes this frame's steps on the real clock: the last ends <paramref name="remainder"/> (scaled seconds) before <paramref name="frameEnd"/>.</summary>
    public void BeginSteps(double frameEnd, int steps, float remainder, float fixedStep, float timeScale)
    {
        _frameEnd = frameEnd;
        _steps = steps;
        _stepReal = timeScale > 0 ? fixedStep / timeScale : 0;
        _remainderReal = timeScale > 0 ? remainder / timeScale : 0;
    }

    /// <summary>The real moment step <paramref name="index"/> (from 0) of this frame ends.</summary>
    public double StepEnd(int index) => _frameEnd - _remainderReal - (_steps - 1 - index) * _stepReal;

    /// <summary>Runs, in their order, the actions due before step <paramref name="index"/> of this frame.</summary>
    public void RunBefore(int index, Log log)
    {
        if (_items.Count != 0) Run(StepEnd(index), log); // nearly every step has none: no clock sums
    }

    /// <summary>After the frame's fixed steps: with the game time held nothing waits.</summary>
    public void EndSteps(float timeScale, Log log)
    {
        if (timeScale <= 0) Run(double.PositiveInfinity, log);
    }

    private void Run(double end, Log log)
    {
        if (_items.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].At < end) _due.Add(_items[i].Action);
            else _items[kept++] = _items[i];
        }
        _items.RemoveRange(kept, _items.Count - kept);
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception e) { log.Write("error: an action placed at its fixed step threw: " + e); }
        }
        _due.Clear();
    }

    public void Clear() => _items.Clear();
}
