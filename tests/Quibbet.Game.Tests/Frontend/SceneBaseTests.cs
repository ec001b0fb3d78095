/*
 * Loads scenes through FrontendFixture on a headless runtime and checks what surrounds a scene:
 * canvas scaling, the content check after a long absence, the back stack and the way SceneLoader
 * changes scenes. Every test builds its own fixture and calls Load first. A new screen size or a
 * scene request is then given frames to take effect before the result is read.
 * BackBtnManager.instance and SceneLoader.TargetSceneName are reached statically, yet the
 * assertions count on them starting empty for a new fixture.
 */
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game;
using R3;

namespace Quibbet.Game.Tests.Frontend;

public class SceneBaseTests
{
    [Theory]
    [InlineData(960, 1280, true, 1f)]    // 4:3, ratio 1.33: fit by height
    [InlineData(720, 1560, true, 0f)]    // a 9:19.5 phone keeps the scene's setting
    [InlineData(720, 1280, false, 0f)]   // 16:9 exactly (1.78) keeps it; a missing dialog canvas is skipped
    public void Canvases_squarer_than_16_by_9_fit_the_height(int width, int height, bool withDialogCanvas, float expected)
    {
        using var f = new FrontendFixture(width, height, withDialogCanvas);
        f.Load();
        var names = withDialogCanvas ? new[] { "CanvasBg", "Canvas", "CanvasDialog" } : new[] { "CanvasBg", "Canvas" };
        foreach (var name in names)
        {
            var canvas = SceneObject.Find(name)!.GetComponent<Canvas>()!;
            Assert.Equal(expected, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
            // The canvases are laid out for 720 by 1280. At 960 by 1280, matching the height gives
            // 1280 / 1280 = 1, where matching the width would give 960 / 720 = 1.33. In the other
            // two rows the expected factor is 720 / 720 = 1.
            Assert.Equal(expected == 1f ? height / 1280f : width / 720f, canvas.scaleFactor, 3); // applied at once
        }
    }

    [Fact]
    public void A_window_resized_to_a_square_fits_by_height_and_back_to_tall_restores_the_scene_setting()
    {
        using var f = new FrontendFixture();
        f.Load();
        var scaler = SceneObject.Find("Canvas")!.GetComponent<CanvasScaler>()!;

        // A ratio of 1 is below 16:9 (1.78), so the height wins; 1400 / 720 is 1.94, above it, so
        // the scene's own 0 must come back. The scaler was fetched before either resize, so the
        // live component has to change, without a reload.
        f.Runtime.Screen.SetSize(1000, 1000);
        f.Step();
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        f.Runtime.Screen.SetSize(720, 1400);
        f.Step();
        Assert.Equal(0f, scaler.matchWidthOrHeight);
    }

    private sealed class Startup : IStartupServices
    {
        public bool IsInit { get; set; } = true;
        /// <summary>
        /// Counts the calls to InitPatcher, which is how a test sees that the content check was run
        /// again.
        /// </summary>
        public int Checks;
        public void InitPatcher() => Checks++;
    }

    /// <summary>
    /// The limit is strict: 61 seconds away reruns the check and 60 does not. With IsInit false
    /// even 61 seconds reruns nothing.
    /// </summary>
    [Theory]
    [InlineData(61, true, 1)]
    [InlineData(60, true, 0)]
    [InlineData(61, false, 0)]
    public void Coming_back_after_more_than_a_minute_reruns_the_content_check(int secondsAway, bool startupReady, int expectedChecks)
    {
        using var f = new FrontendFixture();
        var startup = new Startup { IsInit = startupReady };
        f.Runtime.Set<IStartupServices>(startup);
        f.Load();

        // Minimised for that long, as a script does it: the headless wall clock follows the host's clock, which never holds.
        double now = f.Runtime.Time.realtimeSinceStartup;
        // Script times are absolute, so both are offset from the current clock, which the boot has
        // already moved. Invariant formatting keeps the decimal separator a dot whatever culture
        // the machine uses.
        var away = new ScriptRunner(f.Runtime, ScriptParser.Parse(FormattableString.Invariant($"at {now} minimize\nat {now + secondsAway} restore\n")));
        away.Attach();
        // At 0.1 s a tick, 61 seconds take 610 ticks; the 20 extra leave two seconds of slack. The
        // bound stops a script that never finishes from hanging the test, and the next assertion
        // reports that case.
        for (int i = 0; i < secondsAway * 10 + 20 && !away.IsFinished; i++) f.Runtime.Tick(0.1);
        Assert.True(away.IsFinished);
        Assert.False(f.Runtime.Platform.IsPaused);

        Assert.Equal(expectedChecks, startup.Checks);
    }

    [Fact]
    public void The_back_stack_holds_the_current_scene_only_and_reaches_the_newest()
    {
        using var f = new FrontendFixture();
        var first = f.Load();
        Assert.Same(first, BackBtnManager.instance.getCurrHandler());
        Assert.Null(BackBtnManager.instance.getPreviousHandler());

        var second = f.Load("OtherScene");
        // Loading the second scene must have taken the first one's handler off, or two entries
        // would be listed here.
        Assert.Equal(new[] { second }, BackBtnManager.instance.Handlers);
        BackBtnManager.instance.popHandler(first); // not on the stack: nothing happens
        Assert.Single(BackBtnManager.instance.Handlers);
    }

    [Fact]
    public void The_default_back_action_loads_the_previous_registered_scene()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        var root = new SceneObject("OtherScene", rect: false);
        var extra = root.AddComponent<BaseScene>();
        BackBtnManager.instance.pushHandler(extra);
        var older = new SceneObject("TestScene", rect: false).AddComponent<BaseScene>();
        BackBtnManager.instance.pushHandler(older);

        older.onBackBtnClicked(); // the previous registered scene is "OtherScene"'s root
        // No frame runs after the back action, so this reads the request still pending, not a
        // finished load.
        Assert.Equal("OtherScene", f.Runtime.Scenes.PendingLoad);
    }

    [Fact]
    public void Loading_a_scene_publishes_its_name_once_and_an_unknown_name_changes_nothing()
    {
        using var f = new FrontendFixture();
        f.Load();
        var heard = new List<string>();
        // Usings are disposed in reverse order, so the subscription ends before the fixture goes
        // down.
        using var sub = SceneLoader.TargetSceneName.Subscribe(heard.Add);
        Assert.Equal(new[] { "" }, heard); // the current value at once: empty before the first load

        SceneLoader.instance.LoadScene("OtherScene");
        f.Step(2);
        SceneLoader.instance.LoadScene("OtherScene"); // reloads, but tells nobody
        f.Step(2);
        Assert.Equal(new[] { "", "OtherScene" }, heard);
        Assert.Equal("OtherScene", f.Runtime.Scenes.ActiveScene.name);

        SceneLoader.instance.LoadScene("NoSuchScene");
        f.Step(2);
        Assert.Equal("OtherScene", f.Runtime.Scenes.ActiveScene.name);
        // A refused name must leave the published value alone, or listeners would be told of a
        // scene that never became active.
        Assert.Equal("OtherScene", SceneLoader.TargetSceneName.Value);
        Assert.Contains(f.Log, l => l.Contains("NoSuchScene"));
    }

    [Fact]
    public void The_dialog_root_of_a_scene_reloaded_by_the_same_name_gets_a_fresh_dialog_stack()
    {
        using var f = new FrontendFixture();
        var scene = f.Load();
        // The dialog is left open on purpose: the stack can be empty after the reload only if
        // nothing was carried over. The second request arrives while the first one for the same
        // name is still waiting.
        f.Open<PauseDialog>(scene);
        SceneLoader.instance.LoadScene("TestScene");
        SceneLoader.instance.LoadScene("TestScene");
        f.Step(2);
        Assert.Null(f.Dialogs.GetLastDialog);
    }

    [Fact]
    public void Loading_next_frame_waits_one_frame_before_asking_for_the_scene()
    {
        using var f = new FrontendFixture();
        f.Load();
        SceneLoader.instance.LoadSceneNextFrame("OtherScene");
        // Straight after the call nothing is requested or published. The first frame publishes the
        // name, and the second makes the scene active.
        Assert.Null(f.Runtime.Scenes.PendingLoad);
        Assert.Equal("", SceneLoader.TargetSceneName.Value);
        f.Step();
        Assert.Equal("OtherScene", SceneLoader.TargetSceneName.Value);
        f.Step();
        Assert.Equal("OtherScene", f.Runtime.Scenes.ActiveScene.name);
    }
}
