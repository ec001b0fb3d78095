using System.Collections;
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game;

// The crash and what follows it. Until the result dialog and the ads are in, the fall ends in a full
// restart, as closing the result dialog would do.
public sealed partial class GameScene
{
    private readonly WaitForSeconds _menuDelay = new(0.25f);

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
        mObjectRoot.localPosition = orig;
    }

    public IEnumerator playDieFX(float delay)
    {
        yield return new WaitForSeconds(delay);
        SoundManager.instance.playFX(SoundManager.FX.FX_DIE);
    }

    /// <summary>Stops the run's routines and books the score: the mode's best and, in normal mode, the points.</summary>
    public void gameOver()
    {
        StopRunRoutines();
        AnalyticsManager.instance.SetFunnelEvent(AnalyticsManager.AN_FUNNEL_EVT.FirstEnd);
        var d = Data;
        bool fantasy = d.mGameMode == DataManager.GAME_MODE.MODE_FANTASY;
        int score = mScore.Value;
        int best = fantasy ? d.getBestScoreForSpaceFantasy() : d.getBestScore();
        if (best < score)
        {
            if (fantasy) d.setBestScoreForSpaceFantasy(score);
            else d.setBestScore(score);
            d.saveUserData();
            mBestScore.Value = score;
            didRecordBestScore = true;
        }
        else didRecordBestScore = false;
        if (d.mGameMode == DataManager.GAME_MODE.MODE_NORMAL && score >= 1) d.setUserPoint(DataManager.AddPoints(d.getUserPoint(), score));
    }

    private void StopRunRoutines()
    {
        if (_objRoutine.IsRunning) StopCoroutine(_objRoutine);
        if (_factorRoutine.IsRunning) StopCoroutine(_factorRoutine);
        if (_fantasyRoutine.IsRunning) StopCoroutine(_fantasyRoutine);
        _objRoutine = _factorRoutine = _fantasyRoutine = Coroutine.None;
    }

    public void checkAd()
    {
        Data.PlayCount++;
        StartCoroutine(showMenu());
    }

    /// <summary>After the fall: the backgrounds come home and a new run waits for its first tap.</summary>
    public IEnumerator showMenu()
    {
        // A ground death lands at once, before the fall has played: let it finish first.
        while (mSharkPlayer != null && mSharkPlayer.deadAnimation) yield return null;
        yield return _menuDelay;
        ResetBgPosition();
        gameRestart(false);
    }

    public void gameRestart(bool isContinue)
    {
        if (mResultMenu != null && mResultMenu.sceneObject.activeInHierarchy && mResultMenu._DialogState.Value != UIDialog.DialogState.OnClosed)
            mResultMenu.CloseDialog();
        var shark = mSharkPlayer;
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
            StartCoroutine(endInvincible(INVINCIBLE_DURATION));
        }
        else
        {
            LoadRunValues();
            mScore.Value = 0;
            mFantasyIndex = 0;
            if (mNearBg != null) mNearBg.RemoveAllRecycleObjects();
            OpenTutorial();
            ResetBgPosition();
            if (Data.mGameMode == DataManager.GAME_MODE.MODE_FANTASY)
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

        if (mScoreLabel != null) mScoreLabel.text = ScoreText(mScore.Value);
        didRecordBestScore = false;
        hasSetBestRecord = false;
        if (shark != null)
        {
            shark.isDead.Value = false;
            shark.isOnLand.Value = false;
        }
        if (mSharkPlayer == null && mSharkRoot != null)
        {
            mSharkPlayer = Data.LoadShark(Data.mShark, mSharkRoot);
            if (mSharkPlayer != null) mSharkPlayer.Type = ObjectBase.ObjectType.Player;
        }
        CopyPhysicsToShark();
        if (mSharkPlayer != null) mSharkPlayer.setInvincible(isContinue, INVINCIBLE_DURATION);
    }

    public IEnumerator endInvincible(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (mSharkPlayer != null && mSharkPlayer.IsInvincible && !Data.DidStartGame) onGameStart();
    }

    public void ResetBgPosition()
    {
        if (mFarBg != null) mFarBg.transform.localPosition = Vector3.Zero;
        if (mNearBg != null) mNearBg.transform.localPosition = Vector3.Zero;
    }
}
