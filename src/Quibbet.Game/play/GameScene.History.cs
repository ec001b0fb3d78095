using Quibbet.Engine;

namespace Quibbet.Game.Play;

// The run as the player's history keeps it: seconds of play (across a revive), whether it was
// revived, and its record, kept at its death (a kill at the result loses nothing). A revive goes on
// with the same run: its next death replaces the run's record, so the run counts once.
public sealed partial class GameScene
{
    private float _runSeconds;
    private bool _runRevived;
    private RunRecord? _keptRun; // this run's record as kept at its last death

    private void CountRunTime(float frameTime)
    {
        if (Data.DidStartGame && mSharkPlayer != null && !mSharkPlayer.isDead.Value) _runSeconds += frameTime;
    }

    /// <summary>At a death: the run as it stands goes into the history, in place of its record before a revive.</summary>
    private void NoteRunEnded(int score)
    {
        var now = sceneObject.Runtime.Time.wallClock;
        var run = new RunRecord(now, RunRecord.ModeName(Data.mGameMode, _recDaily != null), (int)Data.mShark, score, _runSeconds, _runRevived);
        RunHistory.Of(sceneObject.Runtime).Add(run, replacing: _keptRun);
        _keptRun = run;
    }

    private void NoteRevived() => _runRevived = true;

    /// <summary>The player has left the run (restart, home, leaving the scene): the next run counts afresh.</summary>
    private void KeepFinishedRun()
    {
        ResetRunRecording();
        _keptRun = null;
        _runSeconds = 0;
        _runRevived = false;
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        KeepFinishedRun();
        RunHistory.Of(sceneObject.Runtime).Flush(TimeSpan.FromSeconds(2));
        ReplayStore.Of(sceneObject.Runtime).Flush(TimeSpan.FromSeconds(2));
    }

    // The run's own record is in the history since its death.
    private int? AverageInMode() => RunHistory.Of(sceneObject.Runtime).Average(RunRecord.ModeName(Data.mGameMode, _recDaily != null));
}
