/*
 * Starts the game in AppHost without skipping the intro and checks when the intro ends, how its
 * clip fits the window, how its jingle sounds and what has been set up by then. Each test owns its
 * host, steps it by frames or until the title is the current scene, and then reads the runtime,
 * the scene or a substitute backend. Substitutes and saved settings go in through the BeforeStart
 * hook. The case without a clip works on a temporary copy of the resources, which the test deletes
 * again.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.App;

public class IntroTests
{
    /// <summary>A video backend whose preparation never finishes.</summary>
    private sealed class StuckVideo : IVideoBackend
    {
        /// <summary>
        /// The done callback is dropped without being called, so the player is left waiting and the
        /// intro has to rely on its time-out.
        /// </summary>
        public void Prepare(VideoPlayer player, VideoClip clip, Action<string?> done) { }
        public void Present(VideoPlayer player, int frameIndex) { }
        public void Release(VideoPlayer player) { }
    }

    public enum Ending { ClipEnd, NoClip, PreparationStuck }

    [Theory]
    [InlineData(Ending.ClipEnd, 3.0, 3.3)]          // the 3 s clip plays to its end
    [InlineData(Ending.NoClip, 0.0, 0.2)]           // a missing clip is the player's error: at once
    [InlineData(Ending.PreparationStuck, 8.0, 8.3)] // 5 s of preparation wait, then the clip's length
    public void The_intro_ends_by_its_clip_its_error_or_its_time_out_even_with_game_time_stopped(Ending ending, double from, double to)
    {
        // Stays null in the two cases that keep the default resources; the finally block reads
        // null as nothing to delete.
        string? resources = null;
        if (ending == Ending.NoClip) resources = CopyResourcesWithoutIntro();
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it reads from.
            using var app = new AppHost(new AppHost.Options
            {
                WithDevice = false,
                ResourcesFolder = resources,
                BeforeStart = rt => { if (ending == Ending.PreparationStuck) rt.VideoBackend = new StuckVideo(); },
            });
            app.Step(2);
            Assert.Equal(IntroScene.SceneName, app.SceneName);
            app.Runtime.Time.timeScale = 0; // the intro counts real time
            // Taken from the unscaled clock, because scaled time stands still from here on and
            // would give a difference of 0.
            double start = app.Runtime.Time.unscaledTime;
            app.RunUntil(() => app.SceneName == TitleScene.SceneName, "the title");
            double took = app.Runtime.Time.unscaledTime - start;
            Assert.InRange(took, from, to);
            if (ending == Ending.NoClip) Assert.True(app.Logged("video clip is null"));
        }
        finally { if (resources != null) Directory.Delete(resources, true); }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(360, 1000)]
    public void The_whole_clip_shows_in_any_window_shape(int w, int h)
    {
        using var app = new AppHost(new AppHost.Options { WithDevice = false });
        app.Runtime.Screen.SetSize(w, h);
        // The size is set before the first frames, so the intro is laid out for this window when
        // the corners are read.
        app.Step(3);
        Assert.Equal(IntroScene.SceneName, app.SceneName);
        var clip = SceneObject.Find("drelly")!;
        var canvas = clip.GetComponentInParent<Canvas>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        clip.rectTransform!.GetWorldCorners(corners);
        foreach (var corner in corners)
        {
            // The corners are in world space and mean pixels only after going through the clip's
            // own canvas. Half a pixel of slack absorbs rounding: in a 360 wide window x may lie
            // from -0.5 to 360.5.
            var p = app.Runtime.UI.CanvasToScreen(corner, canvas);
            Assert.True(p.X >= -0.5f && p.X <= w + 0.5f && p.Y >= -0.5f && p.Y <= h + 0.5f, $"the clip reaches {p}, outside the {w}x{h} window");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_clips_jingle_is_music_and_starts_silent_when_music_is_switched_off(bool musicOff)
    {
        var audio = new Frontend.SoundManagerTests.StartVolumes();
        using var app = new AppHost(new AppHost.Options
        {
            WithDevice = false,
            BeforeStart = rt =>
            {
                rt.AudioBackend = audio;
                // Written before the start, so the intro already finds the switch when it starts
                // its sound.
                KorvGameLib.KorvGameProperty.Instance.SetBool(SoundManager.MusicMuteKey, musicOff); // as the options left it
            },
        });
        app.RunUntil(() => app.SceneName == TitleScene.SceneName, "the title");
        // Single also fails when the jingle is started twice or not at all, so muting has to show
        // in the volume and not as a missing start.
        var jingle = Assert.Single(audio.Starts, s => s.Clip.Contains("720x1280", StringComparison.Ordinal));
        Assert.Equal(musicOff ? 0f : 1f, jingle.Volume);
    }

    [Fact]
    public void Back_during_the_intro_does_nothing_and_the_start_up_calls_have_run()
    {
        using var app = new AppHost();
        app.Step(3);
        app.Press(Key.Escape);
        // Thirty more frames give a late dialog or scene change time to show before the checks.
        app.Step(30);
        Assert.Equal(IntroScene.SceneName, app.SceneName);
        Assert.Null(app.Modal);
        Assert.Equal(60, app.Runtime.Platform.targetFrameRate);
        Assert.True(LoginManager.instance.IsInit);
        Assert.True(KorvGameLib.KorvGameWebLog.Instance.enabled);
    }

    private static string CopyResourcesWithoutIntro()
    {
        // Eight hex digits of a new GUID keep runs apart, so each copy goes into a fresh folder.
        var root = Path.Combine(Path.GetTempPath(), "quibbet-nointro-" + Guid.NewGuid().ToString("N")[..8]);
        // Only these four subfolders are taken over; the clip is missing because it is not among
        // what they hold.
        foreach (var dir in new[] { "StreamingAssets", "Img", "sound", "Fonts" })
            CopyDir(Path.Combine(GameResources.Folder, dir), Path.Combine(root, dir));
        return root;
    }

    /// <summary>
    /// Copies the files of one level, then calls itself for each subfolder. File.Copy without the
    /// overwrite flag throws on an existing file, so the target has to be new.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
