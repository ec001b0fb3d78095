/*
 * Carries a run from the shark's death to its next start through coroutines and callbacks. crash
 * freezes the field and calls gameOver, which records the score; checkAd counts the death, waits
 * for the fall to end and leads to showMenu, through showAd when an ad is due. The dialog's
 * handlers then end in gameRestart or load the home scene. didRecordBestScore passes from gameOver
 * to showMenu, so gameOver must run first. reservedShowAd is shared by both kinds of ad and keeps
 * IsPlaying false while one is pending. A replay takes the same path but skips the scores, the
 * death count and the preferences.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

// The crash and what follows it: the books closed, an interstitial on every third death, the result
// dialog, and from it a restart, a revive through a rewarded video, or home.
public sealed partial class GameScene
{
    public const string PREF_DID_SHOW_REVIEW_ALERT = "did_show_review_alert";
    public const string PREF_LAST_PLAY_SCORE = "last_play_score";
    public const string PREF_LAST_PLAY_LEVEL_NAME = "last_play_level_name";
    /// <summary>
    /// Tells the ad-error box from the review box in OnMsgBoxClosed, so it must differ from
    /// TAG_ALERT_REVIEW.
    /// </summary>
    public const int TAG_ALERT_AD_ERROR = -1;

    private readonly WaitForSeconds _menuDelay = new(0.25f);
    /// <summary>
    /// The grace after a revive; gameRestart stops it so that an old grace cannot start the next
    /// run.
    /// </summary>
    private Coroutine _graceRoutine;

    /// <summary>True from the interstitial request until it has closed or failed.</summary>
    public bool IsShowingInterstitial { get; private set; }

    /// <summary>
    /// Stops all motion at once but opens no dialog; that comes through checkAd. The backgrounds
    /// and _objAnimation stay stopped until gameRestart sets them going again.
    /// </summary>
    public void crash()
    {
        var sound = SoundManager.instance;
        sound.stopBG();
        sound.playFX(SoundManager.FX.FX_CRASH);
        StartCoroutine(shakeCamera(0.03f));
        StartCoroutine(playDieFX(0.25f));
        if (mFarBg != null) mFarBg.StopAll();
        if (mNearBg != null) mNearBg.StopAll();
        _objAnimation = false;
        if (mSharkPlayer != null) mSharkPlayer.stopAnimation();
        gameOver();
    }

    /// <summary>
    /// Moves the object root and the far background together by a random offset from -10 up to 10
    /// on each axis, drawn anew each frame. The test comes after the yield, so even a zero duration
    /// shakes for one frame. With 0.03 s and frames of about 0.0167 s, elapsed reads 0.0167, then
    /// 0.0333, which makes two shaken frames.
    /// </summary>
    public IEnumerator shakeCamera(float duration)
    {
        if (mObjectRoot == null) mObjectRoot = SceneObject.Find("ObjectRoot")?.rectTransform;
        if (mObjectRoot == null) yield break;
        var orig = mObjectRoot.localPosition;
        float elapsed = 0;
        var random = sceneObject.Runtime.Random;
        do
        {
            float rx = (float)(random.NextDouble() * 20.0 - 10.0);
            float ry = (float)(random.NextDouble() * 20.0 - 10.0);
            mObjectRoot.localPosition = new Vector3(rx, ry, mObjectRoot.localPosition.Z);
            if (mFarBg != null) mFarBg.transform.localPosition = new Vector3(rx, ry, mFarBg.transform.localPosition.Z);
            elapsed += Time.deltaTime;
            yield return null;
        } while (elapsed < duration);
        // Only the root goes back here; the far background keeps its last offset until
        // ResetBgPosition, which showMenu calls.
        mObjectRoot.localPosition = orig;
    }

    public IEnumerator playDieFX(float delay)
    {
        yield return new WaitForSeconds(delay);
        SoundManager.instance.playFX(SoundManager.FX.FX_DIE);
    }

    /// <summary>Stops the run's routines and closes its books: leaderboard, the mode's best, points, the web log, the review request.</summary>
    public void gameOver()
    {
        // Comes before the replay check, because a replay's routines have to stop at its death
        // too.
        StopRunRoutines();
        if (IsReplaying) return; // a replay's death counts nowhere
        RecordDeath();
        AnalyticsManager.instance.SetFunnelEvent(AnalyticsManager.AN_FUNNEL_EVT.FirstEnd);
        var d = Data;
        var mode = d.Mode;
        int score = mScore.Value;
        NoteRunEnded(score);
        // Read before the new score is stored, or the comparisons below would set the score
        // against itself. They are strict: equalling the best is no record.
        int best = FieldBest();
        if (_recDaily != null)
        {
            // The day's best is its kept run (kept at this frame's end): the mode's best, its leaderboard and unlocks are not touched.
            if (best < score) mBestScore.Value = score;
            didRecordBestScore = best < score;
        }
        else if (best < score)
        {
            d.setBestScore(mode, score);
            d.saveUserData();
            mBestScore.Value = score;
            didRecordBestScore = true;
        }
        else didRecordBestScore = false;
        if (_recDaily == null) KorvGameCenter.Instance.SetLeaderboardScore(GameUtils.LEADER_BOARD_ID_NORMAL, score);
        if (mode.CollectsPoints && score >= 1) d.setUserPoint(DataManager.AddPoints(d.getUserPoint(), score));

        KorvGameWebLog.Log(mode.GameOverEvent, new Dictionary<string, object>
        {
            ["score"] = score.ToString(CultureInfo.InvariantCulture),
            ["isHell"] = mode.Hard ? "True" : "False",
        });

        // The ad check counts this death only later, so the fifth death reads four here.
        if (d.PlayCount == SHOW_REVIEW_PLAYCOUNT - 1 && !KorvGameProperty.Instance.GetBool(PREF_DID_SHOW_REVIEW_ALERT, false))
            StartCoroutine(d.getLocalizedString(ShowReviewRequest));
    }

    private void ShowReviewRequest(Dictionary<string, string>? table)
    {
        // Without a string table nothing is shown and the preference below stays unset, so the
        // request does not count as made.
        if (!TryTexts(table, out var t, TextKeys.TitleGoReview, TextKeys.MsgGoReview, TextKeys.BtnCancelReview, TextKeys.BtnGoReview)) return;
        var box = KorvGameMsgBox.Instance;
        box.SetOnClosed = OnMsgBoxClosed;
        box.Show(TAG_ALERT_REVIEW, t[0], t[1], new string?[] { t[2], t[3], null });
        KorvGameProperty.Instance.SetBool(PREF_DID_SHOW_REVIEW_ALERT, true, autoSave: true);
    }

    // The message box has one closing handler for both of the scene's boxes; the tag tells them apart.
    private void OnMsgBoxClosed(int tag, int index)
    {
        Log.Debug("OnClose MsgBox." + index.ToString(CultureInfo.InvariantCulture));
        if (tag == TAG_ALERT_REVIEW)
        {
            // Index 1 is the second button, the one ShowReviewRequest labels with BtnGoReview; any
            // other index just closes the box.
            if (index == 1) KorvGameAppLaunch.Instance.InstallApp(Data.getThisAppInfo());
        }
        else if (tag == TAG_ALERT_AD_ERROR) gameRestart(false);
    }

    /// <summary>The texts of <paramref name="keys"/>, unless there is no table at all (a key it lacks reads as its English).</summary>
    private static bool TryTexts(Dictionary<string, string>? table, out string[] texts, params string[] keys)
    {
        // Filled before the table is checked because an out parameter must be set on every path;
        // when the result is false its entries are still null and must not be used.
        texts = new string[keys.Length];
        if (DataManager.IsEmptyTable(table)) return false;
        for (int i = 0; i < keys.Length; i++) texts[i] = DataManager.TextIn(table!, keys[i]);
        return true;
    }

    private void StopRunRoutines()
    {
        // Each handle is tested on its own, since a death may come when only some of these
        // routines are running. They are cleared afterwards so that none points at a stopped
        // routine.
        if (_objRoutine.IsRunning) StopCoroutine(_objRoutine);
        if (_factorRoutine.IsRunning) StopCoroutine(_factorRoutine);
        if (_fantasyRoutine.IsRunning) StopCoroutine(_fantasyRoutine);
        _objRoutine = _factorRoutine = _fantasyRoutine = Coroutine.None;
    }

    /// <summary>
    /// Counts the death and picks what follows the fall: an ad when the count is a multiple of
    /// CRIT_ADV_SHOW_PLAYCOUNT, otherwise the menu. With a multiple of 3, deaths 1 and 2 go to the
    /// menu and death 3 to the ad. The test for a count above zero is there because 0 % 3 is also
    /// 0. A replay leaves before the count changes.
    /// </summary>
    public void checkAd()
    {
        if (IsReplaying) { StartCoroutine(AfterFall(false)); return; }
        Data.PlayCount++;
        StartCoroutine(AfterFall(Data.PlayCount > 0 && Data.PlayCount % CRIT_ADV_SHOW_PLAYCOUNT == 0));
    }

    // A ground death lands at once, before the crash fall has played: let it finish first, or a quick
    // revive would have the fall drag the shark to the ground again.
    private IEnumerator AfterFall(bool withAd)
    {
        while (mSharkPlayer != null && mSharkPlayer.deadAnimation) yield return null;
        StartCoroutine(withAd ? showAd() : showMenu());
    }

    public IEnumerator showAd()
    {
        // Raised before the request: if a callback answered at once and the flag were set after
        // it, the loop below would wait forever.
        reservedShowAd = true;
        IsShowingInterstitial = true;
        var hideLoading = Loading.ShowOnce();
        AdManager.instance.ShowInterstitialAd(
            closed =>
            {
                Log.Debug($"####> interstitial closed: {closed}");
                // A report of false is not the end of the ad, so the overlay and the wait stay
                // until true or the failure callback comes.
                if (!closed) return;
                hideLoading();
                reservedShowAd = false;
                Log.Debug($"#####> reservedShowAd: {reservedShowAd}");
            },
            _ =>
            {
                hideLoading();
                reservedShowAd = false;
            },
            Application.isEditor);
        while (reservedShowAd) yield return null;
        IsShowingInterstitial = false;
        // The menu follows whether the ad closed or failed, so a missing ad does not block the
        // player.
        yield return StartCoroutine(showMenu());
    }

    public IEnumerator showMenu()
    {
        yield return _menuDelay;
        ResetBgPosition();
        var d = Data;
        var mode = d.Mode;
        // Taken now because gameRestart(false) below sets mScore to zero; the last score stored at
        // the end is still this run's.
        int score = mScore.Value;
        int best = FieldBest();
        var dialog = UIDialogManager.instance.CreateDialog<ResultDialog>(null, mDialogs);
        mResultMenu = dialog;
        if (dialog == null)
        {
            // Without its dialog the run would have no way on.
            Log.Error("the result dialog could not be opened; the run restarts");
            gameRestart(false);
        }
        else
        {
            dialog.setData(mode.Hard, score, didRecordBestScore, best, approveReviveCnt);
            // gameOver has already added this score to the points, so it is taken off again to
            // give the dialog the total from before this death.
            dialog.setUserPoint(mode.CollectsPoints ? d.getUserPoint() - score : d.getUserPoint());
            dialog.OnBtnClicked = OnResultMessage;
            dialog.OnHome = OnResultHome;
            dialog.OnRevive = OnResultRevive;
            if (!IsReplaying) dialog.SetAverage(AverageInMode());
        }
        if (IsReplaying) yield break;
        var prefs = KorvGameProperty.Instance;
        prefs.SetInt(PREF_LAST_PLAY_SCORE, score, autoSave: true);
        prefs.SetString(PREF_LAST_PLAY_LEVEL_NAME, mode.PrefName, autoSave: true);
    }

    private void OnResultMessage(UIDialog.DialogState state, UIDialog.DialogAction action)
    {
        // In a replay any message from the dialog ends it, even one sent before the dialog has
        // closed.
        if (IsReplaying) { StopReplayByPlayer(); return; }
        if (state != UIDialog.DialogState.OnClosed) return;
        var field = RaceField.Of(sceneObject.Runtime);
        // The seed and kept run are read before gameRestart, which resets the recording through
        // KeepFinishedRun.
        if (mResultMenu != null && mResultMenu.AgainChosen) field.Again(_recSeed, _recKept);
        else field.NewField();
        gameRestart(false);
    }

    /// <summary>The best on the field played: the day's kept best on the daily field, else the mode's.</summary>
    private int FieldBest()
    {
        // The run's own day comes first, then the day the field is set to. A replay has neither
        // and reads the mode's best.
        var day = IsReplaying ? null : _recDaily ?? RaceField.Of(sceneObject.Runtime).Daily;
        if (day == null) return Data.getBestScore(Data.Mode);
        // A kept run made under other settings does not count: if it holds 40 but its tuning
        // differs from the present digest, the best is 0 and a score of 12 is a record.
        return ReplayStore.Of(sceneObject.Runtime).Best(ReplayRecord.DailyKeyOf(day)) is { } kept && kept.Tuning == Data.SettingsDigest ? kept.Score : 0;
    }

    private void OnResultHome()
    {
        if (IsReplaying) { StopReplayByPlayer(); return; }
        KeepFinishedRun();
        RaceField.Of(sceneObject.Runtime).Leave();
        // The pools outlive the scene, so the objects still out are given back before it is left.
        RecycleObjectPoolManager.instance.ReleaseAllOccupiedObject();
        var target = HomeSceneName();
        if (target != "TitleScene") Log.Debug("####> home: this build has no title scene; a fresh run starts instead");
        SceneLoader.instance.LoadScene(target);
    }

    private void OnResultRevive()
    {
        if (IsReplaying) { StopReplayByPlayer(); return; }
        if (approveReviveCnt <= 0) return;
        reservedShowAd = true;
        // The overlay goes with whichever report comes first; the editor's path reports no opening.
        var hideLoading = Loading.ShowOnce();
        AdManager.instance.ShowRewardlAd(
            opened => { if (opened) hideLoading(); },
            rewarded =>
            {
                hideLoading();
                // Only a reward uses up a revive. Without one, gameRestart(false) starts a fresh
                // run and refills the count anyway.
                if (rewarded) approveReviveCnt--;
                Log.Debug($"####> game restart: {rewarded}");
                gameRestart(rewarded);
                // Lowered after the restart, so the run does not count as in play while it is
                // being rebuilt.
                reservedShowAd = false;
            },
            _ =>
            {
                hideLoading();
                reservedShowAd = false;
                showErrorDialogAd();
            },
            Application.isEditor);
    }

    /// <summary>The ad-error message; closing it restarts the run. When it cannot be shown, the run restarts at once.</summary>
    public void showErrorDialogAd()
    {
        if (!KorvNative.HasPlugin)
        {
            // Off the device the message box shows nothing and never reports: the player would be stuck.
            Log.Debug("####> no device for the ad-error message; the run restarts");
            gameRestart(false);
            return;
        }
        StartCoroutine(Data.getLocalizedString(table =>
        {
            if (!TryTexts(table, out var t, TextKeys.TitleNotice, TextKeys.MsgAdsUnavailable, TextKeys.ButtonOk))
            {
                Log.Debug("####> no strings for the ad-error message; the run restarts");
                gameRestart(false);
                return;
            }
            // Nothing restarts here: the run waits for OnMsgBoxClosed, which restarts it on this
            // tag whichever button was pressed.
            var box = KorvGameMsgBox.Instance;
            box.SetOnClosed = OnMsgBoxClosed;
            box.Show(TAG_ALERT_AD_ERROR, t[0], t[1], new string?[] { t[2], null });
        }));
    }

    /// <summary>
    /// With true, the same run goes on: score, walls and history record are kept, and the shark
    /// gets a grace. With false, the finished run is let go and score, walls, scales and revive
    /// count are set back. The steps after the branch serve both.
    /// </summary>
    public void gameRestart(bool isContinue)
    {
        // Closes a result dialog that is still up, as after a revive; one that has already closed
        // is left alone.
        if (mResultMenu != null && mResultMenu.sceneObject.activeInHierarchy && mResultMenu._DialogState.Value != UIDialog.DialogState.OnClosed)
            mResultMenu.CloseDialog();
        if (_graceRoutine.IsRunning) StopCoroutine(_graceRoutine);
        _graceRoutine = Coroutine.None;
        var shark = mSharkPlayer;
        if (isContinue) { NoteRevived(); RecordRevive(); }
        else KeepFinishedRun();
        if (isContinue)
        {
            if (shark != null)
            {
                shark.isDead.Value = false;
                shark.isOnLand.Value = false;
            }
            if (mFarBg != null) mFarBg.ResumeAll();
            if (mNearBg != null) mNearBg.ResumeAll();
            if (shark != null)
            {
                shark.resetAll();
                shark.runAnimation();
            }
            _objAnimation = true;
            _graceRoutine = StartCoroutine(endInvincible(INVINCIBLE_DURATION));
        }
        else
        {
            LoadRunValues();
            mScore.Value = 0;
            mFantasyIndex = 0;
            if (mNearBg != null) mNearBg.RemoveAllRecycleObjects();
            OpenTutorial();
            ResetBgPosition();
            // Modes with a stage cycle start again from plain scale and no rotation, whatever
            // stage the last run died in.
            if (Data.Mode.StageCycle)
            {
                setPlayerScale(1, 1);
                setGameBgScale(mObjectRoot, 1, 1);
                setGameBgRotate(mObjectRoot, 0);
            }
            if (mFarBg != null) mFarBg.RestartAll();
            if (mNearBg != null) mNearBg.RestartAll();
            if (shark != null)
            {
                shark.resetAll();
                shark.resetScore();
                shark.runAnimation();
            }
            _objAnimation = true;
            RefreshBestScoreText();
            approveReviveCnt = MAX_REVIVE_COUNT;
        }

        mScoreLabel?.SetNumber(mScore.Value);
        // Cleared on a revive too, so the next death is judged against the best already saved. If
        // a first death at 15 beat a best of 10, dying again at 15 is no record, but 18 is.
        didRecordBestScore = false;
        hasSetBestRecord = false;
        if (shark != null)
        {
            shark.isDead.Value = false;
            shark.isOnLand.Value = false;
        }
        // A shark that is missing is loaded only now. The local shark is still null then, so the
        // lines below go through mSharkPlayer, and the new shark gets its physics as well.
        if (mSharkPlayer == null && mSharkRoot != null)
        {
            mSharkPlayer = Data.LoadShark(Data.mShark, mSharkRoot);
            if (mSharkPlayer != null) mSharkPlayer.Type = ObjectBase.ObjectType.Player;
        }
        CopyPhysicsToShark();
        if (mSharkPlayer != null) mSharkPlayer.setInvincible(isContinue, INVINCIBLE_DURATION);
    }

    /// <summary>
    /// Starts the run by itself when the grace ends without a tap. If the player has tapped
    /// already, DidStartGame is true and nothing happens. GraceTimer stands still while the player
    /// is away from the window.
    /// </summary>
    public IEnumerator endInvincible(float delay)
    {
        yield return GraceTimer(delay);
        if (mSharkPlayer != null && mSharkPlayer.IsInvincible && !Data.DidStartGame) onGameStart();
    }

    public void ResetBgPosition()
    {
        if (mFarBg != null) mFarBg.transform.localPosition = Vector3.Zero;
        if (mNearBg != null) mNearBg.transform.localPosition = Vector3.Zero;
    }
}
