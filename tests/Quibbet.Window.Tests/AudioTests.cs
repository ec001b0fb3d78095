using NVorbis;
using Quibbet.Engine.Sdl;

namespace Quibbet.Window.Tests;

/// <summary>The sample feeds behind SDL's audio streams: an end, a loop without a gap, a start offset.</summary>
public sealed class AudioFeedTests
{
    private static string Music()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "GameSound");
        var ogg = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ogg").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault() : null;
        return ogg ?? throw new FileNotFoundException("the game's music (Resources/sound/*.ogg) is missing from the test output");
    }

    /// <summary>
    /// Drains a feed until it returns 0 or the limit is reached. A looping feed has no end, so it
    /// needs a finite limit. The limit is checked between reads, so the total can pass it by up to
    /// 4095 bytes.
    /// </summary>
    private static long ReadAll(IAudioFeed feed, long limit, out int shortReads)
    {
        var buf = new byte[4096];
        long total = 0;
        shortReads = 0;
        while (total < limit)
        {
            int n = feed.Read(buf);
            if (n == 0) break;
            if (n < buf.Length) shortReads++;
            total += n;
        }
        return total;
    }

    [Fact]
    public void Vorbis_music_ends_after_its_samples_loops_without_a_gap_and_starts_at_an_offset()
    {
        var file = Music();
        long bytes = 0;
        using (var r = new VorbisReader(file))
        {
            var all = new float[8192];
            // n counts single floats over all channels, four bytes each, so the sum is the exact
            // size the feed must deliver.
            for (int n; (n = r.ReadSamples(all, 0, all.Length)) > 0;) bytes += n * 4L;
        }

        using (var once = new VorbisFeed(file, 0, loop: false))
            Assert.Equal(bytes, ReadAll(once, long.MaxValue, out _));

        using (var looped = new VorbisFeed(file, 0, loop: true))
        {
            // Two and a half lengths cross the end of the music twice. A read that stopped at the
            // end instead of wrapping would come back short and be counted.
            Assert.True(ReadAll(looped, bytes * 5 / 2, out int shortReads) >= bytes * 5 / 2);
            Assert.True(shortReads == 0, "a looping stream came up short at its end");
        }

        // A start at half the duration leaves about half the bytes; the band allows for an offset
        // that does not land on an exact sample.
        using (var r = new VorbisReader(file))
        using (var half = new VorbisFeed(file, r.TotalTime.TotalSeconds / 2, loop: false))
            Assert.InRange(ReadAll(half, long.MaxValue, out _), bytes * 0.45, bytes * 0.55);
    }

    /// <summary>The intro's jingle plays once: reading it to its end must end (a spin there held SDL's audio thread and every stream call after it).</summary>
    [Fact]
    public async Task A_sound_that_plays_once_reads_to_its_end_and_stops()
    {
        var jingle = FindJingle();
        long expected;
        // TotalSamples counts per channel, hence the factor for channels and then four bytes per
        // float.
        using (var r = new VorbisReader(jingle)) expected = r.TotalSamples * r.Channels * 4;
        // Runs as a task so that a read that never returns fails the test with a timeout instead
        // of blocking the run.
        var read = Task.Run(() => { using var feed = new VorbisFeed(jingle, 0, loop: false); return ReadAll(feed, long.MaxValue, out _); });
        // A hang guard: the read takes well under a second when it ends at all.
        Assert.Equal(expected, await read.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    // The game's resources are copied beside the tests, wherever the build puts its output.
    private static string FindJingle()
    {
        var f = Path.Combine(AppContext.BaseDirectory, "Resources", "intro", "720x1280_audio.ogg");
        return File.Exists(f) ? f : throw new FileNotFoundException("the intro's jingle is missing", f);
    }

    [Theory]
    [InlineData(4, false, 8, 6)]   // from byte 4 of 10, once: 6 bytes, then the end
    [InlineData(4, true, 25, 25)]  // looping: as much as asked, wrapping to the start
    [InlineData(12, false, 8, 0)]  // an offset past the end: nothing
    public void Pcm_effects_play_from_an_offset_once_or_looping(int start, bool loop, int ask, int expected)
    {
        var data = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        var feed = new PcmFeed(data, start, loop);
        var buf = new byte[ask];
        Assert.Equal(expected, feed.Read(buf));
        // Each byte equals its own index, so the expected value can be computed: from start 4, the
        // looping read's i = 6 gives (4 + 6) % 10 = 0, the wrap to the start.
        for (int i = 0; i < expected; i++) Assert.Equal((byte)((Math.Min(start, 10) + i) % 10), buf[i]);
        if (!loop) Assert.Equal(0, feed.Read(buf));
    }
}

[Collection("window")]
public sealed class AudioDeviceTests(Display display)
{
    [WindowFact]
    public void Music_and_effects_are_pulled_by_the_device()
    {
        using var host = new HostProcess(display, "audio");
        host.WaitForLine(l => Pulled(l) is { Bytes: > 20_000 }, "over 20 kB pulled", TimeSpan.FromSeconds(20));
        Assert.Equal(0, host.Quit());
        Assert.Contains(host.Output, l => l.StartsWith("audio music=") && !l.Contains("none"));
        var fed = host.Output.Single(l => l.StartsWith("audio fed "));
        Assert.True(long.Parse(fed.Split(' ')[2]) > 20_000, fed);
        Assert.DoesNotContain(host.Log, l => l.Contains("warning: audio"));
    }

    [WindowFact]
    public void Without_an_audio_device_the_game_runs_silent_with_one_log_line()
    {
        using var host = new HostProcess(display, "audio", new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "no-such-driver" });
        host.WaitForLine(l => Pulled(l) is { Frame: >= 60 }, "60 frames", TimeSpan.FromSeconds(20)); // it runs on, silent
        Assert.Equal(0, host.Quit());
        Assert.Single(host.Log, l => l.StartsWith("warning: audio"));
        Assert.Contains("audio fed 0 device=False", host.Output);
    }

    /// <summary>The host's "audio pulled BYTES frame=N" line, or none.</summary>
    private static (long Bytes, long Frame)? Pulled(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^audio pulled (\d+) frame=(\d+)$");
        return m.Success ? (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value)) : null;
    }
}
