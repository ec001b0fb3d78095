using System.Numerics;
using Quibbet.Engine;
using R3;

namespace Quibbet.Game.Play;

/// <summary>
/// The gameplay scene's controller: builds the shark, reads the mode's tuning, waits for the first
/// tap, runs the spawning, ramp and stage routines, turns taps into strokes, keeps the score labels,
/// pauses, and hands a crash to the game-over flow. Spawning, the ramp, the moved-object list and the
/// crash flow live in the other GameScene.*.cs files.
/// </summary>
public sealed partial class GameScene : BaseScene
{
    public const int MAX_REVIVE_COUNT = 1;
    public const int CRIT_ADV_SHOW_PLAYCOUNT = 3;
    public const int MARGIN_CREATION_WALL_POS_X = 300;
    public const int LAND_HEIGHT = 168;
    public const float INVINCIBLE_DURATION = 3.0f;
    public const int OMBREL_NORMAL = 10;
    public const int OMBREL_HARD = 5;
    public const float CHANGE_FANTASY_INTERVAL = 5.0f;
    public const int SHOW_REVIEW_PLAYCOUNT = 5;
    public const int TAG_ALERT_REVIEW = 2000;
    public const float BEST_RECORD_IMG_POS = -35.0f;

    // Links set by the scene definition; any may be missing.
    public RectTransform? mSharkRoot;
    public LandObject? mLand;
    public FarBg? mFarBg;
    public NearBg? mNearBg;
    public RectTransform? mObjectRoot;
    public Canvas? mMainCanvas;
    public Text? mScoreLabel;
    public Text? mBestScoreLabel;
    public Transform? mTouchArea;
    public Button? mPause;
    public RectTransform? mMirrorBallRoot;
    public RectTransform? mTrBestScore;
    public Image? mMyBest;

    // Run values, tamper-guarded.
    public EncData<int> mScore = new(0);
    public EncData<int> mBestScore = new(0);
    public EncData<int> mGravity = new(0);
    public EncData<int> mHorizontalSpeed = new(0);
    public EncData<int> mVerticalSpeedOnTap = new(0);
    public EncData<int> mGapWall = new(0);
    public EncData<float> mIntervalWall = new(0f);

    public SharkPlayer? mSharkPlayer;
    public Transform? mWallPlaceholder;
    /// <summary>The tutorial that set-up or a full restart opened; the start of a run closes it.</summary>
    public TutorialDialog? mTutorial;
    /// <summary>The result dialog of the last game over, or none.</summary>
    public ResultDialog? mResultMenu;

    public bool _objAnimation;
    public Coroutine _objRoutine, _factorRoutine, _fantasyRoutine;
    public bool isIntervalChanged;
    public int approveReviveCnt;
    public bool isPaused;
    public bool didRecordBestScore;
    public bool reservedShowAd;
    public int mFantasyIndex;
    public bool hasSetBestRecord;

    /// <summary>The play canvas's rectangle kept at set-up, for the friend character.</summary>
    private Rect _canvasRect;
    private readonly List<Graphic> _touchHits = new();
    private readonly UIDialog.OnMessage _noopHandler = static (_, _) => { };

    // The managers live as long as the runtime: looked up once, not at every use in the frame.
    private DataManager? _data;
    private DataManager Data => _data is { IsDestroyed: false } d ? d : (_data = DataManager.instance);

    protected override void Start()
    {
        base.Start();
        TakeRecordingRoom();
        ListenToSwitchHolds();
        if (mNearBg != null) mWallPlaceholder = mNearBg.transform.Find("moveObjs/WallPlaceholder");
        RefreshMovedList();
        RunHistory.Of(sceneObject.Runtime); // read in the background long before the first result
        // The result's pictures decode in the background now, long before a run can end.
        _resultPictures = OccasionalPictures.ResultPictures((int)Data.mShark);
        sceneObject.Runtime.Resources.Prepare(_resultPictures);
        InitScene();
        StartReplayIfAsked();
    }

    public void InitScene()
    {
        if (mLand != null) mLand.Type = ObjectBase.ObjectType.Land;
        ShowBanner();
        Data.DidStartGame = false;

        if (mSharkRoot != null) mSharkPlayer = Data.LoadShark(Data.mShark, mSharkRoot);
        if (mSharkPlayer != null) mSharkPlayer.Type = ObjectBase.ObjectType.Player;

        LoadRunValues();
        CopyPhysicsToShark();
        if (mSharkPlayer != null) mSharkPlayer.runAnimation();
        _objAnimation = true;

        OpenTutorial();
        mFantasyIndex = 0;
        approveReviveCnt = MAX_REVIVE_COUNT;
        SoundManager.instance.stopBG();

        var mode = Data.Mode;
        if (mFarBg != null) mFarBg.ChangeObjectColor(mode.DarkLook);
        if (mNearBg != null) mNearBg.ChangeObjectColor(mode.DarkLook);
        if (mode.DarkLook)
        {
            if (!_hardModePictures)
            {
                _hardModePictures = true;
                sceneObject.Runtime.Resources.Prepare(OccasionalPictures.HardModePictures);
            }
            var clubLight = Resources.Load<Template>("Prefab/clublight");
            if (clubLight != null && mObjectRoot != null) clubLight.Instantiate(mObjectRoot);
            var mirrorBall = Resources.Load<Template>("Prefab/MirrorBall");
            if (mirrorBall != null && mMirrorBallRoot != null) mirrorBall.Instantiate(mMirrorBallRoot);
        }

        RefreshBestScoreText();
        if (mMainCanvas != null && mMainCanvas.rectTransform != null) _canvasRect = mMainCanvas.rectTransform.rect;

        if (mTouchArea != null) mTouchArea.EarlyUpdateAsObservable().Subscribe(this, static (_, s) => s.TouchPipeline()).AddTo(this);
        if (mSharkPlayer != null)
        {
            mSharkPlayer.isDead.Where(static d => d).Subscribe(this, static (_, s) => s.crash()).AddTo(this);
            mSharkPlayer.isOnLand.Where(static l => l).Subscribe(this, static (_, s) => s.checkAd()).AddTo(this);
            mSharkPlayer.score.Subscribe(this, static (c, s) => s.OnScore(c)).AddTo(this);
        }
    }

    /// <summary>The mode's start values, as set-up and a full restart read them.</summary>
    private void LoadRunValues()
    {
        var d = Data;
        mGravity.Value = d.getGravity();
        mHorizontalSpeed.Value = d.getHorizontalSpeed();
        mVerticalSpeedOnTap.Value = d.getVerticalSpeedOnTap();
        mGapWall.Value = d.getGapBetweenWalls();
        mIntervalWall.Value = d.getIntervalForWall();
    }

    private void CopyPhysicsToShark()
    {
        if (mSharkPlayer == null) return;
        mSharkPlayer.mGravity = mGravity.Value;
        mSharkPlayer.mVertialSpeedOnTap = mVerticalSpeedOnTap.Value;
    }

    private void OpenTutorial()
    {
        var tutorial = UIDialogManager.instance.CreateDialog<TutorialDialog>(null, mDialogs);
        if (tutorial != null) tutorial.OnBtnClicked = _noopHandler;
        mTutorial = tutorial;
    }

    private static void ShowBanner() => AdManager.instance.ShowBanner();

    /// <summary>Finger 0 going down is a tap, unless it went down on the pause button.</summary>
    private void TouchPipeline()
    {
        var input = sceneObject.Runtime.Input;
        if (IsReplaying)
        {
            ReplayFrameStart();
            if (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began) StopReplayByPlayer();
            return;
        }
        if (input.touchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.fingerId != 0 || touch.phase != TouchPhase.Began) return;
        // A key's tap is at no place on the screen: neither an overlay nor the pause button takes it.
        if (!touch.fromKey && TakenByUi(touch.position)) return;
        // The stroke starts at the fixed step the press fell in, not at the frame that read it.
        sceneObject.Runtime.AtStepOf(touch.timestamp, _onTouch ??= onTouch);
    }

    /// <summary>Whether a press there is the UI's: a non-modal overlay's area (the banner, a notice) or the pause button.</summary>
    private bool TakenByUi(Vector2 position)
    {
        var ui = sceneObject.Runtime.UI.Events;
        ui.Raycast(position, _touchHits, overlaysOnly: true);
        bool taken = _touchHits.Count > 0;
        _touchHits.Clear();
        if (taken || mPause == null) return taken;
        ui.Raycast(position, _touchHits);
        var pause = mPause.transform;
        foreach (var hit in _touchHits)
            if (hit.transform.IsChildOf(pause)) { taken = true; break; }
        _touchHits.Clear();
        return taken;
    }

    private Action? _onTouch;

    public void onTouch()
    {
        var shark = mSharkPlayer;
        bool resultShown = mResultMenu != null;
        if (shark == null) return;
        if (shark.isDead.Value && !resultShown) return;
        if (isPaused || reservedShowAd) return;
        if (resultShown && mResultMenu!.sceneObject.activeInHierarchy) return;

        if (Data.DidStartGame)
        {
            RecordTap();
            shark.runAnimation();
            shark.onTap();
        }
        else
        {
            if (shark.deadAnimation) return;
            onGameStart();
            RecordTap();
        }
        SoundManager.instance.playFX(SoundManager.FX.FX_JUMP);
    }

    public void onGameStart()
    {
        if (mTutorial != null && mTutorial.sceneObject.activeInHierarchy) mTutorial.CloseDialog();
        mTutorial = null;
        BeginRun();
        Data.DidStartGame = true;
        AnalyticsManager.instance.SetFunnelEvent(AnalyticsManager.AN_FUNNEL_EVT.FirstPlay);
        var shark = mSharkPlayer;
        if (shark != null)
        {
            shark.setInvincible(false, INVINCIBLE_DURATION);
            shark.runAnimation();
            shark.onTap();
            shark.setScreenValue(mMainCanvas, mFarBg?._bgBase, mLand?.rectTransform);
        }

        _objRoutine = StartCoroutine(addObject(0.75f, mIntervalWall.Value));
        float interval = Data.getIncrementInterval();
        if (interval > float.Epsilon) _factorRoutine = StartCoroutine(increseFactors(interval, interval));
        var mode = Data.Mode;
        if (mode.StageCycle)
            _fantasyRoutine = StartCoroutine(changeFantasy(CHANGE_FANTASY_INTERVAL, CHANGE_FANTASY_INTERVAL));
        SoundManager.instance.playBG(mode.Music, true);
    }

    protected override void Update()
    {
        // The frame's scaled time, read once from the scene's own runtime (the update runs outside the fixed steps).
        float frameTime = sceneObject.Runtime.Time.deltaTime;
        if (IsReplaying) { ArmReplay(); CheckReplayFrame(); FinishReplayIfOver(); }
        RecordFrame(frameTime);
        FollowGhost();
        CountRunTime(frameTime);
        if (_objAnimation) MoveObjectsStep(frameTime);
    }

    private void OnScore(int c)
    {
        mScore.Value = c;
        mScoreLabel?.SetNumber(c);
        if (mBestScore.Value < c && !hasSetBestRecord) SetNewBestRecord(true);
        int every = Data.Mode.FriendEvery;
        if (c > 0 && c % every == 0) StartCoroutine(createOmbrel(CanvasRect()));
    }

    public void OnBtnPause() => Pause(byFocus: false);

    /// <summary>Holds the run under the pause dialog; <paramref name="byFocus"/>: the player left the window.</summary>
    private void Pause(bool byFocus)
    {
        if (IsReplaying)
        {
            // Leaving the window does not hold a replay (its frames are the run's); the pause button ends it.
            if (!byFocus) StopReplayByPlayer();
            return;
        }
        if (mSharkPlayer != null && mSharkPlayer.isDead.Value) return;
        StopCountdown(); // a pause during the count before the run goes on is still that pause
        isPaused = true;
        var sound = SoundManager.instance;
        if (sound.isBGPlaying()) sound.puaseBgm();
        Time.timeScale = 0;
        var pause = UIDialogManager.instance.CreateDialog<PauseDialog>(null, mDialogs);
        if (pause != null) pause.OnBtnClicked = OnPauseMessage;
    }

    private void OnPauseMessage(UIDialog.DialogState state, UIDialog.DialogAction action)
    {
        if (action != UIDialog.DialogAction.Ok)
        {
            Continue();
            return;
        }
        isPaused = false;
        Time.timeScale = 1;
        RecycleObjectPoolManager.instance.ReleaseAllOccupiedObject();
        RaceField.Of(sceneObject.Runtime).Leave();
        SceneLoader.instance.LoadScene(HomeSceneName());
        SoundManager.instance.resumeBG();
    }

    private void Resume()
    {
        isPaused = false;
        Time.timeScale = 1;
        SoundManager.instance.resumeBG();
    }

    /// <summary>Home is the title.</summary>
    private static string HomeSceneName() => TitleScene.SceneName;

    public override void onBackBtnClicked()
    {
        if (IsReplaying) { StopReplayByPlayer(); return; }
        if (UIDialogManager.instance.GetLastDialog == null) OnBtnPause();
    }

    public void RefreshBestScoreText()
    {
        int best = FieldBest();
        mBestScore.Value = best;
        if (mBestScoreLabel != null)
        {
            if (!mBestScoreLabel.sceneObject.activeSelf) mBestScoreLabel.sceneObject.SetActive(true);
            mBestScoreLabel.SetNumber(best);
        }
        SetNewBestRecord(false);
    }

    public void SetNewBestRecord(bool isNew)
    {
        if (mMyBest != null && mBestScoreLabel != null)
        {
            mBestScoreLabel.sceneObject.SetActive(!isNew);
            if (isNew) hasSetBestRecord = true;
            var sprite = Resources.Load<Sprite>(isNew ? "Img/text_newtop" : "Img/text_top");
            if (sprite != null && mMyBest.rectTransform != null)
            {
                var size = mMyBest.rectTransform.sizeDelta;
                mMyBest.rectTransform.sizeDelta = new Vector2(sprite.boundsSize.X * sprite.pixelsPerUnit, size.Y);
                mMyBest.sprite = sprite;
            }
        }
        AlignBestRecordLabel();
    }

    /// <summary>Centres the best-record title and the number beside it as one group.</summary>
    public void AlignBestRecordLabel()
    {
        if (mTrBestScore == null || mMyBest == null || mBestScoreLabel == null || mMyBest.rectTransform == null) return;
        float container = mTrBestScore.rect.width;
        float w = mMyBest.rectTransform.rect.width;
        float x = 20;
        if (mBestScoreLabel.sceneObject.activeSelf)
        {
            w += mBestScoreLabel.preferredWidth + 20;
            x = BEST_RECORD_IMG_POS;
        }
        var my = mMyBest.rectTransform.anchoredPosition;
        mMyBest.rectTransform.anchoredPosition = new Vector2(x, my.Y);
        var tr = mTrBestScore.anchoredPosition;
        mTrBestScore.anchoredPosition = new Vector2((container - w) * 0.5f, tr.Y);
    }

    /// <summary>The best-record group is centred by hand, so it follows a new window width at once.</summary>
    protected override void OnScreenChanged() => AlignBestRecordLabel();

    private string[]? _resultPictures;
    private bool _hardModePictures;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_resultPictures != null) sceneObject.Runtime.Resources.Unload(_resultPictures);
        if (_hardModePictures) sceneObject.Runtime.Resources.Unload(OccasionalPictures.HardModePictures);
        KeepFinishedRun();
        ReturnRecordingRoom();
        ReleaseReplayHooks();
        ReleaseMoveList();
        StopListeningToSwitchHolds();
    }
}
