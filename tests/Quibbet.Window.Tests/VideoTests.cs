namespace Quibbet.Window.Tests;

[Collection("window")]
public sealed class VideoTests(Display display)
{
    /// <summary>The fixture clip is 30 frames at 10 fps; frame i is (8i, 8i, 255). Frames advance as it plays, then it ends.</summary>
    [WindowFact]
    public void A_clip_plays_its_frames_in_the_raw_image_and_ends()
    {
        using var host = new HostProcess(display, "video");
        host.WaitForLine("video prepared", TimeSpan.FromSeconds(10));
        var early = host.Shot("video-early")[270, 480];
        Thread.Sleep(1500);
        var later = host.Shot("video-later")[270, 480];
        Assert.Equal(255, early.B);
        Assert.Equal(255, later.B);
        Assert.True(later.R >= early.R + 60, $"the picture did not advance: {early} then {later}");
        host.WaitForLine("video ended", TimeSpan.FromSeconds(10));
        Assert.DoesNotContain(host.Output, l => l.StartsWith("video error"));
        host.Quit();
    }
}
