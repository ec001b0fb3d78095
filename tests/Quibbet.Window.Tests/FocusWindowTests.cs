/*
 * Drives the game from the title to its quit question twice, and each time waits for a named state
 * before sending the next input, so the walk follows the game rather than a timetable. The
 * keyboard test runs the game through GameProcess, reads the numbered JSON states its script
 * writes in order through StateWalk, and sends keys with xdotool. The gamepad test builds the
 * runtime and window in the test process, where PadDriver checks live objects before each frame
 * and holds one button at a time. Both expect nearly the same focus order and the same three
 * deaths, so a change to either usually touches both walks.
 */
using System.Text.Json;
using Quibbet.Engine;
using Quibbet.Engine.Sdl;
using Quibbet.Game;
using SDL;
using QuibbetApp = Quibbet.App;

namespace Quibbet.Window.Tests;

/// <summary>
/// The whole game with no mouse, in its window under the window manager: real X keys in one play
/// through, a gamepad's buttons (SDL's virtual pad, which needs no kernel device) in another. Title,
/// permission, a run, its result and restart, the third death's interstitial, a revive, home, the
/// options and the quit question.
/// </summary>
[Collection("window")]
public sealed class FocusWindowTests(Display display)
{
    // A state file every half second for two and a half minutes: the window plays in real time.
    private static readonly string States = string.Concat(Enumerable.Range(2, 300).Select(i => FormattableString.Invariant($"at {i * 0.5} state s{i}.json\n")));

    /// <summary>
    /// Reads the state files strictly forward, so a condition can only be met by a state later than
    /// the ones that satisfied the step before.
    /// </summary>
    private sealed class StateWalk(GameProcess game)
    {
        /// <summary>
        /// Number of the next file to look at; it begins at 2 because the script's first file is
        /// s2.json, taken at one second.
        /// </summary>
        private int _next = 2;

        /// <summary>The next state that meets <paramref name="wanted"/>, half a second on at least (the guard after a screen opens).</summary>
        public JsonElement Until(Func<JsonElement, bool> wanted, string what)
        {
            // The limit is fixed on entry: 120 files at half a second each give one minute of play
            // for this step. All steps together must also fit before s301.json, the last file the
            // script writes.
            for (int limit = _next + 120; _next < limit; _next++)
            {
                var state = game.State(game.WaitForFile($"s{_next}.json"));
                if (!wanted(state)) continue;
                // The state returned is the one after the match, and it is not tested against the
                // condition again. A match in s10 returns s11 and leaves the next search at s12.
                var settled = game.State(game.WaitForFile($"s{++_next}.json"));
                _next++;
                return settled;
            }
            throw new TimeoutException($"{what}: not within a minute");
        }
    }

    private static string? Focus(JsonElement s) => s.GetProperty("focus").GetString();
    /// <summary>
    /// The kind is read only from an object, since asking any other JSON value for a property
    /// throws; without a modal the result is null.
    /// </summary>
    private static string? ModalKind(JsonElement s) => s.GetProperty("modal").ValueKind == JsonValueKind.Object ? s.GetProperty("modal").GetProperty("kind").GetString() : null;
    private static string[] Dialogs(JsonElement s) => s.GetProperty("dialogs").EnumerateArray().Select(d => d.GetString()!).ToArray();
    private static int Deaths(JsonElement s) => s.GetProperty("deaths").GetInt32();
    /// <summary>
    /// False both for an inactive object and for one that is absent; one active object of that name
    /// is enough for true.
    /// </summary>
    private static bool Active(JsonElement s, string name) =>
        s.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean());

    [WindowFact]
    public void A_whole_play_through_with_the_keyboard_alone()
    {
        using var game = new GameProcess(display, States, true, "--skip-intro", "--ads", "fill=1,delay=0.3");
        var walk = new StateWalk(game);
        // Input is sent without checking its effect, so the caller confirms each key with Until;
        // the pause keeps two keys in a row apart.
        void Key(string key) { game.Xdotool("key", "--window", game.Window, key); Thread.Sleep(150); }

        walk.Until(s => ModalKind(s) == "permission", "the permission dialog");
        // The X focus has to be on the window before the first key, and --sync makes xdotool wait
        // until it is.
        game.Xdotool("windowfocus", "--sync", game.Window);
        // Until matches one state and the assertion checks the following one, so the focus must
        // have stayed on the button across both.
        Assert.Equal("Button0", Focus(walk.Until(s => Focus(s) == "Button0", "its OK focused")));
        Key("Return");
        walk.Until(s => ModalKind(s) == null && Focus(s) == "BtnNormal", "the title on NORMAL");
        Key("Down");
        walk.Until(s => Focus(s) == "BtnHard", "HELL focused");
        Key("Up");
        walk.Until(s => Focus(s) == "BtnNormal", "NORMAL focused again");
        Key("Return");

        // The death count is left to the callers, because it is what tells one run's result from
        // the next.
        bool Result(JsonElement s) => ModalKind(s) == null && Dialogs(s).Contains("ResultDialog") && Focus(s) == "BtnClose";
        // The first run: its result, a revive by the rewarded video, the revived run's result, a restart by the tap key.
        walk.Until(s => s.GetProperty("scene").GetString() == "GameScene" && Dialogs(s).SequenceEqual(["TutorialDialog"]), "a run waiting for its tap");
        Key("space");
        // No key is sent during the run: after its starting tap it is left to end by itself.
        walk.Until(s => Deaths(s) == 1 && Result(s), "the result on TAP TO RESTART");
        Key("Up"); // the revive, while it slides away
        walk.Until(s => Focus(s) == "BtnRevive", "REVIVE focused");
        Key("Return");
        walk.Until(s => ModalKind(s) == "ad", "the rewarded video");
        // The rewarded video closes without a key, unlike the interstitial further down, whose X
        // has to be pressed.
        walk.Until(s => ModalKind(s) == null && !Dialogs(s).Contains("ResultDialog"), "the revived run");
        walk.Until(s => Deaths(s) == 2 && Result(s), "the revived run's result");
        Key("space"); // the tap key restarts, as the strip says
        // The second run's death is the third: the interstitial comes first.
        walk.Until(s => Dialogs(s).SequenceEqual(["TutorialDialog"]), "the next run waiting for its tap");
        Key("space");
        walk.Until(s => ModalKind(s) == "ad" && Focus(s) == "BtnCloseAd", "the interstitial with its X focused");
        Key("Return");
        walk.Until(s => Deaths(s) == 3 && Result(s) && !Active(s, "BtnRevive"), "the result, its revive offer gone");

        Key("Up");
        walk.Until(s => Focus(s) == "BtnFacebook", "share focused");
        Key("Left");
        walk.Until(s => Focus(s) == "BtnHome", "home focused");
        Key("Return");
        walk.Until(s => s.GetProperty("scene").GetString() == "TitleScene" && Focus(s) == "BtnNormal", "the title again, on the mode played last");

        // Two moves are needed because a character takes the focus between NORMAL and the gear, as
        // the gamepad steps show.
        Key("Up");
        Key("Up");
        walk.Until(s => Focus(s) == "BtnOption", "the gear focused");
        Key("Return");
        walk.Until(s => Dialogs(s).SequenceEqual(["OptionDialog"]) && Focus(s) == "BtnBgm", "the options");
        Key("Escape");
        walk.Until(s => Dialogs(s).Length == 0 && Focus(s) == "BtnOption", "the options closed");
        // Escape acts by what is open: it closed the options just before, and on the bare title it
        // raises the quit question.
        Key("Escape");
        walk.Until(s => ModalKind(s) == "msgbox" && Focus(s) == "Button1", "the quit question on Cancel");
        Key("Return");
        walk.Until(s => ModalKind(s) == null, "the question answered no");
        Key("Escape");
        walk.Until(s => ModalKind(s) == "msgbox", "the quit question again");
        Key("Left");
        walk.Until(s => Focus(s) == "Button0", "OK focused");
        Key("Return");
        Assert.Equal(0, game.WaitForExit(30000));
    }

    /// <summary>The same play-through with a gamepad's d-pad, A, and B as back; the game runs in this process, on the pad SDL makes.</summary>
    [WindowFact]
    public void A_whole_play_through_with_a_gamepad_alone()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quibbet-pad-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            using var rt = new Runtime(3);
            rt.Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
            var data = Path.Combine(folder, "data");
            DataFolderCheck.Prepare(data, withDevice: true);
            rt.Platform.SetDataFolder(data);
            rt.Platform.SetLanguage("en");
            rt.Time.UseSystemWallClock();
            var o = new AppOptions { SkipIntro = true, AdDelay = 0.3 };
            var config = GameConfig.Of(rt);
            // The device's content server domain is blanked, while its other settings are kept.
            DeviceWiring.Install(rt, o, config, device => device with { ContentServerDomain = "" });
            GameContent.Register(rt);
            QuibbetApp.Start(rt, o);

            // The cap of 60 * 240 is 14,400 frames, four minutes at 60 a second, so a step that
            // never becomes ready still leads to the assertions below.
            using var window = new SdlHost(rt, new SdlHostOptions { Width = 540, Height = 960, Audio = false, MaxFrames = 60 * 240 });
            DeviceWiring.AttachWindow(rt, window);
            var pad = new PadDriver(rt, window);
            rt.BeforeFrame += (_, _) => pad.Frame();
            // The pad is disposed as soon as the loop ends, even by an exception, while the window
            // and the runtime still exist; those two go at the end of the scope.
            try { window.Run(); }
            finally { pad.Dispose(); }
            // Checked before the quit flag so that a stalled walk fails with the name of the step
            // it was waiting for.
            Assert.True(pad.Done, "the gamepad play-through stopped at: " + pad.Waiting);
            Assert.True(rt.QuitRequested);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>Presses the pad's buttons step by step, each once what it waits for has held for half a second.</summary>
    private sealed class PadDriver : IDisposable
    {
        private readonly Runtime _rt;
        private readonly SdlHost _window;
        private readonly List<(string What, Func<bool> Ready, SDL_GamepadButton Button)> _steps = new();
        private VirtualGamepad? _pad;
        private int _step;
        /// <summary>
        /// Real time in seconds at which the current step was first seen ready, or -1 while it is
        /// not.
        /// </summary>
        private double _readySince = -1;
        /// <summary>
        /// Frame number at which the held button is let go, or -1 when none is held.
        /// </summary>
        private long _releaseAt = -1;
        private SDL_GamepadButton _down;

        /// <summary>
        /// The step index moves on at the press, so this holds from the moment the last button goes
        /// down.
        /// </summary>
        public bool Done => _step >= _steps.Count;
        public string Waiting => Done ? "" : _steps[_step].What;

        private string? Focus => _rt.UI.Focus.Focused?.sceneObject.name;
        private Engine.Platform.Overlay? Modal => _rt.Platform.Overlays.TopModal;
        private static string[] Dialogs => UIDialogManager.instance.DialogClassNames().ToArray();
        private string Scene => _rt.Scenes.ActiveScene.name;
        private static int Deaths => DataManager.instance.PlayCount;

        public PadDriver(Runtime rt, SdlHost window)
        {
            _rt = rt;
            _window = window;
            // SDL names the face buttons by position: south is the one that confirms here, east
            // the one that goes back.
            const SDL_GamepadButton A = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, B = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
                Up = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, Down = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
                Left = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, Start = SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START;
            // Each step pairs a condition with the button pressed once it holds, and that press is
            // what should bring about the next step's condition. The order of the calls below is
            // therefore the walk itself.
            void Step(string what, Func<bool> ready, SDL_GamepadButton button) => _steps.Add((what, ready, button));
            bool Result() => Modal == null && Dialogs.Contains(nameof(ResultDialog)) && Focus == "BtnClose";
            bool Waiting() => Scene == "GameScene" && Dialogs.SequenceEqual([nameof(TutorialDialog)]);

            Step("the permission's OK", () => Modal?.Kind == "permission" && Focus == "Button0", A);
            // The title also has to be free of a current Loading, so the press does not land while
            // one is still up.
            Step("the title on NORMAL", () => Modal == null && Scene == TitleScene.SceneName && Focus == "BtnNormal" && Loading.Current == null, Down);
            Step("HELL focused", () => Focus == "BtnHard", Up);
            Step("NORMAL focused", () => Focus == "BtnNormal", A);
            Step("a run waiting for its tap", Waiting, A);
            Step("the first result", () => Result() && Deaths == 1, Up);
            Step("REVIVE focused", () => Focus == "BtnRevive", A);
            // The rewarded video has no step of its own because it needs no button; this condition
            // simply stays false until the revived run has ended.
            Step("the revived run's result", () => Result() && Deaths == 2, A);
            Step("the next run waiting for its tap", Waiting, A);
            Step("the interstitial's X", () => Modal?.Kind == "ad" && Focus == "BtnCloseAd", A);
            // Comparing with false also demands that the dialog exists, since a missing one gives
            // null, which is not equal to false.
            Step("the result, its revive offer gone", () => Result() && Deaths == 3 && UIDialogManager.instance.Find<ResultDialog>()?.IsReviveOffered == false, Up);
            Step("share focused", () => Focus == "BtnFacebook", Left);
            Step("home focused", () => Focus == "BtnHome", A);
            Step("the title again", () => Scene == TitleScene.SceneName && Focus == "BtnNormal" && Loading.Current == null, Up);
            Step("a character focused", () => Focus == "Mother", Up);
            Step("the gear focused", () => Focus == "BtnOption", A);
            Step("the options", () => Dialogs.SequenceEqual([nameof(OptionDialog)]) && Focus == "BtnBgm", B);
            Step("the options closed", () => Dialogs.Length == 0 && Focus == "BtnOption", Start);
            Step("the quit question on Cancel", () => Modal?.Tag == TitleScene.TAG_EXIT && Focus == "Button1", A);
            // The question was first raised with Start and is raised again with B, so both buttons
            // are tried as back on the title.
            Step("the question answered no", () => Modal == null, B);
            Step("the quit question again", () => Modal?.Tag == TitleScene.TAG_EXIT && Focus == "Button1", Left);
            Step("OK focused", () => Focus == "Button0", A);
        }

        /// <summary>
        /// Runs before each frame and does at most one press: it first deals with a held button,
        /// then times the current step's condition, then presses.
        /// </summary>
        public void Frame()
        {
            long f = _window.FrameCount;
            if (f == 2) _pad = new VirtualGamepad();
            if (_pad == null || Done) return;
            if (_releaseAt >= 0)
            {
                // A button pressed at frame 100 is held through 101 and 102 and released at 103,
                // and the next step's condition is examined in that same frame.
                if (f < _releaseAt) return;
                _pad.SetButton(_down, false);
                _releaseAt = -1;
                if (Done) return;
            }
            var (_, ready, button) = _steps[_step];
            double now = _rt.Time.realtimeSinceStartup;
            // A lapse restarts the wait: ready at 4.0 s, lost at 4.3 and ready again at 4.4 means
            // no press before 4.9.
            if (!ready()) { _readySince = -1; return; }
            if (_readySince < 0) { _readySince = now; return; }
            if (now - _readySince < 0.5) return;
            _pad.SetButton(button, true);
            _down = button;
            _releaseAt = f + 3;
            _readySince = -1;
            _step++;
        }

        /// <summary>
        /// The pad is still null when the loop ended before frame 2.
        /// </summary>
        public void Dispose() => _pad?.Dispose();
    }
}
