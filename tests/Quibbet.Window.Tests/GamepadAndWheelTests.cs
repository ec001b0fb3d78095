/*
 * Runs the engine inside the test process: each test builds a Runtime and an SdlHost, then hooks
 * BeforeFrame to inject input at chosen frame numbers and to call Stop. Run holds the test thread
 * until the loop ends, so the results are asserted only afterwards. One test counts what a
 * component sees, the other what the window itself counts.
 */
using Quibbet.Engine;
using Quibbet.Engine.Sdl;
using SDL;

namespace Quibbet.Window.Tests;

/// <summary>
/// With X's input extension off (one press is one press), the rest of the input still arrives:
/// a gamepad's buttons (its path does not go through X) and the mouse wheel (X's core buttons 4 and 5).
/// </summary>
[Collection("window")]
public sealed class GamepadAndWheelTests(Display display)
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Taps rises only in the frame where a key-made touch is in its Began phase, so a button
        /// held over several frames still counts once.
        /// </summary>
        public int Taps, Backs;
        protected override void Update()
        {
            var input = Runtime.Current.Input;
            if (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began && input.GetTouch(0).fromKey) Taps++;
            if (input.GetKeyDown(Key.Back)) Backs++; // the back action, whichever key is bound to it
        }
    }

    [WindowFact]
    public void The_south_button_taps_and_start_is_the_back_key()
    {
        Assert.NotNull(display.Name);
        using var rt = new Runtime();
        Probe? probe = null;
        rt.Scenes.Register("Pad", _ => probe = new SceneObject("Probe").AddComponent<Probe>());
        rt.Scenes.LoadScene("Pad");
        using var window = new SdlHost(rt, new SdlHostOptions { Width = 320, Height = 480, Audio = false, MaxFrames = 600 });
        VirtualGamepad? pad = null;
        rt.BeforeFrame += (_, _) =>
        {
            long f = window.FrameCount;
            // The pad appears 18 frames before its first press. Each button stays down for two
            // frames (20 to 22, 30 to 32), and 13 more pass before Stop.
            if (f == 2) pad = new VirtualGamepad();
            if (f == 20) pad!.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
            if (f == 22) pad!.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, false);
            if (f == 30) pad!.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, true);
            if (f == 32) pad!.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, false);
            if (f == 45) window.Stop();
        };
        try { window.Run(); }
        finally { pad?.Dispose(); }
        Assert.Equal((1, 1), (probe!.Taps, probe.Backs));
    }

    [WindowFact]
    public void The_mouse_wheel_still_arrives()
    {
        using var rt = new Runtime();
        using var window = new SdlHost(rt, new SdlHostOptions { Width = 320, Height = 480, Audio = false, MaxFrames = 900 });
        var pid = Environment.ProcessId.ToString();
        Task? wheel = null;
        rt.BeforeFrame += (_, _) =>
        {
            // The xdotool calls block, so they run on a worker while this thread goes on drawing
            // frames and taking in events.
            if (window.FrameCount == 5)
                wheel = Task.Run(() =>
                {
                    var win = Tools.Run(display.Name!, "xdotool", "search", "--sync", "--onlyvisible", "--pid", pid).Split('\n')[0].Trim();
                    Tools.Run(display.Name!, "xdotool", "mousemove", "--window", win, "100", "100", "click", "4", "click", "5", "click", "5");
                });
            // One click of button 4 and two of button 5 make three wheel events; stopping also
            // waits for xdotool to finish.
            if (wheel is { IsCompleted: true } && window.WheelEvents >= 3) window.Stop();
        };
        window.Run();
        // Wait rethrows a failed xdotool call, which would otherwise show only as a wrong count.
        wheel?.Wait(10000);
        Assert.Equal(3, window.WheelEvents);
    }
}
