using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// The game-over panel: the character's picture (a new record or a plain game over), the score, the
/// best, the hard and new badges, the blinking restart hint and the revive button that slides away.
/// It only reports the player's choice: closing (restart area or back key) through OnBtnClicked,
/// revive through OnRevive, home through OnHome; "same walls" closes it too, with
/// <see cref="AgainChosen"/> set, so the next run is on the same field with this one as its ghost.
/// </summary>
public sealed class ResultDialog : UIDialog
{
    public const float REVIVE_ANI_DURATION = 4.0f;
    public const float RESTART_ANI_DURATION = 0.4f;

    public delegate void OnClickedRevive();
    public delegate void OnClickedHome();

    public OnClickedRevive OnRevive = static () => { };
    public OnClickedHome OnHome = static () => { };

    // Links set by the template; each may be missing.
    public Image? mBgBody;
    public Text? mScore;
    public Text? mBest;
    public Transform? mHardIcon;
    public RectTransform? mNewIcon;
    public RectTransform? mRevive;
    public Image? mRestart;
    /// <summary>The small line under the score plate: the player's average in this mode.</summary>
    public Text? mAverage;
    public int mReviceAvailableCount;

    private static readonly string[] NewRecordPaths =
    {
        "Img/newrecord_{0:00}", "Img/newrecord_father_{0:00}", "Img/newrecord_mother_{0:00}",
        "Img/newrecord_grandpa_{0:00}", "Img/newrecord_grandma_{0:00}",
    };

    private static readonly string[] GameOverPaths =
    {
        "Img/gameover_{0:00}", "Img/gameover_father_{0:00}", "Img/gameover_mother_{0:00}",
        "Img/gameover_grandpa_{0:00}", "Img/gameover_grandma_{0:00}",
    };

    /// <summary>Every picture <see cref="SetBg"/> may choose for the character (prepared before a run ends).</summary>
    public static string[] PicturesOf(int character)
    {
        int c = Math.Clamp(character, 0, DataManager.SHARK_COUNT - 1);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new[]
        {
            string.Format(inv, NewRecordPaths[c], 1), string.Format(inv, NewRecordPaths[c], 2),
            string.Format(inv, GameOverPaths[c], 1), string.Format(inv, GameOverPaths[c], 2),
            string.Format(inv, GameOverPaths[c], 3), string.Format(inv, GameOverPaths[c], 4),
        };
    }

    private Tween _reviveSlide;
    private bool _slideEnded;
    private bool _offerHeld;

    /// <summary>The picture path that <see cref="SetBg"/> chose, for the state dump and tests.</summary>
    public string? BgPath { get; private set; }

    // As the template built them, for the next showing of the kept dialog.
    private Vector2 _reviveHome;
    private float _restartAlpha = 1;
    private PopIn? _popIn;

    /// <summary>Shown at every death: kept between runs.</summary>
    public override bool KeptForReuse => true;

    protected override void Awake()
    {
        base.Awake();
        if (mRevive != null) _reviveHome = mRevive.anchoredPosition;
        if (mRestart != null) _restartAlpha = mRestart.color.a;
        _popIn = GetComponentInChildren<PopIn>(true);
    }

    protected override void Start() => base.Start();

    protected internal override void OnKept()
    {
        base.OnKept();
        _reviveSlide.Kill();
        _reviveSlide = default;
        _slideEnded = false;
        _offerHeld = false;
        if (mRestart != null)
        {
            mRestart.KillTweens();
            mRestart.SetAlpha(_restartAlpha);
        }
        if (mRevive != null)
        {
            mRevive.KillTweens();
            mRevive.anchoredPosition = _reviveHome;
            mRevive.sceneObject.SetActive(true);
        }
        if (mAverage != null) mAverage.text = "";
        BgPath = null;
    }

    protected internal override void OnReopened() => _popIn?.Play();

    public void setData(bool isHellMode, int score, bool isBestRecord, int bestScore, int reviveCount)
    {
        AgainChosen = false; // read by the opener after the close, which puts the dialog away first
        SetBg(isBestRecord);
        _score = score;
        SetScore(score);
        SetBest(bestScore);
        ShowHardIcon(isHellMode);
        ShowNewIcon(isBestRecord);
        mReviceAvailableCount = reviveCount;
        StartAnimation(score, bestScore);
    }

    /// <summary>"your average in this mode: N", or nothing before the mode has a run.</summary>
    public void SetAverage(int? average)
    {
        if (mAverage == null) return;
        mAverage.text = average is { } n
            ? DataManager.LocalizedText(TextKeys.MsgAverage).Replace("{n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : "";
    }

    /// <summary>The player's points; the dialog shows nothing for them.</summary>
    public void setUserPoint(int userPoint) { }

    private void SetBg(bool isBestRecord)
    {
        int character = Math.Clamp((int)DataManager.instance.mShark, 0, DataManager.SHARK_COUNT - 1);
        var random = sceneObject.Runtime.Random;
        string format = isBestRecord ? NewRecordPaths[character] : GameOverPaths[character];
        int number = isBestRecord ? random.Next(1, 3) : random.Next(1, 5);
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, number);
        var sprite = Resources.Load<Sprite>(path);
        if (sprite != null && mBgBody != null)
        {
            mBgBody.sprite = sprite;
            BgPath = path;
        }
        SoundManager.instance.playFX(isBestRecord ? SoundManager.FX.RESULT_003 : SoundManager.FX.RESULT_012);
    }

    private void SetScore(int score)
    {
        if (mScore != null) mScore.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void SetBest(int bestScore)
    {
        if (mBest != null) mBest.text = bestScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void ShowHardIcon(bool isHellMode)
    {
        if (mHardIcon != null) mHardIcon.sceneObject.SetActive(isHellMode);
    }

    private void ShowNewIcon(bool isBestRecord)
    {
        if (mNewIcon != null) mNewIcon.sceneObject.SetActive(isBestRecord);
    }

    /// <summary>Whether a run with this score and best, with these revives left, is offered a revive.</summary>
    public static bool OffersRevive(int reviveCount, int score, int bestScore) =>
        reviveCount >= 1 && (score >= 10 || score >= bestScore * 0.5f);

    private void StartAnimation(int score, int bestScore)
    {
        if (mRestart != null) mRestart.TweenFade(0, RESTART_ANI_DURATION).SetLoops(-1, LoopType.Yoyo);
        if (mRevive == null) return;
        if (!OffersRevive(mReviceAvailableCount, score, bestScore))
        {
            mRevive.sceneObject.SetActive(false);
            return;
        }
        // Off the right edge of whatever the window shows: half the visible width plus half the button.
        float visibleHalf = transform is RectTransform root ? root.rect.width * 0.5f : Screen.width * 0.5f;
        float end = visibleHalf + mRevive.rect.width * 0.5f;
        _reviveSlide = mRevive.TweenAnchorPosX(end, REVIVE_ANI_DURATION).SetEase(Ease.Linear).OnComplete(OnSlideEnded);
    }

    /// <summary>
    /// The offer's seconds run only while the player can read and press it: they hold while the
    /// window is away and while a box (the review request) is over the result.
    /// </summary>
    protected override void Update()
    {
        bool held = !Application.isFocused || sceneObject.Runtime.Platform.Overlays.IsModalOpen;
        if (held == _offerHeld) return;
        _offerHeld = held;
        if (held) _reviveSlide.Pause(); else _reviveSlide.Play();
    }

    private void OnSlideEnded()
    {
        _slideEnded = true;
        // The offer is over: a window widened since the slide began would show the button again, pressable.
        if (mRevive != null) mRevive.sceneObject.SetActive(false);
    }

    /// <summary>Whether the revive button is still there to press.</summary>
    public bool IsReviveOffered => mRevive != null && mRevive.sceneObject.activeInHierarchy && !_slideEnded;

    public void OnBtnRevive()
    {
        if (_DialogState.Value == DialogState.OnClosed || _slideEnded) return;
        SoundManager.instance.PlaySound("drelly", false);
        if (mRevive != null) mRevive.sceneObject.SetActive(false);
        _reviveSlide.Complete();
        // Closed by the manager directly: the opener hears only OnRevive, never a close to restart on.
        UIDialogManager.instance.CloseDialog(this);
        OnRevive();
    }

    /// <summary>The dialog was closed by "same walls": the next run is on this run's field.</summary>
    public bool AgainChosen { get; private set; }

    public void OnBtnAgain()
    {
        if (_DialogState.Value == DialogState.OnClosed) return;
        AgainChosen = true;
        CloseDialog();
    }

    public void OnBtnHome()
    {
        if (_DialogState.Value == DialogState.OnClosed) return;
        SoundManager.instance.PlaySound("drelly", false);
        OnHome();
    }

    /// <summary>The desktop has no share sheet: a line with the score goes on the clipboard, and a note says whether it did.</summary>
    public void OnBtnFacebook()
    {
        SoundManager.instance.PlaySound("drelly", false);
        sceneObject.Runtime.Log.Write("OnBtnFacebook");
        var platform = sceneObject.Runtime.Platform;
        bool copied = platform.CopyToClipboard(ShareLine(_score, PlayModes.Of(DataManager.instance.getGameMode())));
        if (!copied) sceneObject.Runtime.Log.Write("warning: share: the clipboard did not take the line");
        platform.ShowNote(DataManager.LocalizedText(copied ? TextKeys.MsgShareCopied : TextKeys.MsgShareFailed));
    }

    /// <summary>What Share copies: the score and the mode, in the player's language.</summary>
    public static string ShareLine(int score, PlayMode mode) =>
        DataManager.LocalizedText(TextKeys.MsgShareLine)
            .Replace("{score}", score.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{mode}", DataManager.LocalizedText(mode.LabelKey));

    private int _score;

    public override void CloseDialog()
    {
        if (_DialogState.Value == DialogState.OnClosed) return;
        base.CloseDialog();
        SoundManager.instance.PlaySound("drelly", false);
    }
}
