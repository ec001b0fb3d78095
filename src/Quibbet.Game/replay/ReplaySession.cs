using Quibbet.Engine;

namespace Quibbet.Game.Replay;

/// <summary>
/// A replay being watched: the run to play, where it was asked from (the title's key, or
/// <c>--replay</c>, which quits when it ends), and how it ended. The game scene plays it.
/// </summary>
public sealed class ReplaySession
{
    public ReplayRecord? Playing { get; private set; }
    public string Source { get; private set; } = "";
    public bool QuitWhenDone { get; private set; }

    /// <summary>How the last replay ended, in a line; none before one ended.</summary>
    public string? Outcome { get; private set; }
    public bool? Matched { get; private set; }

    public static ReplaySession Of(Runtime runtime) => runtime.GetOrAdd(static _ => new ReplaySession());

    /// <summary>Plays <paramref name="record"/> in the game scene, with its mode and character; the live choices come back afterwards.</summary>
    public void Play(Runtime runtime, ReplayRecord record, string source, bool quitWhenDone, bool viaBoot)
    {
        var data = DataManager.instance;
        _liveMode = data.mGameMode;
        _liveShark = data.mShark;
        Playing = record;
        Source = source;
        QuitWhenDone = quitWhenDone;
        Outcome = null;
        Matched = null;
        data.mGameMode = record.GameMode;
        data.mShark = (DataManager.Shark)record.Character;
        if (viaBoot) GameBoot.Run(runtime);
        else SceneLoader.instance.LoadScene(GameSceneDefinition.SceneName);
    }

    private DataManager.GAME_MODE _liveMode;
    private DataManager.Shark _liveShark;

    /// <summary>The replay is over (played out, refused, or stopped by the player): back to the title, or quit for <c>--replay</c>.</summary>
    public void End(Runtime runtime, string outcome, bool? matched, int exitCode)
    {
        if (Playing == null) return;
        Playing = null;
        Outcome = outcome;
        Matched = matched;
        // With --replay the outcome is the program's last line (or its exit reason); from the title the log has it.
        bool warn = exitCode != 0 && !QuitWhenDone;
        runtime.Log.Write(warn ? LogLevel.Warning : LogLevel.Debug, (warn ? "warning: replay: " : "replay: ") + outcome);
        var data = DataManager.instance;
        data.mGameMode = _liveMode;
        data.mShark = _liveShark;
        if (QuitWhenDone)
        {
            if (exitCode != 0) runtime.RequestQuit(exitCode, "replay: " + outcome);
            else runtime.RequestQuit();
            return;
        }
        RecycleObjectPoolManager.instance.ReleaseAllOccupiedObject();
        SceneLoader.instance.LoadScene(TitleScene.SceneName);
    }
}
