/*
 * Checks HeadlessHost and the scripts that drive it, with no window. Host calls such as Tap and
 * Click queue input that later frames deliver; a Probe component records what the game then sees,
 * and button listeners count clicks. Script tests parse timed commands, let a ScriptRunner carry
 * them out on the host's clock, and read back the JSON state file, the log and the counters.
 * Expected frame numbers come from 60 frames a second.
 */
using System.Numerics;
using R3;
using System.Text.Json.Nodes;
using Quibbet.Engine.Hosting;

namespace Quibbet.Engine.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own directory, and
    /// Dispose removes it with the state files inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-host-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Records what the game sees of input and the app's focus.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<(int Frame, TouchPhase Phase, Vector2 Pos, bool FromKey)> Touches = new();
        public readonly List<int> EscapeFrames = new();
        public readonly List<bool> Focus = new();

        protected override void Update()
        {
            for (int i = 0; i < Engine.Input.touchCount; i++)
            {
                var t = Engine.Input.GetTouch(i);
                // Only the start and end of a touch are kept, so a tap gives exactly two entries
                // however many frames lie between them.
                if (t.phase is TouchPhase.Began or TouchPhase.Ended) Touches.Add((Engine.Time.frameCount, t.phase, t.position, t.fromKey));
            }
            if (Engine.Input.GetKeyDown(Key.Escape)) EscapeFrames.Add(Engine.Time.frameCount);
        }

        protected internal override void OnApplicationFocus(bool focused) => Focus.Add(focused);
    }

    /// <summary>
    /// Builds two canvases, each with a button called BtnPlay. The second has sorting order 10, so
    /// its button is the topmost and wins a click by name while it is active. The probe sits on the
    /// first canvas.
    /// </summary>
    private static (Probe probe, Button lower, Button upper) BuildScene(Runtime rt)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);
        var probe = root.AddComponent<Probe>();
        var lower = MakeButton(root, "BtnPlay", new Vector2(200, 400));
        // A second canvas drawn above, with a button of the same name elsewhere: "click" takes the topmost.
        var top = new SceneObject("Dialogs");
        top.AddComponent<Canvas>().sortingOrder = 10;
        var upper = MakeButton(top, "BtnPlay", new Vector2(-100, -300));
        return (probe, lower, upper);
    }

    /// <summary>
    /// Makes a 100 by 80 button under the parent; the position is in canvas units, with y pointing
    /// up.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, Vector2 at)
    {
        var b = new SceneObject(name, parent: parent.transform);
        b.rectTransform!.sizeDelta = new Vector2(100, 80);
        b.rectTransform.anchoredPosition = at;
        b.AddComponent<Image>();
        return b.AddComponent<Button>();
    }

    [Fact]
    public void Host_steps_read_like_a_player_tapping_clicking_and_pressing()
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.SetSize(360, 640); // half size: canvas units are two pixels each
        var (probe, lower, upper) = BuildScene(host.Runtime);
        int lowerClicks = 0, upperClicks = 0;
        lower.AddListener(() => lowerClicks++);
        upper.AddListener(() => upperClicks++);
        host.Step();

        host.Tap();
        // Input calls only queue events. The press arrives in one frame and the release in the
        // next, so two frames complete a tap.
        host.RunFrames(2);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, probe.Touches.Select(t => t.Phase));
        Assert.All(probe.Touches, t => Assert.True(t.FromKey));
        // A tap without a position lands in the middle of the 360 by 640 screen and is marked as
        // coming from a key.
        Assert.Equal(new Vector2(180, 320), probe.Touches[0].Pos);
        Assert.Equal(probe.Touches[0].Frame + 1, probe.Touches[1].Frame); // up a frame after down

        Assert.True(host.Click("BtnPlay"));
        host.RunFrames(2);
        Assert.Equal((0, 1), (lowerClicks, upperClicks));

        host.TapAt(200, 400); // the lower button, by its canvas position
        host.RunFrames(2);
        Assert.Equal((1, 1), (lowerClicks, upperClicks));
        // At half size, 200 and 400 canvas units are 100 and 200 pixels from the centre. Screen y
        // runs down, so the 200 is subtracted: (280, 120).
        Assert.Equal(new Vector2(180 + 100, 320 - 200), probe.Touches[^1].Pos);
        Assert.False(probe.Touches[^1].FromKey);

        upper.sceneObject.SetActive(false);
        Assert.True(host.Click("BtnPlay")); // only the lower one is active now
        host.RunFrames(2);
        Assert.Equal((2, 1), (lowerClicks, upperClicks));

        var log = new List<string>();
        host.Runtime.Log.AddSink(log.Add);
        Assert.False(host.Click("BtnNowhere"));
        // A name that matches nothing returns false and leaves a line in the log; it does not
        // throw.
        Assert.Contains(log, l => l.Contains("click \"BtnNowhere\": no active object"));

        host.Press(Key.Escape);
        host.RunFrames(2);
        Assert.Single(probe.EscapeFrames);
    }

    [Fact]
    public void RunFor_and_RunUntil_count_fixed_frames()
    {
        using var host = new HeadlessHost();
        host.RunFor(1);
        Assert.Equal(60, host.Frame);
        Assert.Equal(1f, host.Runtime.Time.unscaledTime, 4);
        // Frame 90 is 30 frames away, inside the timeout of 60, and the run stops as soon as the
        // condition holds.
        Assert.True(host.RunUntil(() => host.Frame >= 90, timeoutSeconds: 1));
        Assert.Equal(90, host.Frame);
        // A condition that never holds uses up the whole timeout: 0.5 s is 30 frames, so 90
        // becomes 120.
        Assert.False(host.RunUntil(() => false, timeoutSeconds: 0.5));
        Assert.Equal(120, host.Frame);
    }

    [Fact]
    public void A_script_drives_input_handlers_state_and_quit_at_its_times()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var (probe, lower, upper) = BuildScene(rt);
        int upperClicks = 0;
        upper.AddListener(() => upperClicks++);
        rt.Platform.Prefs.SetInt("bgm_mute", 1);
        rt.Platform.Prefs.SetString("userdata.sav", "{}");

        var services = ScriptServices.Of(rt);
        var autoplay = new List<string>();
        // The handler gets the words after the command name, so "autoplay on" passes "on" as a[0].
        services.RegisterCommand("autoplay", a => autoplay.Add(a[0]));
        // Called when the state is written; its result appears in the JSON under "mode".
        services.RegisterStateMember("mode", () => "normal");
        int chosen = -1;
        // OnChoose receives the button's index counted from 0, so "choose 1" picks Cancel.
        var overlay = new Overlay { Kind = "msgbox", Buttons = new[] { "OK", "Cancel" }, OnChoose = i => chosen = i };
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        var statePath = Path.Combine(_dir, "out", "state.json");

        var script = ScriptParser.Parse($"""
            at 0.5 tap
            at 1 click BtnPlay
            at 1.5 press Escape
            at 2 focus lost
            at 2.5 focus gained
            at 3 autoplay on
            at 3 screenshot nowhere.png
            at 3.5 state {statePath}
            at 3.6 choose 1
            at 4 quit
            at 9 tap
            """);
        var runner = new ScriptRunner(rt, script, host.Input);
        runner.Attach();
        // A modal for "choose" to press, opened after the click (a modal takes all input).
        host.RunUntil(() => rt.Time.unscaledTime >= 3.55f, 10);
        // The clock now stands at about 3.55 s: after the state dump at 3.5 s and before "choose
        // 1" at 3.6 s, which needs the overlay to be open.
        rt.Platform.Overlays.Show(overlay);
        // Asks for ten more seconds, but the scripted quit ends the run early.
        host.RunFor(10);

        Assert.True(rt.HasQuit);
        Assert.InRange(host.Frame, 240, 242); // quit at 4 s; the 9 s tap never runs
        // All commands up to and including quit count, even "screenshot", which nothing handles;
        // the tap at 9 s is the one left over.
        Assert.Equal(10, runner.Executed);
        var began = probe.Touches.First(t => t.Phase == TouchPhase.Began);
        // 0.5 s is frame 30; the range leaves room for the frames between a command and its
        // effect.
        Assert.InRange(began.Frame, 30, 33);
        Assert.True(began.FromKey);
        Assert.Equal(1, upperClicks);
        Assert.Single(probe.EscapeFrames);
        Assert.InRange(probe.EscapeFrames[0], 90, 93);
        Assert.Equal(new[] { false, true }, probe.Focus);
        Assert.Equal(new[] { "on" }, autoplay);
        Assert.Contains(log, l => l.Contains("nothing handles \"screenshot\""));
        Assert.Equal(1, chosen);

        var state = JsonNode.Parse(File.ReadAllText(statePath))!.AsObject();
        // 3.5 s at 60 frames a second is frame 210.
        Assert.InRange((int)state["frame"]!, 209, 212);
        Assert.Equal(3.5, (double)state["time"]!, 1);
        Assert.Equal(1.0, (double)state["timeScale"]!);
        Assert.Equal("Empty", (string?)state["scene"]);
        Assert.Equal(1, (int)state["prefs"]!["bgm_mute"]!);
        Assert.Equal("{}", (string?)state["prefs"]!["userdata.sav"]);
        Assert.Equal("normal", (string?)state["mode"]);
        // The path joins the names of parent and child, which tells this button from
        // Dialogs/BtnPlay.
        var btn = state["objects"]!.AsArray().Single(o => (string?)o!["path"] == "Canvas/BtnPlay")!;
        // Position and size come back in canvas units, as BuildScene and MakeButton set them.
        Assert.Equal((200.0, 400.0, 100.0, 80.0, true),
            ((double)btn["x"]!, (double)btn["y"]!, (double)btn["w"]!, (double)btn["h"]!, (bool)btn["active"]!));
    }

    /// <summary>
    /// The script runs on the host's clock, which never holds: it can minimise the app (its clocks
    /// hold, its frames are held) and bring it back. Focus lost is focus only: the app keeps running.
    /// A window's own minimise, when one is registered, takes the command instead.
    /// </summary>
    [Fact]
    public void A_script_minimises_and_restores_on_the_host_clock_and_focus_is_focus_only()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var statePath = Path.Combine(_dir, "s.json");
        var paused = new List<bool>();
        rt.Platform.PauseChanged.Subscribe(p => paused.Add(p));
        host.RunScript(ScriptParser.Parse($"""
            at 0.5 focus lost
            at 1 minimize
            at 3 restore
            at 3.5 focus gained
            at 4 state {statePath}
            """));
        var state = JsonNode.Parse(File.ReadAllText(statePath))!.AsObject();
        Assert.Equal(2.0, (double)state["time"]!, 3);        // held from 1 s to 3 s
        // Held frames are not counted: of 4 s, 2 s ran, which makes about 120 frames.
        Assert.InRange((int)state["frame"]!, 119, 122);
        Assert.Equal(new[] { true, false }, paused);          // focus lost did not pause

        using var windowed = new HeadlessHost();
        var asked = new List<string>();
        ScriptServices.Of(windowed.Runtime).RegisterCommand("minimize", _ => asked.Add("minimize"));
        ScriptServices.Of(windowed.Runtime).RegisterCommand("restore", _ => asked.Add("restore"));
        windowed.RunScript(ScriptParser.Parse("at 0.1 minimize\nat 0.2 restore\n"));
        Assert.Equal(new[] { "minimize", "restore" }, asked);
        // The registered handlers replaced the built-in commands, so the app itself was not
        // paused.
        Assert.False(windowed.Runtime.Platform.IsPaused);
    }

    [Fact]
    public void A_headless_script_run_without_a_frame_limit_ends_after_its_last_command()
    {
        using var host = new HeadlessHost();
        var runner = host.RunScript(ScriptParser.Parse("at 0.5 tap\nat 2 press Space\n"));
        Assert.True(runner.IsFinished);
        // Running out of commands ends the run but does not quit the runtime.
        Assert.False(host.Runtime.HasQuit);
        // The last command comes at 2 s, frame 120, and a frame or more follows so that Space is
        // released too.
        Assert.InRange(host.Frame, 121, 123);

        // A click as the last command still lands: its release comes a frame after its press.
        using var clicker = new HeadlessHost();
        var (_, _, upper) = BuildScene(clicker.Runtime); // "click" takes the topmost of the two
        int clicks = 0;
        upper.AddListener(() => clicks++);
        clicker.RunScript(ScriptParser.Parse("at 0.5 click BtnPlay\n"));
        // RunScript returned only after the queued press and release had both been delivered.
        Assert.Equal(0, clicker.Runtime.Input.PendingEvents);
        Assert.Equal(1, clicks);

        using var limited = new HeadlessHost();
        var cut = limited.RunScript(ScriptParser.Parse("at 0.5 tap\nat 2 press Space\n"), maxFrames: 60);
        Assert.Equal(60, limited.Frame);
        // 60 frames are 1 s, so the tap at 0.5 s ran and the press at 2 s did not.
        Assert.Equal(1, cut.Executed);
    }
}
