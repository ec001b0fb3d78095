namespace Quibbet.Engine.Hosting;

/// <summary>
/// Runs a game without a window at fixed 1/60 s frames, with input as a player gives it. Tests read as
/// steps over it: <c>host.Tap(); host.RunFor(0.5); Assert...</c>. The executable's headless mode runs
/// the same host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(int seed = 0) : this(new Runtime(seed)) { }

    public HeadlessHost(Runtime runtime)
    {
        Runtime = runtime;
        Input = new ScriptedInput(runtime);
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }

    public int Frame => Runtime.Time.frameCount;

    /// <summary>How long a frame waits for the loads it expects before it goes on without them.</summary>
    public static readonly TimeSpan LoadWaitLimit = TimeSpan.FromSeconds(60);

    /// <summary>Runs one frame, once every load the game waits for has come in (so frames replay whatever the machine's speed).</summary>
    public void Step()
    {
        if (!_gaveUpWaiting && !Runtime.MainThread.WaitForExpected(LoadWaitLimit))
        {
            _gaveUpWaiting = true;
            Runtime.Log.Write($"warning: a background load took longer than {LoadWaitLimit.TotalSeconds:0} s; the run goes on without waiting for it");
        }
        Runtime.Tick(FrameSeconds);
    }

    private bool _gaveUpWaiting;

    /// <summary>Runs <paramref name="frames"/> frames (fewer when the app quits).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Runtime.HasQuit; i++) Step();
    }

    /// <summary>Runs for <paramref name="seconds"/> of unscaled time, whole frames.</summary>
    public void RunFor(double seconds) => RunFrames(FramesFor(seconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before the first and after each frame); false when it did not within the time-out.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        if (condition()) return true;
        int limit = FramesFor(timeoutSeconds);
        for (int i = 0; i < limit && !Runtime.HasQuit; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    // A player's deliberate press: it comes once a screen or dialog just opened takes presses (the
    // input's guard after the press that opened it). Input.* presses at once, guard or not.
    public void Tap() { AwaitPresses(); Input.Tap(); }
    public void TapAt(float x, float y) { AwaitPresses(); Input.TapAt(x, y); }
    public bool Click(string name) { AwaitPresses(); return Input.Click(name); }
    public void Press(Key key) { AwaitPresses(); Input.Press(key); }

    private void AwaitPresses()
    {
        while (Runtime.Input.PressesGuardedUntil >= Runtime.Time.realtimeSinceStartup && !Runtime.HasQuit) Step();
    }
    public void Focus(bool focused) => Input.Focus(focused);
    public void Minimize() => Input.Minimize(true);
    public void Restore() => Input.Minimize(false);

    /// <summary>
    /// Runs <paramref name="script"/> to its end: frames until its last command has run and its input
    /// has landed (a click's release comes a frame after its press), or until the app quits, or
    /// <paramref name="maxFrames"/>.
    /// </summary>
    public ScriptRunner RunScript(Script script, long? maxFrames = null)
    {
        var runner = new ScriptRunner(Runtime, script, Input);
        runner.Attach();
        try
        {
            long frames = 0;
            while (!Runtime.HasQuit && (maxFrames == null || frames < maxFrames))
            {
                if (runner.IsFinished && maxFrames == null) { FinishInput(); break; }
                Step();
                frames++;
            }
        }
        finally { runner.Detach(); }
        return runner;
    }

    /// <summary>Steps until every queued input event is in a frame's snapshot (at least one frame).</summary>
    public void FinishInput()
    {
        // Each frame takes at most one phase change per finger and key: a handful of frames drains any script's input.
        for (int i = 0; i < 16 && !Runtime.HasQuit; i++)
        {
            Step();
            if (Runtime.Input.PendingEvents == 0) return;
        }
    }

    private static int FramesFor(double seconds) => seconds <= 0 ? 0 : (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);

    public void Dispose() => Runtime.Dispose();
}
