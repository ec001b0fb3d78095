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
        Assert.Equal(255, early.B);
        // Shots until the picture is eight frames on, or the clip has ended without getting there.
        var later = early;
        for (int n = 0; later.R < early.R + 60 && !host.Output.Any(l => l.StartsWith("video ended", StringComparison.Ordinal)); n++)
        {
            Assert.True(n < 200, $"the picture stayed at {later}");
            later = host.Shot($"video-later-{n}")[270, 480];
            Assert.Equal(255, later.B);
        }
        Assert.True(later.R >= early.R + 60, $"the picture did not advance: {early} then {later}");
        host.WaitForLine("video ended", TimeSpan.FromSeconds(10));
        Assert.DoesNotContain(host.Output, l => l.StartsWith("video error"));
        host.Quit();
    }
}
