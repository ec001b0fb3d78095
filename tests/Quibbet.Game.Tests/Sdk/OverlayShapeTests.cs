/*
 * Opens the device's overlays in a headless rig and checks what a player would get: buttons inside
 * the window, and text in the chosen language. Window size and language are set before an overlay
 * opens, and ads need Init and some running time before they can be shown. The checks then read
 * the overlay on top, through TopModal, so an earlier one has to be closed before the next is
 * measured.
 */
using System.Numerics;
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>The device's full-screen overlays as a player sees them: each button on screen in every window shape, words in the device language.</summary>
public sealed class OverlayShapeTests
{
    /// <summary>
    /// The shapes run from a very narrow portrait window (360x1000) to an ultra-wide one
    /// (2560x1080), as a layout fitted to only one side would push buttons off the other.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(360, 1000)]
    public void Every_button_of_an_ad_and_a_message_box_is_on_screen(int w, int h)
    {
        using var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, AdDelay = 0.1 });
        rig.Runtime.Screen.SetSize(w, h);
        var ads = rig.Runtime.Platform.Ads!;
        ads.Init("5a1f3c9e");
        ads.LoadInterstitial();
        // Longer than the AdDelay of 0.1 s, so the ad has loaded by the time it is shown.
        rig.RunFor(0.3);
        ads.ShowInterstitial();
        rig.Step();
        AssertButtonsOnScreen(rig, "the interstitial", w, h);
        // Closes the ad with its first button, so that the message box is the top modal when it is
        // measured.
        ScriptServices.Of(rig.Runtime).TryRun("choose", new[] { "0" });

        MessageOverlay.Open(rig.Runtime, "msgbox", 1, "Notice", "Do you want to quit the game?", new[] { "OK", "Cancel" }, _ => { });
        rig.Step();
        AssertButtonsOnScreen(rig, "the message box", w, h);
    }

    [Theory]
    [InlineData("en", "Reward in 5 s")]
    [InlineData("ko", "보상까지 5초")]
    public void The_rewarded_countdown_speaks_the_device_language(string lang, string shown)
    {
        using var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, AdDelay = 0.1 });
        rig.Runtime.Platform.SetLanguage(lang);
        var ads = rig.Runtime.Platform.Ads!;
        ads.Init("5a1f3c9e");
        // No load call is made for the rewarded video: after Init, running past the ad delay is
        // enough for it to be shown.
        rig.RunFor(0.3);
        ads.ShowRewardedVideo();
        rig.Step();
        // Single also fails when there is no such text or more than one, so the overlay must keep
        // exactly one object named "Countdown".
        var countdown = rig.Runtime.Platform.Overlays.TopModal!.Root!.GetComponentsInChildren<Text>().Single(t => t.sceneObject.name == "Countdown");
        Assert.Equal(shown, countdown.text);
    }

    [Theory]
    [InlineData("en", false, "Before you play", "Quibbet keeps your progress and settings in its data folder on this computer.", "OK")]
    [InlineData("en", true, "Before you play", "Quibbet keeps your progress and settings in its data folder on this computer. Play events (scores, play time) are sent to the game's log server.", "OK")]
    [InlineData("ko", true, "권한 안내", "퀴벳은 진행 상황과 설정을 이 컴퓨터의 데이터 폴더에 저장합니다. 게임 기록(점수, 플레이 시간)은 게임 로그 서버로 전송됩니다.", "확인")]
    public void The_permission_box_speaks_the_device_language_before_the_string_table_is_read(string lang, bool sends, string title, string message, string button)
    {
        // Only the collector address differs between the cases: with one set, the message must
        // also tell the player that play events are sent; with null, that sentence must be absent.
        using var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = sends ? "http://127.0.0.1:9/q.php" : null });
        rig.Runtime.Platform.SetLanguage(lang);
        KorvGameLib.KorvGamePermissions.Instance.ShowPermissionDialog(() => { });
        var box = rig.Runtime.Platform.Overlays.TopModal!;
        Assert.Equal((title, message, button), (box.Title, box.Message, Assert.Single(box.Buttons)));
        Assert.Null(DataManager.instance.mStringTable); // nothing asked for the table: these came from the built-in copy
    }

    /// <summary>
    /// Measures the top modal, so the overlay must be open and a frame must have passed since. An
    /// overlay without buttons fails too, as the loop would otherwise pass without checking
    /// anything.
    /// </summary>
    private static void AssertButtonsOnScreen(SdkRig rig, string what, int w, int h)
    {
        var root = rig.Runtime.Platform.Overlays.TopModal!.Root!;
        var canvas = root.GetComponent<Canvas>()!;
        var buttons = root.GetComponentsInChildren<Button>();
        Assert.NotEmpty(buttons);
        // Allocated once and refilled for each button; a stackalloc inside the loop would use up
        // more stack on every pass.
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var button in buttons)
        {
            button.rectTransform!.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                var p = rig.Runtime.UI.CanvasToScreen(corner, canvas);
                // Half a pixel of slack absorbs rounding in the conversion: in a 720 wide window,
                // X may run from -0.5 to 720.5.
                Assert.True(p.X >= -0.5f && p.X <= w + 0.5f && p.Y >= -0.5f && p.Y <= h + 0.5f,
                    $"{what}'s {button.sceneObject.name} reaches {p} outside the {w}x{h} window");
            }
        }
    }
}
