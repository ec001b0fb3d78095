using System.Globalization;
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

// Every run is recorded from its first tap: the seed of its spawns, the fixed step of every tap, the
// frame of a revive and the length of every frame, the play canvas's shape and the window's focus
// (what the field and the grace depend on), and every second a digest of the shark and the field; the
// best of each mode is kept. A replay plays such a record back: the same seed, the taps at their
// steps, the revive at its frame, the frames at their recorded lengths, in a canvas of the recorded
// shape (letterboxed in a window of another), so the run comes out the same, headless or in any
// window; each digest is checked as it comes, and the first that differs is the moment the replay
// parted from the run. While a replay plays, the player's taps and back key end it, and nothing of it
// counts (books, ads, history).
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
    // The lists of the run being recorded, in room lent by the runtime (taken at the scene's start).
    private RecordingRoom _rec = null!;
    private string? _recDaily; // the daily field's day the run is played on
    private bool _recStartFocused;
    private long _recNextCheckStep;

    /// <summary>Fixed steps between two checks of a run: one a second.</summary>
    private const int CheckEverySteps = 240;

    // The replay being played.
    private ReplayRecord? _replay;
    private bool _replayArmed, _replayStarted, _replayOver, _replayEnded;
    private long _replayOrigin;
    private int _replayFrame = -1, _replayNextTap, _replayNextRevive, _replayNextShape = 1, _replayNextFocus, _replayNextCheck;
    private bool _replayFocused = true;
    private ReplayRecord.RunCheck? _replayPartedAt, _replayPartedAs; // the recorded check the replay first missed, and what it had there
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
        _replayFocused = record.StartFocused;
        PlayInRecordedShape(record.FirstCanvas);
        ShowReplayBadge();
        var runtime = sceneObject.Runtime;
        _beforeStep = ReplayStep;
        runtime.BeforeFixedStep += _beforeStep;
        _frameSource = NextReplayFrame;
        runtime.FrameTimeSource = _frameSource;
    }

    /// <summary>The window's focus as the run had it: a replay follows its record, not the window it plays in.</summary>
    private bool RunFocused => _replay != null ? _replayFocused : Application.isFocused;

    // The scene's canvases keep the recorded shape in canvas units whatever the window; bars cover what
    // the window shows beyond it.
    private SceneObject? _letterbox;
    private readonly List<(RectTransform Bar, Vector2 Side)> _bars = new(4);

    private void PlayInRecordedShape(ReplayRecord.CanvasShape shape)
    {
        var size = new Vector2(shape.Width, shape.Height);
        foreach (var part in new Component?[] { mMainCanvas, mFarBg, mDialogs })
            if (part != null && part.GetComponentInParent<Canvas>() is { } canvas) canvas.FixedSize = size;
        if (_letterbox == null)
        {
            _letterbox = new SceneObject("ReplayLetterbox", rect: true);
            _letterbox.AddComponent<Canvas>().sortingOrder = 100;
            foreach (var side in (ReadOnlySpan<Vector2>)[new(-1, 0), new(1, 0), new(0, -1), new(0, 1)])
            {
                var bar = new SceneObject("Bar", rect: true, _letterbox.transform);
                var image = bar.AddComponent<Image>();
                image.color = new Color(0, 0, 0, 1);
                image.raycastTarget = false;
                _bars.Add((bar.rectTransform!, side));
            }
        }
        _letterbox.GetComponent<Canvas>()!.FixedSize = size;
        // Each bar reaches far past the window on its side of the recorded shape.
        const float Far = 100_000f;
        foreach (var (bar, side) in _bars)
        {
            bar.sizeDelta = side.X != 0 ? new Vector2(Far, size.Y + 2 * Far) : new Vector2(size.X, Far);
            bar.anchoredPosition = side * (0.5f * size + new Vector2(0.5f * Far));
        }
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
        while (_replayNextShape < replay.Canvas.Length && replay.Canvas[_replayNextShape].Frame <= _replayFrame)
            PlayInRecordedShape(replay.Canvas[_replayNextShape++]);
        while (_replayNextFocus < replay.FocusChanges.Length && replay.FocusChanges[_replayNextFocus] <= _replayFrame)
        {
            _replayNextFocus++;
            _replayFocused = !_replayFocused;
        }
        if (_replayNextRevive < replay.Revives.Length && replay.Revives[_replayNextRevive] == _replayFrame)
        {
            _replayNextRevive++;
            if (mResultMenu != null && mResultMenu.sceneObject.activeInHierarchy) UIDialogManager.instance.CloseDialog(mResultMenu);
            approveReviveCnt--;
            gameRestart(true);
        }
    }

    // At the end of each replayed frame, where the run took its check: the first that differs is kept.
    private void CheckReplayFrame()
    {
        var replay = _replay;
        if (replay == null || !_replayStarted || _replayOver) return;
        var checks = replay.Checks;
        while (_replayNextCheck < checks.Length && checks[_replayNextCheck].Frame < _replayFrame) _replayNextCheck++;
        if (_replayNextCheck >= checks.Length || checks[_replayNextCheck].Frame != _replayFrame) return;
        var check = checks[_replayNextCheck++];
        if (_replayPartedAt != null) return;
        var now = RunCheckNow(check.Frame);
        if (now == check) return;
        _replayPartedAt = check;
        _replayPartedAs = now;
    }

    // Only a replay that played to its recorded end is judged: one stopped by the player, refused before
    // it began, or left by a quit ended already, and its part-played score says nothing of the run.
    private void FinishReplayIfOver()
    {
        var replay = _replay;
        if (replay == null || !_replayOver || _replayEnded) return;
        int score = mScore.Value;
        var session = ReplaySession.Of(sceneObject.Runtime);
        if (_replayPartedAt is { } at && _replayPartedAs is { } was)
        {
            var differs = new List<string>(3);
            if (was.Score != at.Score) differs.Add($"the score ({was.Score}, the recorded run {at.Score})");
            if (was.Shark != at.Shark) differs.Add("the shark or the run's speeds");
            if (was.Field != at.Field) differs.Add("the walls and food");
            RefuseReplay($"{session.Source} parted from the recorded run at {RunSeconds(replay, at.Frame).ToString("0.000", CultureInfo.InvariantCulture)} s (frame {at.Frame}): {string.Join(", ", differs)} differ; it scored {score}, the recorded run {replay.Score}");
        }
        else if (score == replay.Score)
            EndReplay($"{session.Source}: score {score}, as recorded", true, 0);
        else if (replay.ReadFormat < 2)
            RefuseReplay($"{session.Source} was kept by an earlier version, without its window's shape: played at {ReplayRecord.DefaultCanvas} it scored {score}, the recorded run {replay.Score}; it is not offered again");
        else
            RefuseReplay($"{session.Source} played differently from the recorded run: it scored {score}, the recorded run {replay.Score}");
    }

    // A replay that does not play as recorded is not offered again.
    private void RefuseReplay(string outcome)
    {
        if (_replay != null) ReplayStore.Of(sceneObject.Runtime).Refuse(_replay);
        EndReplay(outcome, false, 1);
    }

    /// <summary>Seconds of the run at the end of frame <paramref name="frame"/>, from its recorded frame lengths.</summary>
    private static double RunSeconds(ReplayRecord record, int frame)
    {
        double t = record.FirstFrameTime;
        for (int i = 0; i < frame && i < record.Frames.Length; i++) t += record.Frames[i];
        return t;
    }

    /// <summary>
    /// The run's state as a check keeps it: the score; the shark's place, speed and fate with the ramp's
    /// values and the field's turn and flips; and every wall and food in play (summed, so the pools' order
    /// is not in it).
    /// </summary>
    private ReplayRecord.RunCheck RunCheckNow(int frame)
    {
        ulong h = 0xcbf29ce484222325UL;
        var shark = mSharkPlayer;
        if (shark?.mMain != null)
        {
            var p = shark.mMain.anchoredPosition;
            h = Mix(h, Bits(p.X)); h = Mix(h, Bits(p.Y)); h = Mix(h, Bits(shark.vy));
            h = Mix(h, (shark.isDead.Value ? 1u : 0u) | (shark.IsInvincible ? 2u : 0u) | (Data.DidStartGame ? 4u : 0u));
        }
        h = Mix(h, (uint)mHorizontalSpeed.Value); h = Mix(h, (uint)mGravity.Value);
        h = Mix(h, (uint)mVerticalSpeedOnTap.Value); h = Mix(h, (uint)mGapWall.Value); h = Mix(h, Bits(mIntervalWall.Value));
        if (mObjectRoot != null)
        {
            var sc = mObjectRoot.localScale;
            h = Mix(h, Bits(sc.X)); h = Mix(h, Bits(sc.Y)); h = Mix(h, Bits(mObjectRoot.localEulerAngles.Z));
        }
        ulong field = 0;
        var list = MovedObjects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o == null || o.objType is not (ObjectBase.ObjectType.Wall or ObjectBase.ObjectType.Food) || !o.sceneObject.activeInHierarchy) continue;
            var lp = o.transform.localPosition;
            field += Finish(Mix(Mix((ulong)o.objType, Bits(lp.X)), Bits(lp.Y)));
        }
        h = Finish(h);
        return new ReplayRecord.RunCheck(frame, mScore.Value, (uint)(h ^ (h >> 32)), (uint)(field ^ (field >> 32)));
    }

    private static uint Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);
    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 0x100000001b3UL;

    private static ulong Finish(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9UL;
        z = (z ^ (z >> 27)) * 0x94d049bb133111ebUL;
        return z ^ (z >> 31);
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

    private void TakeRecordingRoom() => _rec = RecordingRoom.Take(sceneObject.Runtime);

    // After the scene's last recording was kept: the next scene records into the same room.
    private void ReturnRecordingRoom()
    {
        if (_rec is null) return;
        RecordingRoom.Return(sceneObject.Runtime, _rec);
        _rec = null!;
    }

    /// <summary>The run's first tap: its spawns get a seed of their own, and the recording starts here.</summary>
    private void BeginRun()
    {
        if (!_runFresh) return; // the start after a revive continues the same run
        _runFresh = false;
        if (_replay != null) { _runRandom = new Random(_replay.Seed); return; }
        _recSeed = sceneObject.Runtime.Random.Next();
        // A kept field (the same walls again, the daily field) draws its walls from its own seed.
        var field = RaceField.Of(sceneObject.Runtime);
        if (field.Seed is { } fieldSeed) _recSeed = fieldSeed;
        _recDaily = field.Daily;
        _runRandom = new Random(_recSeed);
        _recording = true;
        _recFirstFramePending = true;
        _recOrigin = sceneObject.Runtime.FixedStepCount;
        _rec.Clear();
        _recStartFocused = Application.isFocused;
        _recNextCheckStep = 0;
        _recLastDeathFrame = -1;
        ChooseGhost();
    }

    private void RecordTap()
    {
        if (_recording) _rec.Taps.Add(sceneObject.Runtime.FixedStepCount - _recOrigin);
    }

    private void RecordRevive()
    {
        // It comes in before the frame's steps: the frame whose length is not recorded yet.
        if (_recording) _rec.Revives.Add(_rec.Frames.Count + 1);
    }

    /// <summary>The window's focus changed; it counts from the next frame of the run (focus comes in before a frame's steps).</summary>
    private void RecordFocus()
    {
        if (!_recording || _recFirstFramePending) return;
        if (_rec.Focus.Count >= ReplayRecord.MaxFocusChanges) { _recording = false; return; } // a record that long would not read back
        _rec.Focus.Add(_rec.Frames.Count + 1);
    }

    // The death's frame is the run's last: the recording is offered once its length is in (RecordFrame).
    private void RecordDeath()
    {
        if (!_recording) return;
        _recLastDeathFrame = _rec.Frames.Count;
        _recDeathScore = mScore.Value;
    }

    private void RecordFrame(float frameTime)
    {
        if (!_recording) return;
        if (_recFirstFramePending)
        {
            _recFirstFramePending = false;
            _recFirstSteps = (int)(sceneObject.Runtime.FixedStepCount - _recOrigin);
            _recFirstAccumulator = sceneObject.Runtime.Time.fixedAccumulator;
            _recFirstTime = frameTime;
        }
        else if (_rec.Frames.Count >= ReplayRecord.MaxFrames) { _recording = false; return; } // too long to keep
        else _rec.Frames.Add(frameTime);
        int frame = _rec.Frames.Count;
        var rect = CanvasRect();
        if (_rec.Canvas.Count == 0 || _rec.Canvas[^1].Width != rect.width || _rec.Canvas[^1].Height != rect.height)
        {
            if (_rec.Canvas.Count < ReplayRecord.MaxCanvasShapes) _rec.Canvas.Add(new ReplayRecord.CanvasShape(frame, rect.width, rect.height));
            else _recording = false; // a window dragged through ten thousand shapes: not a run to keep
        }
        long steps = sceneObject.Runtime.FixedStepCount - _recOrigin;
        if (mSharkPlayer?.mMain is { } main)
        {
            var at = main.anchoredPosition;
            _rec.Path.Add(new ReplayRecord.PathPoint((int)steps, at.X, at.Y, mSharkPlayer.transform.localEulerAngles.Z, mScore.Value));
        }
        bool revived = _rec.Revives.Count > 0 && _rec.Revives[^1] == frame;
        if (steps >= _recNextCheckStep || _recDeathScore >= 0 || revived)
        {
            _rec.Checks.Add(RunCheckNow(frame));
            while (_recNextCheckStep <= steps) _recNextCheckStep += CheckEverySteps;
        }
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
        int frames = Math.Min(_rec.Frames.Count, _recLastDeathFrame + 1);
        var record = new ReplayRecord
        {
            Seed = _recSeed, Mode = RunRecord.ModeName(Data.mGameMode), Character = (int)Data.mShark, Tuning = Data.SettingsDigest,
            Score = score, FirstFrameSteps = _recFirstSteps, FirstFrameAccumulator = _recFirstAccumulator, FirstFrameTime = _recFirstTime,
            Taps = _rec.Taps.ToArray(), Revives = _rec.Revives.Where(r => r <= frames).ToArray(), Frames = _rec.Frames.GetRange(0, frames).ToArray(),
            Canvas = _rec.Canvas.Where(c => c.Frame <= frames).ToArray(), StartFocused = _recStartFocused,
            FocusChanges = _rec.Focus.Where(f => f <= frames).ToArray(), Checks = _rec.Checks.Where(c => c.Frame <= frames).ToArray(),
            Daily = _recDaily, Path = _rec.Path.GetRange(0, Math.Min(_rec.Path.Count, frames + 1)).ToArray(),
            Date = sceneObject.Runtime.Time.wallClock.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        LastRecording = record;
        ReplayStore.Of(sceneObject.Runtime).Offer(record, replacing: _recKept);
        RaceField.Of(sceneObject.Runtime).Offer(record);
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
        _ghostRun = null;
        HideGhost();
    }

    /// <summary>The last run recorded here (for tests and tools).</summary>
    public ReplayRecord? LastRecording { get; private set; }
}
