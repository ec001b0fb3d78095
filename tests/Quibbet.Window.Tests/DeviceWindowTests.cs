/*
 * Opens an SDL window inside the test process, shows a message box over a dark scene and clicks
 * one of its buttons through xdotool. The BeforeFrame handler is the script: it acts at fixed
 * frame numbers and stops the window once the box has reported a button. The checks on that result
 * and on the screenshot follow after Run returns.
 */
using System.Numerics;
using KorvGameLib;
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Sdl;

namespace Quibbet.Window.Tests;

/// <summary>The device's message box in a real window: it draws above the game and a real click reports its button.</summary>
[Collection("window")]
public sealed class DeviceWindowTests(Display display)
{
    [WindowFact]
    public void A_message_box_shows_above_the_game_and_a_real_click_reports_its_button()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibbet-msgbox-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        Environment.SetEnvironmentVariable("SDL_AUDIO_DRIVER", "dummy");
        try
        {
            using var rt = new Runtime();
            rt.Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
            rt.Scenes.Register("Blank", _ =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasScaler>();
                var bg = new SceneObject("Bg", parent: canvas.transform);
                bg.rectTransform!.Stretch();
                bg.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.15f);
            });
            rt.Scenes.LoadScene("Blank");
            DesktopDevice.Install(rt, new DeviceOptions { DataFolder = Path.Combine(dir, "device"), PermissionSeen = true });

            (int Tag, int Index)? result = null;
            string? shot = null;
            Task? click = null;
            // The frame limit ends the run if the click never arrives; result is then still null
            // and the first assertion fails.
            using var window = new SdlHost(rt, new SdlHostOptions { Width = 540, Height = 960, Audio = false, MaxFrames = 600 });
            rt.BeforeFrame += (_, _) =>
            {
                long f = window.FrameCount;
                if (f == 5)
                {
                    KorvGameMsgBox.Instance.SetOnClosed = (tag, index) => result = (tag, index);
                    // The empty label makes the shown position and the reported index differ: a
                    // box that reported the shown position would give 1 for "Later" and fail the
                    // test.
                    KorvGameMsgBox.Instance.Show(1000, "Saved", "Your best score was saved.", new string?[] { "OK", "", "Later" });
                }
                if (f == 30) { shot = Path.Combine(dir, "msgbox.png"); window.SaveScreenshot(shot); }
                if (f == 40 && click == null)
                {
                    // "Later" is the second button shown: its position among the call's labels is 2.
                    var button = SceneObject.Find("Button1")!;
                    var canvas = button.GetComponentInParent<Canvas>()!;
                    // Converted here, on the thread that runs the frames, to window pixels, which
                    // is what xdotool's --window option expects.
                    var at = rt.UI.CanvasToScreen(new Vector2(button.transform.position.X, button.transform.position.Y), canvas);
                    var pid = Environment.ProcessId.ToString();
                    // The search blocks until the window is found, and the click needs the event
                    // loop running to be handled, so neither may hold up the frame handler.
                    click = Task.Run(() =>
                    {
                        // The search can print several window ids, one per line; the first is
                        // used.
                        var win = Tools.Run(display.Name!, "xdotool", "search", "--sync", "--onlyvisible", "--pid", pid).Split('\n')[0].Trim();
                        Tools.Run(display.Name!, "xdotool", "mousemove", "--window", win, ((int)at.X).ToString(), ((int)at.Y).ToString(), "click", "1");
                    });
                }
                if (result != null && f > 45) window.Stop();
            };
            window.Run();
            // Waiting also rethrows an xdotool failure, so the test reports the tool's error
            // rather than just a missing result.
            click?.Wait(10000);

            Assert.Equal((1000, 2), result);
            var img = PngImage.Load(shot!);
            // The panel is light, the scene behind it dark.
            var centre = img[img.Width / 2, img.Height / 2];
            // The limit is an average of 180 per channel: a pixel of 200, 200, 200 sums to 600,
            // above 540.
            Assert.True(centre.R + centre.G + centre.B > 3 * 180, $"no message box in the middle of the window: {centre}");
            var corner = img[10, 10];
            // The scene's background comes to roughly 26 + 26 + 38 = 90, well below the limit of
            // 300.
            Assert.True(corner.R + corner.G + corner.B < 3 * 100, $"the scene behind is not visible: {corner}");
        }
        finally
        {
            // Setting the variable to 1 keeps the folder with its screenshot for inspection,
            // whether the test passed or failed.
            if (Environment.GetEnvironmentVariable("QB_KEEP_WINDOW_SHOTS") != "1") Directory.Delete(dir, true);
        }
    }
}
