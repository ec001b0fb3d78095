using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

// Away from the window. Leaving it while the run is in play pauses as the pause button does.
// Continuing from any pause counts 3-2-1 on the field with game time still held, so the player's
// hand is back before the shark moves. Before the first tap nothing opens; in the grace after a
// revive the grace timer holds instead.
public sealed partial class GameScene
{
    private const int ResumeCountFrom = 3;
    private static readonly string[] CountTexts = { "", "1", "2", "3" };

    /// <summary>The 3-2-1 shown on the field before a run that was left goes on; hidden otherwise.</summary>
    public Text? mCountdown;

    private Coroutine _resumeRoutine;
    private readonly WaitForSecondsRealtime _countStep = new(1f);

    /// <summary>The 3-2-1 before a paused run goes on is under way (game time held, taps dropped).</summary>
    public bool IsCountingDown => _resumeRoutine.IsRunning;

    protected override void OnApplicationFocus(bool focused)
    {
        RecordFocus();
        if (focused) return;
        if (IsCountingDown || IsPlaying()) Pause(byFocus: true);
    }

    /// <summary>In play, alive, and nothing else over the field (no pause, ad or dialog).</summary>
    private bool IsPlaying() =>
        Data.DidStartGame && mSharkPlayer != null && !mSharkPlayer.isDead.Value
        && !isPaused && !reservedShowAd && UIDialogManager.instance.GetLastDialog == null;

    /// <summary>Continuing a pause: the run goes on after the count.</summary>
    private void Continue() => _resumeRoutine = StartCoroutine(CountDownToResume());

    private IEnumerator CountDownToResume()
    {
        for (int n = ResumeCountFrom; n >= 1; n--)
        {
            ShowCount(n);
            yield return _countStep;
        }
        ShowCount(0);
        _resumeRoutine = Coroutine.None;
        Resume();
    }

    /// <summary>A pause while the count runs (focus lost again, the pause button, the back key) stops it; that pause counts again.</summary>
    private void StopCountdown()
    {
        if (!_resumeRoutine.IsRunning) return;
        StopCoroutine(_resumeRoutine);
        _resumeRoutine = Coroutine.None;
        ShowCount(0);
    }

    private void ShowCount(int n)
    {
        if (mCountdown == null) return;
        mCountdown.text = CountTexts[n];
        mCountdown.sceneObject.SetActive(n > 0);
    }

    /// <summary>Waits <paramref name="seconds"/> of game time, held while the player is away from the window (in a replay: while the run's player was).</summary>
    private IEnumerator GraceTimer(float seconds)
    {
        float left = seconds;
        while (left > 0f)
        {
            yield return null;
            if (RunFocused) left -= Time.deltaTime;
        }
    }
}
