using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>What a player sees of progress that cannot grow further or cannot be saved.</summary>
public sealed class ProgressSavingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quibbet-save-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Points_stop_at_the_largest_value_instead_of_turning_negative()
    {
        using var play = PlayHost.Start(beforeBoot: p => p.Runtime.Platform.Prefs.SetString(DataManager.USER_DATA_KEY,
            "{\"best_score\":5,\"best_score_record\":5,\"point\":2147483646}"));
        play.TapAndStep();
        play.Shark.addPoint(3);
        play.KillWithWall();
        play.RestartFromResult();
        Assert.Equal(int.MaxValue, play.Data.getUserPoint());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_shows_one_note_the_game_plays_on_and_a_tap_on_the_note_is_no_stroke()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json.tmp")); // no temporary file can be made
        using var play = PlayHost.Start(beforeBoot: p => p.Runtime.Platform.SetDataFolder(_dir));
        Assert.True(play.RunUntil(() => Notice(play) != null, 2));
        Assert.True(play.RunUntil(() => Notice(play)!.Text.StartsWith("Progress can't be saved: "), 1));

        // The game still takes taps; one on the note only closes it.
        play.TapAndStep();
        Assert.Equal(1, play.EffectsPlayed("jump"));
        Assert.True(play.Click("Notice"));
        play.Step(2);
        Assert.Null(Notice(play));
        Assert.Equal(1, play.EffectsPlayed("jump"));

        // Deaths save again and again: no new note and no new log line while it keeps failing.
        for (int run = 0; run < 2; run++)
        {
            play.TapAndStep();
            play.Shark.addPoint(2);
            play.KillWithWall();
            play.RestartFromResult();
        }
        play.Step(5);
        Assert.Null(Notice(play));
        Assert.Single(play.Log, l => l.StartsWith("error: preferences: could not write"));
        Assert.Equal(4, play.Data.getUserPoint()); // kept in memory for the rest of the session
    }

    [Fact]
    public void The_note_speaks_the_players_language()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json.tmp"));
        using var play = PlayHost.Start(beforeBoot: p =>
        {
            p.Runtime.Platform.SetLanguage("ko");
            p.Runtime.Platform.SetDataFolder(_dir);
        });
        // From its first frame, before the string table is read: the built-in copy has the words.
        Assert.True(play.RunUntil(() => Notice(play) != null, 2));
        Assert.StartsWith("진행 상황을 저장할 수 없어요: ", Notice(play)!.Text);
    }

    private static SaveProblemNotice? Notice(PlayHost play) =>
        play.Runtime.Platform.Overlays.Open.OfType<SaveProblemNotice>().FirstOrDefault();
}
