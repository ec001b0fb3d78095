using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Engine.Platform;
using R3;

namespace Quibbet.Engine.Tests.UI;

/// <summary>The focus over a screen's buttons: where the keys move it, what a press does, which screen has it, and one switch.</summary>
public class FocusTests
{
    private sealed class Screen
    {
        public FocusGroup Group = null!;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();
    }

    // A canvas with buttons at the given places (canvas units), in that focus order.
    private static Screen Build(string name, bool overlay, params (string Name, float X, float Y)[] buttons)
    {
        var screen = new Screen();
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.isOverlay = overlay;
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(720, 1280);
        foreach (var (n, x, y) in buttons)
        {
            var o = new SceneObject(n, parent: root.transform);
            o.rectTransform!.sizeDelta = new Vector2(100, 80);
            o.rectTransform.anchoredPosition = new Vector2(x, y);
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.AddListener(() => screen.Clicks.Add(n));
            screen.Buttons[n] = b;
        }
        screen.Group = root.AddComponent<FocusGroup>().SetOrder(screen.Buttons.Values.ToArray());
        return screen;
    }

    private static string? Focused(Runtime rt) => rt.UI.Focus.Focused?.sceneObject.name;

    private static void Key(HeadlessHost host, Key key)
    {
        host.Input.Press(key);
        host.RunFrames(2);
    }

    [Fact]
    public void Arrows_go_the_nearest_way_else_round_the_order_and_Tab_follows_the_order()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        // A row of two over a wide one, and a gear far up on the right.
        var s = Build("Canvas", false, ("Gear", 300, 560), ("Left", -110, 0), ("Right", 110, 0), ("Wide", 0, -200));
        s.Group.Primary = () => s.Buttons["Left"];
        host.RunFrames(2);
        Assert.Equal("Left", Focused(rt));

        var steps = new (Key Key, string Then)[]
        {
            (Engine.Key.Right, "Right"), (Engine.Key.Down, "Wide"), (Engine.Key.Down, "Gear"), // nothing below: round the order
            (Engine.Key.Down, "Right"), (Engine.Key.Up, "Gear"), (Engine.Key.Tab, "Left"), (Engine.Key.Left, "Gear"),
            (Engine.Key.PadDown, "Right"), (Engine.Key.PadRight, "Wide"), (Engine.Key.PadUp, "Left"),
        };
        foreach (var (key, then) in steps)
        {
            Key(host, key);
            Assert.Equal(then, Focused(rt));
        }
        Assert.Empty(s.Clicks);

        // A button that cannot be pressed is passed over, and one that goes away hands the focus to the primary.
        s.Buttons["Left"].interactable = false;
        Key(host, Engine.Key.Tab);
        Assert.Equal("Right", Focused(rt));
        s.Buttons["Left"].interactable = true;
        s.Buttons["Right"].sceneObject.SetActive(false);
        host.RunFrames(1);
        Assert.Equal("Left", Focused(rt));
    }

    [Fact]
    public void Left_goes_to_the_button_in_line_before_one_a_little_lower_and_nearer()
    {
        using var host = new HeadlessHost();
        // The result's row with a revive button sliding out under it.
        var s = Build("Canvas", false, ("Home", -190, -190), ("Share", 170, -190), ("Revive", 90, -325), ("Restart", 0, -445));
        s.Group.Primary = () => s.Buttons["Share"];
        host.RunFrames(2);
        Key(host, Engine.Key.Left);
        Assert.Equal("Home", Focused(host.Runtime));
    }

    [Fact]
    public void The_tap_keys_and_Enter_press_the_focused_button_instead_of_tapping_and_back_stays_back()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var s = Build("Canvas", false, ("A", -110, 0), ("B", 110, 0));
        int taps = 0, backs = 0;
        rt.EarlyUpdate.Subscribe(_ =>
        {
            if (rt.Input.touchCount > 0 && rt.Input.GetTouch(0).phase == TouchPhase.Began) taps++;
            if (rt.Input.GetKeyDown(Engine.Key.Back)) backs++;
        });
        host.RunFrames(2);
        foreach (var key in new[] { Engine.Key.Space, Engine.Key.Enter, Engine.Key.PadSouth, Engine.Key.W, Engine.Key.KeypadEnter }) Key(host, key);
        Key(host, Engine.Key.Escape);
        Key(host, Engine.Key.PadEast); // gamepad B is back too
        Assert.Equal(new[] { "A", "A", "A", "A", "A" }, s.Clicks);
        Assert.Equal((0, 2), (taps, backs));

        // With no screen that has buttons (a run), the same keys tap.
        s.Group.sceneObject.SetActive(false);
        host.RunFrames(1);
        Key(host, Engine.Key.Space);
        Key(host, Engine.Key.Up);
        Assert.Equal(2, taps);
    }

    [Fact]
    public void The_newest_screen_has_the_focus_and_the_one_under_it_keeps_its_own_a_modal_overlay_takes_it_from_both()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var title = Build("Canvas", false, ("Normal", 0, 0), ("Hell", 0, -130));
        host.RunFrames(2);
        Key(host, Engine.Key.Down);
        Assert.Equal("Hell", Focused(rt));

        var box = Build("Box", true, ("Yes", -100, 0), ("No", 100, 0));
        box.Group.Primary = () => box.Buttons["No"];
        var overlay = new Overlay { Kind = "msgbox", Buttons = new[] { "Yes", "No" }, Root = box.Group.sceneObject };
        rt.Platform.Overlays.Show(overlay);
        host.RunFrames(1);
        Assert.Equal("No", Focused(rt));

        // A dialog the game opens under the box waits for it.
        var dialog = Build("Dialog", false, ("Close", 200, 200), ("Ok", 0, 0));
        dialog.Group.Primary = () => dialog.Buttons["Ok"];
        host.RunFrames(1);
        Assert.Equal("No", Focused(rt));
        Key(host, Engine.Key.Enter);
        Assert.Equal(new[] { "No" }, box.Clicks);
        Assert.Empty(dialog.Clicks);

        rt.Platform.Overlays.Close(overlay);
        host.RunFrames(2);
        Assert.Equal("Ok", Focused(rt));
        SceneObject.Destroy(dialog.Group.sceneObject);
        host.RunFrames(2);
        Assert.Equal("Hell", Focused(rt)); // where the player left it
    }

    private sealed class GoldBands : IDrawSink
    {
        public readonly List<(Vector2 Min, Vector2 Max, float Alpha)> Rects = new();

        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect localRect, Color color, bool flipX = false, bool flipY = false)
        {
            if (sprite != null || color.r != 1f || MathF.Abs(color.g - 0.86f) > 0.001f) return;
            var a = Vector2.Transform(new Vector2(localRect.xMin, localRect.yMin), toScreen);
            var b = Vector2.Transform(new Vector2(localRect.xMax, localRect.yMax), toScreen);
            Rects.Add((Vector2.Min(a, b), Vector2.Max(a, b), color.a));
        }

        public void DrawText(Text label, in Matrix3x2 toScreen, Color color) { }
        public void DrawTexture(object texture, in Matrix3x2 toScreen, Rect localRect, Color color) { }
    }

    /// <summary>
    /// Only a button at least half in the window is a target (one mostly out is not; one wider than the
    /// window is), and its frame is drawn only while it shows, inside the window.
    /// </summary>
    [Fact]
    public void A_button_mostly_out_of_the_window_is_no_target_and_the_frame_stays_inside_and_goes_with_its_button()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var s = Build("Canvas", false, ("Main", 0, 0), ("Edge", 300, 0), ("Wide", 0, -300));
        s.Buttons["Wide"].rectTransform!.sizeDelta = new Vector2(900, 80);
        s.Group.Primary = () => s.Buttons["Main"];
        host.RunFrames(2);
        Key(host, Engine.Key.Right);
        Assert.Equal("Edge", Focused(rt)); // 250..350 of a canvas 720 wide: inside
        s.Buttons["Edge"].rectTransform!.anchoredPosition = new Vector2(390, 0); // 40 of its 100 in: half in, it would stay
        host.RunFrames(1);
        Assert.Equal("Main", Focused(rt));
        Key(host, Engine.Key.Right);
        Assert.Equal("Wide", Focused(rt)); // nothing that way: on round the order, past the edge one

        var image = s.Buttons["Wide"].GetComponent<Image>()!;
        foreach (var (alpha, drawn) in new[] { (1f, true), (0.5f, true), (0.05f, false), (0f, false) })
        {
            image.color = Color.white.WithAlpha(alpha);
            var sink = new GoldBands();
            CanvasDrawWalk.Render(rt.UI, sink);
            Assert.Equal(drawn, sink.Rects.Count > 0);
            foreach (var (min, max, a) in sink.Rects)
            {
                Assert.True(min.X >= -0.01f && max.X <= rt.Screen.width + 0.01f, $"a band at {min}..{max}");
                Assert.True(a <= alpha + 0.001f); // it fades with the button
            }
        }
    }

    [Fact]
    public void A_group_that_opens_unfocused_takes_a_press_for_nothing_until_the_focus_is_put_on_it()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var ad = Build("Ad", false, ("X", 300, 580));
        ad.Group.OpensUnfocused = true;
        host.RunFrames(2);
        Key(host, Engine.Key.Space);
        Assert.Null(Focused(rt));
        Assert.Empty(ad.Clicks);
        Key(host, Engine.Key.Tab);
        Key(host, Engine.Key.Space);
        Assert.Equal(new[] { "X" }, ad.Clicks);
    }

    [Fact]
    public void One_switch_scans_the_buttons_by_itself_and_any_key_presses_the_one_it_is_on()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Keys.Bindings.OneSwitch = true;
        var s = Build("Canvas", false, ("A", 0, 100), ("B", 0, 0), ("C", 0, -100));
        s.Group.Primary = () => s.Buttons["B"];
        host.RunFrames(2);
        Assert.Equal("B", Focused(rt));
        host.RunFor(FocusNavigator.ScanStep - 0.1);
        Assert.Equal("B", Focused(rt));
        host.RunFor(0.15);
        Assert.Equal("C", Focused(rt));
        host.RunFor(FocusNavigator.ScanStep);
        Assert.Equal("A", Focused(rt)); // round again
        Key(host, Engine.Key.Escape);
        Assert.Equal(new[] { "A" }, s.Clicks);
        Assert.False(rt.Input.GetKey(Engine.Key.Back));

        // A hold on a screen with buttons presses at once and is back at a second (once), but never
        // holds a run still; let go sooner it is the press alone.
        int backs = 0;
        rt.EarlyUpdate.Subscribe(_ => { if (rt.Input.GetKeyDown(Engine.Key.Back)) backs++; });
        foreach (var (seconds, expected) in new[] { (0.6, 0), (1.5, 1), (3.0, 1) })
        {
            backs = 0;
            int clicks = s.Clicks.Count;
            host.Input.Hold(Engine.Key.X, true);
            host.RunFor(seconds);
            Assert.False(rt.Keys.Holding);
            host.Input.Hold(Engine.Key.X, false);
            host.RunFrames(2);
            Assert.Equal((clicks + 1, expected), (s.Clicks.Count, backs));
        }
        // One switch turned off under the press (as its own button does): no back comes of it.
        backs = 0;
        host.Input.Hold(Engine.Key.X, true);
        host.RunFrames(2);
        rt.Keys.Bindings.OneSwitch = false;
        host.RunFor(1.5);
        host.Input.Hold(Engine.Key.X, false);
        host.RunFrames(2);
        Assert.Equal(0, backs);
    }

    [Theory]
    [InlineData(0.2, false, false)]  // a tap
    [InlineData(0.6, true, false)]   // a hold, let go before a second
    [InlineData(1.5, true, true)]    // back at a second
    public void In_a_run_a_one_switch_press_taps_then_holds_then_is_back(double seconds, bool held, bool back)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Keys.Bindings.OneSwitch = true;
        int taps = 0, backs = 0, began = 0, ended = 0;
        bool heldMidway = false;
        rt.Keys.HoldBegan += () => began++;
        rt.Keys.HoldEnded += () => ended++;
        rt.EarlyUpdate.Subscribe(_ =>
        {
            if (rt.Input.touchCount > 0 && rt.Input.GetTouch(0).phase == TouchPhase.Began) taps++;
            if (rt.Input.GetKeyDown(Engine.Key.Back)) backs++;
        });
        var script = ScriptParser.Parse(FormattableString.Invariant($"at 1 hold Space {seconds}\nat 4 quit\n"));
        var runner = new ScriptRunner(rt, script, host.Input);
        runner.Attach();
        host.RunFor(1 + seconds * 0.9);
        heldMidway = rt.Keys.Holding;
        host.RunUntil(() => rt.QuitRequested, 10);
        Assert.Equal((1, held, back ? 1 : 0), (taps, heldMidway || began > 0, backs));
        Assert.Equal((held ? 1 : 0, held ? 1 : 0), (began, ended));
        Assert.False(rt.Keys.Holding);
    }

    [Fact]
    public void A_one_switch_release_that_comes_in_the_frame_after_the_second_is_still_back()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Keys.Bindings.OneSwitch = true;
        int backs = 0;
        rt.EarlyUpdate.Subscribe(_ => { if (rt.Input.GetKeyDown(Engine.Key.Back)) backs++; });
        host.RunFrames(2);
        double t = rt.Time.realtimeSinceStartup;
        rt.Keys.Press(Engine.Key.X, true, t);
        rt.Keys.Press(Engine.Key.X, false, t + KeyRouter.HoldForBack + 0.005); // before any frame saw the second
        host.RunFrames(3);
        Assert.Equal(1, backs);
    }
}
