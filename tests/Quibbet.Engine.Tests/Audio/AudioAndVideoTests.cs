/*
 * Checks audio sources and the video player in a headless runtime. Each test builds its own
 * Runtime, and the Run helper moves time on by ticking it, so play positions can be worked out
 * from the number of frames. The audio test carries one set of sources through play, pause,
 * disable and deactivate, so its later figures depend on the earlier steps. The video test
 * collects the player's events in one list and compares their order.
 */
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Audio;

public class AudioAndVideoTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// Rounds to whole frames, since seconds / Frame may land just beside an integer: 0.25 s gives
    /// 15 ticks and 1.5 s gives 90.
    /// </summary>
    private static void Run(Runtime rt, double seconds) { for (int i = 0; i < Math.Round(seconds / Frame); i++) rt.Tick(Frame); }

    [Fact]
    public void Sources_keep_time_headless_loop_pause_and_count_starts_by_clip_name()
    {
        using var rt = new Runtime();
        var jump = new AudioClip("sound/jump", 0.5f);
        var bgm = new AudioClip("sound/bgm1", 2f);
        var obj = new SceneObject("SoundManager");
        var fx = obj.AddComponent<AudioSource>();
        var music = obj.AddComponent<AudioSource>();
        Assert.False(fx.isPlaying); // added at run time: silent until played

        music.clip = bgm; music.loop = true; music.Play();
        fx.PlayOneShot(jump);
        Run(rt, 0.25);
        Assert.True(fx.isPlaying);
        Run(rt, 0.5);
        Assert.False(fx.isPlaying); // a one-shot ends with its clip
        Assert.Equal(0.75f, music.time, 2);

        music.Pause();
        Run(rt, 1);
        Assert.Equal((false, 0.75f), (music.isPlaying, MathF.Round(music.time, 2)));
        music.UnPause();
        Run(rt, 1.5);
        Assert.True(music.isPlaying); // looped past its end
        // 0.75 s plus 1.5 s is 2.25 s, which wraps in the 2 s clip to 0.25 s. The second spent
        // paused adds nothing.
        Assert.Equal(0.25f, music.time, 2);

        fx.PlayOneShot(jump);
        fx.enabled = false; // disabling a source stops it
        Assert.False(fx.isPlaying);
        fx.Play();
        Assert.False(fx.isPlaying);
        // Counts are keyed by the last part of the clip path. The two one-shots count; Play on the
        // disabled source does not, nor does UnPause for the music.
        Assert.Equal(2, rt.Audio.StartCounts["jump"]);
        Assert.Equal(1, rt.Audio.StartCounts["bgm1"]);

        obj.SetActive(false); // a deactivated object falls silent
        Assert.False(music.isPlaying);
        var ambience = obj.AddComponent<AudioSource>();
        ambience.clip = bgm;
        ambience.playOnAwake = true;
        Assert.False(ambience.isPlaying);
        obj.SetActive(true); // back, only the source asked to play on awake starts again
        Assert.Equal((true, false), (ambience.isPlaying, music.isPlaying));
    }

    [Fact]
    public void A_headless_video_prepares_plays_for_its_length_and_reports_the_end_or_an_error()
    {
        using var rt = new Runtime();
        var player = new SceneObject("Intro").AddComponent<VideoPlayer>();
        var events = new List<string>();
        player.prepareCompleted += _ => events.Add("prepared");
        player.loopPointReached += _ => events.Add("end");
        player.errorReceived += (_, m) => events.Add("error " + m);

        player.Play(); // no clip
        Assert.Equal(new[] { "error no clip to play" }, events);
        Assert.Equal("no clip to play", player.lastError);

        events.Clear();
        player.clip = new VideoClip("intro/720x1280", "/nowhere", fps: 30, frames: 45, width: 720, height: 1280, audioPath: null);
        // 45 frames at 30 fps last 1.5 s.
        Assert.Equal(1.5, player.length, 6);
        player.Play();
        // Play prepares the clip by itself, before any tick has run.
        Assert.True(player.isPrepared);
        Assert.True(player.isPlaying);
        Run(rt, 1);
        Assert.Equal(30, player.frame);
        Run(rt, 0.6);
        // 1.6 s have now run, past the 1.5 s length.
        Assert.False(player.isPlaying);
        Assert.Equal(new[] { "prepared", "end" }, events);
    }
}
