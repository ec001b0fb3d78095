using Quibbet.Engine;

namespace Quibbet.Game;

// The run as the player's history keeps it: seconds of play (across a revive), whether it was
// revived, and its record, kept once the player leaves its result (restart, home, leaving the scene).
public sealed partial class GameScene
{
    private float _runSeconds;
    private bool _runRevived;
    private RunRecord? _pendingRun;

    private void CountRunTime()
    {
        if (Data.DidStartGame && mSharkPlayer != null && !mSharkPlayer.isDead.Value) _runSeconds += Time.deltaTime;
    }

    /// <summary>At a death: the run as it stands; a revive takes it back.</summary>
    private void NoteRunEnded(int score)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds((long)(sceneObject.Runtime.Time.unixTime * 1000));
        _pendingRun = new RunRecord(now, RunRecord.ModeName(Data.mGameMode), (int)Data.mShark, score, _runSeconds, _runRevived);
    }

    private void NoteRevived()
    {
        _pendingRun = null;
        _runRevived = true;
    }

    /// <summary>The player has left the run's result: it goes into the history, and the next run counts afresh.</summary>
    private void KeepFinishedRun()
    {
        if (_pendingRun != null) RunHistory.Of(sceneObject.Runtime).Add(_pendingRun);
        if (_pendingRun != null) KeepRunRecording(_pendingRun.Score);
        else ResetRunRecording();
        _pendingRun = null;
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

    private int? AverageInMode() => RunHistory.Of(sceneObject.Runtime).Average(RunRecord.ModeName(Data.mGameMode), _pendingRun);
}
