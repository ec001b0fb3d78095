namespace Quibbet.Engine.Hosting;

/// <summary>
/// Carries out a script in a running game, headless or windowed: <see cref="Advance"/> runs, once per
/// frame, every command whose time (the host's seconds since launch, which never hold, so a script
/// can minimise the app and bring it back) has come. Input commands (a hold's release too, at its
/// moment) and <c>state</c> are done here; <c>autoplay</c>, <c>choose</c> and <c>screenshot</c> go to the handlers
/// registered in <see cref="ScriptServices"/> (<c>choose</c> falls back to the open modal overlay).
/// Attach it to <see cref="Runtime.BeforeFrame"/> or call <see cref="Advance"/> yourself.
/// </summary>
public sealed class ScriptRunner
{
    // Frame times add up in floats: 60 steps of 1/60 s may land a hair under 1 s.
    private const double Slack = 1e-3;

    private readonly Runtime _runtime;
    private readonly ScriptedInput _input;
    private int _next;
    private bool _attached;

    public ScriptRunner(Runtime runtime, Script script, ScriptedInput? input = null)
    {
        _runtime = runtime;
        Script = script;
        _input = input ?? new ScriptedInput(runtime);
    }

    public Script Script { get; }

    /// <summary>Every command has run and every held key is up again.</summary>
    public bool IsFinished => _next >= Script.Commands.Count && _releases.Count == 0;

    // Keys a hold put down, with the moment each goes up, earliest first.
    private readonly List<(double At, Key Key)> _releases = new();

    /// <summary>Commands run so far.</summary>
    public int Executed => _next;

    /// <summary>Runs from the runtime's frame, before its input snapshot.</summary>
    public void Attach()
    {
        if (_attached) return;
        _attached = true;
        _runtime.BeforeFrame += OnFrame;
    }

    public void Detach()
    {
        if (!_attached) return;
        _attached = false;
        _runtime.BeforeFrame -= OnFrame;
    }

    private void OnFrame(double unscaledEnd, double realEnd)
    {
        // A paused app drops the frame's input, so input commands wait for it to come back.
        if (!_runtime.Platform.IsPaused) AdvanceInput(unscaledEnd, realEnd);
        Advance();
    }

    private static bool IsInput(ScriptCommandKind k) => k is ScriptCommandKind.Tap or ScriptCommandKind.TapAt or ScriptCommandKind.Click or ScriptCommandKind.Press or ScriptCommandKind.Hold;

    /// <summary>
    /// Before the frame's input snapshot: the input commands at the head of the script that fall in
    /// the coming frame go in now, stamped with their own moment, so each acts at the fixed step its
    /// time falls in. Anything else waits for <see cref="Advance"/> (and keeps its order).
    /// </summary>
    public void AdvanceInput(double unscaledEnd, double realEnd)
    {
        // Script times are on the host's clock, as the input's own stamps are.
        var commands = Script.Commands;
        while (!_runtime.QuitRequested)
        {
            bool command = _next < commands.Count && IsInput(commands[_next].Kind) && commands[_next].Time <= realEnd + Slack;
            bool release = _releases.Count > 0 && _releases[0].At <= realEnd + Slack;
            if (release && (!command || _releases[0].At <= commands[_next].Time))
            {
                var (at, key) = _releases[0];
                _releases.RemoveAt(0);
                _input.Hold(key, down: false, Math.Min(realEnd, at));
                continue;
            }
            if (!command) break;
            var c = commands[_next++];
            _stamp = Math.Min(realEnd, c.Time);
            try { Execute(c); }
            finally { _stamp = null; }
        }
    }

    private double? _stamp;

    /// <summary>Runs every command that is due at the host's current time.</summary>
    public void Advance()
    {
        double now = _runtime.Time.realtimeSinceStartup;
        var commands = Script.Commands;
        while (_releases.Count > 0 && _releases[0].At <= now + Slack && (_next >= commands.Count || _releases[0].At <= commands[_next].Time))
        {
            var (at, key) = _releases[0];
            _releases.RemoveAt(0);
            _input.Hold(key, down: false, Math.Min(now, at));
        }
        while (_next < commands.Count && commands[_next].Time <= now + Slack && !_runtime.QuitRequested)
        {
            var c = commands[_next++];
            try { Execute(c); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _runtime.Log.Write($"error: script {c}: {e.Message}");
            }
        }
    }

    private void Execute(ScriptCommand c)
    {
        _runtime.Log.Write($"script: {c}");
        var services = ScriptServices.Of(_runtime);
        switch (c.Kind)
        {
            case ScriptCommandKind.Tap: _input.Tap(_stamp); break;
            case ScriptCommandKind.TapAt: _input.TapAt(c.X, c.Y, _stamp); break;
            case ScriptCommandKind.Click: _input.Click(c.Argument, _stamp); break;
            case ScriptCommandKind.Press: _input.Press(c.Key, _stamp); break;
            case ScriptCommandKind.Hold:
            {
                double at = _stamp ?? _runtime.Time.realtimeSinceStartup;
                _input.Hold(c.Key, down: true, at);
                int i = _releases.Count;
                while (i > 0 && _releases[i - 1].At > at + c.Seconds) i--;
                _releases.Insert(i, (at + c.Seconds, c.Key));
                break;
            }
            case ScriptCommandKind.Focus: _input.Focus(c.On); break;
            case ScriptCommandKind.Minimize:
            case ScriptCommandKind.Restore:
                // The window minimises itself when it can; without one the app goes to the background directly.
                bool minimize = c.Kind == ScriptCommandKind.Minimize;
                if (!services.TryRun(minimize ? "minimize" : "restore", c.Args)) _input.Minimize(minimize);
                break;
            case ScriptCommandKind.Quit: _runtime.RequestQuit(); break;
            case ScriptCommandKind.State: StateDump.Write(_runtime, c.Argument); break;
            case ScriptCommandKind.Choose:
                if (services.TryRun("choose", c.Args)) break;
                if (_runtime.Platform.Overlays.TopModal is { } modal) modal.Choose(c.Index);
                else _runtime.Log.Write($"warning: script {c}: no modal overlay is open");
                break;
            case ScriptCommandKind.Autoplay:
            case ScriptCommandKind.Screenshot:
                var name = c.Kind == ScriptCommandKind.Autoplay ? "autoplay" : "screenshot";
                if (!services.TryRun(name, c.Args)) _runtime.Log.Write($"warning: script {c}: nothing handles \"{name}\" in this run");
                break;
        }
    }
}
