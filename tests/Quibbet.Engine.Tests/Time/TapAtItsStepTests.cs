using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using R3;

namespace Quibbet.Engine.Tests.Time;

/// <summary>A press acts at the fixed step (1/240 s) it fell in, not at the first step of the frame that read it.</summary>
public class TapAtItsStepTests
{
    /// <summary>Counts fixed steps; a touch going down is acted on at its step, which records the count.</summary>
    private sealed class Stroke : Behaviour
    {
        public int Steps;
        public readonly List<int> ActedAfter = new();
        private Action _act = null!;

        protected override void Awake()
        {
            _act = () => ActedAfter.Add(Steps);
            sceneObject.Runtime.EarlyUpdate.Subscribe(_ =>
            {
                var input = sceneObject.Runtime.Input;
                for (int i = 0; i < input.touchCount; i++)
                    if (input.GetTouch(i).phase == TouchPhase.Began) sceneObject.Runtime.AtStepOf(input.GetTouch(i).timestamp, _act);
            });
        }

        protected override void FixedUpdate() => Steps++;
    }

    private static (Runtime, Stroke) Make()
    {
        var rt = new Runtime();
        var stroke = new SceneObject("shark").AddComponent<Stroke>();
        return (rt, stroke);
    }

    // One frame of 1/60 s after a first one: its four steps cover 1/60..2/60 s of real time.
    [Theory]
    [InlineData(0.0, 4)]            // before the frame: its first step
    [InlineData(1 / 60.0 + 0.001, 4)]  // inside the first step
    [InlineData(1 / 60.0 + 0.005, 5)]  // inside the second
    [InlineData(1 / 60.0 + 0.0124, 6)] // inside the third
    [InlineData(1 / 60.0 + 0.016, 7)]  // inside the last
    public void A_press_acts_just_before_the_step_that_covers_its_moment(double pressedAt, int stepsBefore)
    {
        var (rt, stroke) = Make();
        using var _ = rt;
        rt.Tick(1 / 60.0);
        rt.Input.PointerDown(0, default, pressedAt);
        rt.Tick(1 / 60.0);
        Assert.Equal(new[] { stepsBefore }, stroke.ActedAfter);
        Assert.Equal(8, stroke.Steps);
    }

    [Fact]
    public void At_any_frame_rate_the_stroke_starts_within_one_step_of_the_press()
    {
        foreach (double frame in new[] { 1 / 30.0, 1 / 60.0, 1 / 144.0, 1 / 500.0 })
        {
            var (rt, stroke) = Make();
            using var _ = rt;
            var pressedAt = new List<double>();
            double step = rt.Time.fixedDeltaTime;
            for (int f = 0; f < 400; f++)
            {
                // A press at a moment that wanders through the frame.
                double at = rt.Time.realtimeSinceStartup + frame * ((f * 0.37) % 1.0);
                if (f % 7 == 3) { rt.Input.PointerDown(0, default, at); pressedAt.Add(at); }
                if (f % 7 == 4) rt.Input.PointerUp(0, default, at);
                rt.Tick(frame);
            }
            Assert.Equal(pressedAt.Count, stroke.ActedAfter.Count);
            for (int i = 0; i < pressedAt.Count; i++)
            {
                // The step it acts before starts at that many steps of game time (time scale 1).
                double actsAt = stroke.ActedAfter[i] * step;
                Assert.InRange(actsAt - pressedAt[i], -step - 1e-9, step + 1e-9);
            }
        }
    }

    [Fact]
    public void A_press_waits_for_its_step_across_frames_shorter_than_a_step_but_not_while_time_is_held()
    {
        var (rt, stroke) = Make();
        using var _ = rt;
        rt.Input.PointerDown(0, default, 0.0005);
        rt.Tick(0.001); // shorter than a step: nothing yet
        Assert.Empty(stroke.ActedAfter);
        rt.Tick(0.004);
        Assert.Equal(new[] { 0 }, stroke.ActedAfter);
        Assert.Equal(1, stroke.Steps);

        rt.Input.PointerUp(0, default, 0.005);
        rt.Tick(0.001);
        rt.Time.timeScale = 0;
        rt.Input.PointerDown(0, default, 0.0065);
        rt.Tick(0.001);
        Assert.Equal(new[] { 0, 1 }, stroke.ActedAfter);
    }

    [Theory]
    [InlineData("at 1.01 tap", 242)]  // frame 61 covers 1.0..1.0167 s: 1.01 lies in its third step
    [InlineData("at 0.51 tap", 122)]  // frame 31 covers 0.5..0.5167 s
    [InlineData("at 2.003 tap", 480)] // the first step of frame 121
    [InlineData("at 3.0160 tap", 723)] // the last step of frame 181
    public void Headless_a_script_time_between_frames_lands_at_its_step(string line, int stepsBefore)
    {
        var (rt, stroke) = Make();
        using var host = new HeadlessHost(rt);
        host.RunScript(ScriptParser.Parse(line));
        Assert.Equal(new[] { stepsBefore }, stroke.ActedAfter);
    }
}
