using System.Globalization;
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

// Every run is recorded from its first tap: the seed of its spawns, the fixed step of every tap, the
// frame of a revive and the length of every frame; the best of each mode is kept. A replay plays
// such a record back: the same seed, the taps at their steps, the revive at its frame and the frames
// at their recorded lengths, so the run comes out the same, headless or in the window. While a
// replay plays, the player's taps and back key end it, and nothing of it counts (books, ads, history).
public sealed partial class GameScene
{
    private Random _runRandom = new(0);
    private bool _runFresh = true;

    // The run being recorded.
    private bool _recording, _recFirstFramePending;
    private int _recSeed, _recFirstSteps, _recLastDeathFrame = -1, _recDeathScore = -1;
    private float _recFirstAccumulator, _recFirstTime;
    private long _recOrigin;
    private ReplayRecord? _recKept; // this run as offered at its last death: a revive's next death replaces it
    // Room for the longest run kept (two hours of frames; taps for far longer than a run lasts) is
    // taken with the scene, so recording a run allocates nothing while it is played.
    private readonly List<long> _recTaps = new(1 << 14);
    private readonly List<int> _recRevives = new(2);
    private readonly List<float> _recFrames = new(ReplayRecord.MaxFrames);

    // The replay being played.
    private ReplayRecord? _replay;
    private bool _replayArmed, _replayStarted, _replayOver, _replayEnded;
    private long _replayOrigin;
    private int _replayFrame = -1, _replayNextTap, _replayNextRevive;
    private Func<double, double>? _frameSource;
    private Action? _beforeStep;

    /// <summary>A recorded run is playing here: nothing of it counts, and the player's input ends it.</summary>
    public bool IsReplaying => _replay != null;

    /// <summary>The spawns' random source: one of the run's own, so a replay draws the same walls.</summary>
    internal Random RunRandom => _runRandom;

    private void StartReplayIfAsked()
    {
        var session = ReplaySession.Of(sceneObject.Runtime);
        if (session.Playing is not { } record) return;
        _replay = record;
        var digest = Data.SettingsDigest;
        if (record.Tuning != digest)
        {
            EndReplay($"{session.Source} does not match this version's tuning (recorded with tuning {PrintableText.Quote(record.Tuning, 20)}, this version has \"{digest}\"): it is not played", null, 1);
            return;
        }
        ShowReplayBadge();
        var runtime = sceneObject.Runtime;
        _beforeStep = ReplayStep;
        runtime.BeforeFixedStep += _beforeStep;
        _frameSource = NextReplayFrame;
        runtime.FrameTimeSource = _frameSource;
    }

    // Under the score, so the player knows what plays and how to leave it.
    private void ShowReplayBadge()
    {
        if (mMainCanvas == null) return;
        var badge = UiBuild.Label(mMainCanvas.transform, "ReplayBadge", DataManager.LocalizedText(TextKeys.LabelReplayBadge), new Vector2(0, 400), new Vector2(600, 44), 30, new Color(1f, 0.93f, 0.55f, 1f));
        badge.outlineColor = new Color(0.02f, 0.08f, 0.2f, 0.9f);
        badge.outlineWidth = 2.5f;
    }

    // The frame after the scene started: the next one is the run's first, with its steps placed as recorded.
    private void ArmReplay()
    {
        if (_replay == null || _replayArmed || _replayOver) return;
        _replayArmed = true;
        sceneObject.Runtime.Time.PlaceNextFrameSteps(_replay.FirstFrameSteps, _replay.FirstFrameAccumulator);
    }

    private double NextReplayFrame(double measured)
    {
        if (_replay == null || !_replayArmed || _replayOver) return measured;
        _replayFrame++;
        if (_replayFrame == 0) return _replay.FirstFrameTime;
        if (_replayFrame <= _replay.Frames.Length) return _replay.Frames[_replayFrame - 1];
        _replayOver = true;
        return measured;
    }

    private void ReplayStep()
    {
        var replay = _replay;
        if (replay == null || !_replayArmed || _replayOver) return;
        if (!_replayStarted)
        {
            // The first tap, at the first step of the run's first frame.
            _replayStarted = true;
            _replayOrigin = sceneObject.Runtime.FixedStepCount;
            _replayNextTap = 1;
            onTouch();
            return;
        }
        long step = sceneObject.Runtime.FixedStepCount - _replayOrigin;
        while (_replayNextTap < replay.Taps.Length && replay.Taps[_replayNextTap] <= step)
        {
            _replayNextTap++;
            onTouch();
        }
    }

    // Early in each replayed frame (before its steps), where the rewarded video's end came in the run.
    private void ReplayFrameStart()
    {
        var replay = _replay;
        if (replay == null || !_replayStarted) return;
        if (_replayNextRevive < replay.Revives.Length && replay.Revives[_replayNextRevive] == _replayFrame)
        {
            _replayNextRevive++;
            if (mResultMenu != null && mResultMenu.sceneObject.activeInHierarchy) UIDialogManager.instance.CloseDialog(mResultMenu);
            approveReviveCnt--;
            gameRestart(true);
        }
    }

    private void FinishReplayIfOver()
    {
        if (_replay == null || !_replayOver) return;
        int score = mScore.Value;
        var session = ReplaySession.Of(sceneObject.Runtime);
        if (score == _replay.Score)
            EndReplay($"{session.Source}: score {score}, as recorded", true, 0);
        else
            EndReplay($"{session.Source} does not match this version's tuning: it scored {score}, the recorded run {_replay.Score}", false, 1);
    }

    /// <summary>The player's tap or back key during a replay: back to the title.</summary>
    private void StopReplayByPlayer()
    {
        if (_replay == null) return;
        EndReplay("stopped by the player", null, 0);
    }

    private void EndReplay(string outcome, bool? matched, int exitCode)
    {
        if (_replayEnded) return; // the scene stays a replay until it goes, but ends once
        _replayEnded = true;
        ReleaseReplayHooks();
        _replayOver = true;
        ReplaySession.Of(sceneObject.Runtime).End(sceneObject.Runtime, outcome, matched, exitCode);
    }

    private void ReleaseReplayHooks()
    {
        var runtime = sceneObject.Runtime;
        if (_beforeStep != null) runtime.BeforeFixedStep -= _beforeStep;
        if (_frameSource != null && runtime.FrameTimeSource == _frameSource) runtime.FrameTimeSource = null;
        _beforeStep = null;
        _frameSource = null;
    }

    // ---- recording ----

    /// <summary>The run's first tap: its spawns get a seed of their own, and the recording starts here.</summary>
    private void BeginRun()
    {
        if (!_runFresh) return; // the start after a revive continues the same run
        _runFresh = false;
        if (_replay != null) { _runRandom = new Random(_replay.Seed); return; }
        _recSeed = sceneObject.Runtime.Random.Next();
        _runRandom = new Random(_recSeed);
        _recording = true;
        _recFirstFramePending = true;
        _recOrigin = sceneObject.Runtime.FixedStepCount;
        _recTaps.Clear(); _recRevives.Clear(); _recFrames.Clear();
        _recLastDeathFrame = -1;
    }

    private void RecordTap()
    {
        if (_recording) _recTaps.Add(sceneObject.Runtime.FixedStepCount - _recOrigin);
    }

    private void RecordRevive()
    {
        // It comes in before the frame's steps: the frame whose length is not recorded yet.
        if (_recording) _recRevives.Add(_recFrames.Count + 1);
    }

    // The death's frame is the run's last: the recording is offered once its length is in (RecordFrame).
    private void RecordDeath()
    {
        if (!_recording) return;
        _recLastDeathFrame = _recFrames.Count;
        _recDeathScore = mScore.Value;
    }

    private void RecordFrame()
    {
        if (!_recording) return;
        if (_recFirstFramePending)
        {
            _recFirstFramePending = false;
            _recFirstSteps = (int)(sceneObject.Runtime.FixedStepCount - _recOrigin);
            _recFirstAccumulator = sceneObject.Runtime.Time.fixedAccumulator;
            _recFirstTime = Time.deltaTime;
        }
        else if (_recFrames.Count >= ReplayRecord.MaxFrames) { _recording = false; return; } // too long to keep
        else _recFrames.Add(Time.deltaTime);
        if (_recDeathScore >= 0) KeepRunRecording();
    }

    /// <summary>
    /// The run has ended at a death: when it beats its mode's kept run it becomes the kept one. After a
    /// revive the recording goes on, and the same run's next death replaces what this one kept.
    /// </summary>
    private void KeepRunRecording()
    {
        int score = _recDeathScore;
        _recDeathScore = -1;
        if (!_recording || _recFirstFramePending || _recLastDeathFrame < 0) return;
        // Past the death nothing can change the score: the frames up to it are the run.
        int frames = Math.Min(_recFrames.Count, _recLastDeathFrame + 1);
        var record = new ReplayRecord
        {
            Seed = _recSeed, Mode = RunRecord.ModeName(Data.mGameMode), Character = (int)Data.mShark, Tuning = Data.SettingsDigest,
            Score = score, FirstFrameSteps = _recFirstSteps, FirstFrameAccumulator = _recFirstAccumulator, FirstFrameTime = _recFirstTime,
            Taps = _recTaps.ToArray(), Revives = _recRevives.Where(r => r <= frames).ToArray(), Frames = _recFrames.GetRange(0, frames).ToArray(),
            Date = DateTimeOffset.FromUnixTimeMilliseconds((long)(sceneObject.Runtime.Time.unixTime * 1000)).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        LastRecording = record;
        ReplayStore.Of(sceneObject.Runtime).Offer(record, replacing: _recKept);
        _recKept = record;
    }

    /// <summary>The run is left: a death whose frame did not end yet is kept first; the next tap starts a new recording.</summary>
    private void ResetRunRecording()
    {
        if (_recDeathScore >= 0) KeepRunRecording();
        _recording = false;
        _recKept = null;
        _recLastDeathFrame = -1;
        _runFresh = true;
    }

    /// <summary>The last run recorded here (for tests and tools).</summary>
    public ReplayRecord? LastRecording { get; private set; }
}
