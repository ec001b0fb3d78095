using System.Runtime.CompilerServices;
using R3;

namespace Quibbet.Engine;

/// <summary>
/// One running game: its scenes, clocks, input, routines, tweens, physics, resources, preferences and
/// platform services. Everything a game would keep in statics lives here. The app has one runtime;
/// each test makes its own. Static accessors (<see cref="Time"/>, <see cref="Input"/>, ...) read the
/// runtime current on the calling thread, which is the thread that created or last ticked it.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current; // the main thread's runtime; other threads have none

    // Read many times a frame (every Time.deltaTime): the throw is kept out so the read inlines.
    public static Runtime Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _current ?? NoRuntime();
    }

    private static Runtime NoRuntime() => throw new InvalidOperationException(
        "no runtime on this thread: engine state is reached from the main thread only; capture what a worker needs before it starts");

    public static bool HasCurrent => _current != null;

    public Log Log { get; } = new();
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    /// <summary>What keys, gamepad buttons and mouse buttons do (tap, back), by the player's bindings.</summary>
    public KeyRouter Keys { get; }
    public ScreenState Screen { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public SceneManager Scenes { get; }
    public CoroutineRunner Coroutines { get; }
    public InvokeScheduler Invokes { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public ResourceRegistry Resources { get; }
    public AudioSystem Audio { get; }
    public UISystem UI { get; }
    public PlatformServices Platform { get; }
    public RuntimeFrameProvider FrameProvider { get; }
    public Random Random { get; }
    internal Lifecycle Lifecycle { get; } = new();
    public Thread MainThreadId { get; }

    // Per-type services: singletons and other process-wide state the game keeps (never in static fields).
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The runtime's <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<Runtime, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
        // The factory may add services of its own, so the slot is taken after it returns.
        var made = create(this) ?? throw new InvalidOperationException($"the factory of {typeof(T).Name} gave none");
        if (_services.TryGetValue(typeof(T), out found)) return (T)found;
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>The runtime's <typeparamref name="T"/>, or none.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Makes <paramref name="value"/> the runtime's <typeparamref name="T"/>; none removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = value;
    }

    /// <summary>The windowed backend's sound output; none headless (sources keep time without it).</summary>
    public IAudioBackend? AudioBackend { get; set; }

    /// <summary>The windowed backend's video output; none headless.</summary>
    public IVideoBackend? VideoBackend { get; set; }

    /// <summary>Called in the drawing phase (the windowed backend draws here; headless nothing).</summary>
    public Action? Draw { get; set; }

    /// <summary>
    /// Called at the very start of a frame, before the input snapshot, with the unscaled and real
    /// times the frame will end at (scripts, hosts and tests feed here): input queued here is in this
    /// frame's snapshot, as the window's own events are, and acts at the fixed step of its stamp.
    /// </summary>
    public Action<double, double>? BeforeFrame { get; set; }

    private readonly Subject<Unit> _earlyUpdate = new();
    private readonly Subject<Unit> _quitting = new();
    private bool _quitRequested, _quitDone;

    /// <summary>Fires in the early-update phase of every frame (after UI events, before fixed steps).</summary>
    public Observable<Unit> EarlyUpdate => _earlyUpdate;

    /// <summary>Fires once when the application quits, before objects get their quit call.</summary>
    public Observable<Unit> Quitting => _quitting;

    public bool QuitRequested => _quitRequested;

    public Runtime(int seed = 0)
    {
        MainThreadId = Thread.CurrentThread;
        _current = this;
        Random = new Random(seed);
        Keys = new KeyRouter(this);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner(this);
        Invokes = new InvokeScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Resources = new ResourceRegistry(this);
        Audio = new AudioSystem(this);
        UI = new UISystem(this);
        Platform = new PlatformServices(this);
        FrameProvider = new RuntimeFrameProvider(this);
        Input.Overlays = Platform.Overlays;
    }


    /// <summary>
    /// Runs one frame, in this order: <see cref="BeforeFrame"/> (a script's commands), the input
    /// snapshot; time (real step capped, scaled by the time
    /// scale); main-thread callbacks; a pending scene load; Start of new components; early update
    /// (overlay countdowns and UI events, then the early-update streams: the touch pipeline acts here);
    /// the fixed steps the scaled time owes, capped (each: FixedUpdate, then trigger contacts); Update
    /// and the frame streams; routines; tweens; LateUpdate; audio clocks; drawing; end-of-frame
    /// routines; delayed calls, then destroys (so a delayed call's destroy lands this frame); the
    /// preference snapshot; a requested quit.
    /// While the app is paused (minimised, a phone's background) a Tick is held: only the input
    /// snapshot (dropped), <see cref="BeforeFrame"/> and the host's clock run; game time, routines,
    /// tweens, audio clocks and drawing stand still, and main-thread callbacks wait.
    /// </summary>
    public void Tick(double realSeconds)
    {
        if (_current != this) _current = this; // a look costs less than a store (a reference store has a GC barrier)
        if (_quitDone) return;
        var ph = Phases;
        ph?.Begin();
        var t = Time;
        if (FrameTimeSource != null && !Platform.IsPaused) realSeconds = FrameTimeSource(realSeconds);
        // A clock that misread (NaN, infinite, backwards) gives an empty step, not a poisoned clock.
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        float unscaled = (float)Math.Min(realSeconds, t.maximumDeltaTime);
        BeforeFrame?.Invoke(t.unscaledTimeAsDouble + unscaled, t.realtimeSinceStartup + realSeconds);
        if (!Platform.IsPaused) Keys.Poll(t.realtimeSinceStartup + realSeconds);
        Input.BeginFrame();
        t.realtimeSinceStartup += realSeconds;
        if (Platform.IsPaused) // held, also when the script minimised the app just now
        {
            t.unscaledDeltaTime = t.deltaTime = 0;
            if (_quitRequested) DoQuit();
            return;
        }

        t.AdvanceFrame(unscaled);
        float scaled = t.deltaTime;

        ph?.Mark(FramePhase.Input);
        MainThread.Drain(Log);
        Scenes.ApplyPendingLoad();
        ph?.Mark(FramePhase.Queue);
        Lifecycle.RunStarts();
        ph?.Mark(FramePhase.Starts);

        Platform.Overlays.ProcessInput();
        UI.Events.ProcessInput();
        _earlyUpdate.OnNext(Unit.Default);
        Lifecycle.RunEarlyUpdateStreams();
        ph?.Mark(FramePhase.Early);

        int steps = t.TakeFixedSteps(scaled);
        _steps.BeginSteps(t.realtimeSinceStartup, steps, t.FixedAccumulator, t.fixedDeltaTime, t.timeScale);
        t.inFixedStep = true;
        for (int i = 0; i < steps; i++)
        {
            _steps.RunBefore(i, Log);
            BeforeFixedStep?.Invoke();
            Lifecycle.RunFixedUpdate();
            ph?.Mark(FramePhase.Fixed);
            Physics.Step(t.fixedDeltaTime);
            ph?.Mark(FramePhase.Contacts);
            FixedStepCount++;
        }
        t.inFixedStep = false;
        _steps.EndSteps(t.timeScale, Log);
        ph?.Mark(FramePhase.Fixed);

        Lifecycle.RunUpdate();
        FrameProvider.Run();
        ph?.Mark(FramePhase.Update);
        Coroutines.RunFrame();
        ph?.Mark(FramePhase.Routines);
        Tweens.Update(scaled, unscaled);
        ph?.Mark(FramePhase.Tweens);
        Lifecycle.RunLateUpdate();
        ph?.Mark(FramePhase.Late);
        Audio.Update(unscaled);
        ph?.Mark(FramePhase.Audio);

        Draw?.Invoke();
        ph?.Mark(FramePhase.Draw);

        Coroutines.RunEndOfFrame();
        Invokes.Run();
        Scenes.FlushDestroys();
        Lifecycle.Compact();
        Platform.EndOfFrame();
        ph?.Mark(FramePhase.End);

        if (_quitRequested) DoQuit();
    }

    private readonly StepQueue _steps = new();

    /// <summary>When set, each frame's time is split by phase (a profiling aid; off by default).</summary>
    public FramePhases? Phases { get; set; }

    /// <summary>Fixed steps run since start; during a step, the number of the step (from 0).</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>
    /// Raised in every fixed step before the fixed updates, after the actions placed at that step (a
    /// replay's taps go here). Every handler added is called, in the order added.
    /// </summary>
    public event Action? BeforeFixedStep;

    private Func<double, double>? _frameTimeSource;

    /// <summary>
    /// When set, gives the length of each frame in place of the host's measure (which it is passed):
    /// a replay plays its run's own frame times, in the window as headless. A frame has one length, so
    /// there is one source: setting another while one is held throws; its holder sets none to let go.
    /// </summary>
    public Func<double, double>? FrameTimeSource
    {
        get => _frameTimeSource;
        set
        {
            if (value != null && _frameTimeSource != null && value != _frameTimeSource)
                throw new InvalidOperationException("the frame times already come from another source; its holder must release it (set none) first");
            _frameTimeSource = value;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> in this frame's fixed phase, just before the step that covers
    /// <paramref name="realTime"/> (seconds of <see cref="TimeState.realtimeSinceStartup"/>, as input
    /// events are stamped): a tap read at the start of the frame acts at the step it was pressed in.
    /// Call it before the fixed phase (early update); actions run in the order given.
    /// </summary>
    public void AtStepOf(double realTime, Action action) => _steps.Add(realTime, action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>The real moment fixed step <paramref name="index"/> (from 0) of this frame ends (valid once the fixed phase began).</summary>
    public double FixedStepEnd(int index) => _steps.StepEnd(index);

    /// <summary>Asks the app to quit at the end of the frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Asks the app to quit because it cannot go on: the process ends with <paramref name="exitCode"/> and the reason is shown.</summary>
    public void RequestQuit(int exitCode, string reason)
    {
        if (ExitCode == 0) { ExitCode = exitCode; ExitReason = reason; }
        _quitRequested = true;
    }

    /// <summary>0 for a clean quit; set by the first failure that ended the run.</summary>
    public int ExitCode { get; private set; }
    public string? ExitReason { get; private set; }

    /// <summary>Quit now: quit calls, kept objects destroyed, preferences written.</summary>
    public void DoQuit()
    {
        if (_quitDone) return;
        _current = this;
        _quitDone = true;
        _quitRequested = true;
        _quitting.OnNext(Unit.Default);
        Lifecycle.ForEachAlive(static b => b.OnApplicationQuit());
        Scenes.DestroyAll();
        Platform.Shutdown();
    }

    public bool HasQuit => _quitDone;

    /// <summary>Tells every behaviour the app went to the background (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        _current = this;
        if (Platform.IsPaused == paused) return;
        Platform.IsPaused = paused;
        Lifecycle.ForEachAlive(b => b.OnApplicationPause(paused));
    }

    public void SetApplicationFocus(bool focused)
    {
        _current = this;
        if (Platform.IsFocused == focused) return;
        Platform.IsFocused = focused;
        if (!focused) { Input.ReleaseAll(); Keys.ReleaseAll(); }
        Lifecycle.ForEachAlive(b => b.OnApplicationFocus(focused));
    }

    public void Dispose()
    {
        DoQuit();
        if (_current == this) _current = null;
    }
}
