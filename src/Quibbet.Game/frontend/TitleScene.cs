using System.Collections;
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// The title: the five characters with their lock and selection markers, a button a mode,
/// the options, the sibling-app offer for a locked character and the quit question on the back key.
/// On its first visit in a process it loads what a run needs behind the loading overlay (the pools
/// live in TitleScene.Pools.cs). Game time stands still until the permission dialog has closed.
/// </summary>
public sealed partial class TitleScene : BaseScene
{
    public const string SceneName = "TitleScene";

    public enum VIEW_MODE { VIEW_MODE_NORMAL = 0, VIEW_MODE_RANK_NORMAL = 1, VIEW_MODE_RANK_HELL = 2, VIEW_MODE_APP_JUMP = 3 }

    // The records that open space fantasy, and the preferences a first start of a mode sets: read by its row of PlayModes.
    public const int CRIT_FANTASY_FOR_NORMAL = 50;
    public const int CRIT_FANTASY_FOR_HELL = 10;
    public const int TAG_EXIT = 1000;
    public const int TAG_CONDITION = 123456;
    public const string HasPlayedHardKey = "HasPlayed_Hard";
    public const string HasPlayedFantasyKey = "HasPlayed_Fantasy";

    /// <summary>The character buttons under "Sharks", in character order, and each one's model child.</summary>
    public static readonly string[] CharacterNames = { "Tavrin", "Father", "Mother", "GrandFa", "GrandMo" };
    public static readonly string[] ModelNames = { "SharkPlayer", "SharkPlayer_father", "SharkPlayer_mother", "SharkPlayer_grandfa", "SharkPlayer_grandmo" };

    public static readonly Color AvailableTint = new(1f, 1f, 1f, 1f);
    public static readonly Color LockedTint = new(0.275f, 0.275f, 0.275f, 1f);

    public Image? mTitle;
    public Image? mDrellyBI;
    public Transform? mObjectPool;
    public Transform? mButtons;
    public VIEW_MODE mViewMode;
    public List<SpriteRenderer[]>? mPlayers;
    public List<SpriteRenderer>? mLocks;
    public List<SpriteRenderer>? mChecks;

    /// <summary>The permission dialog has closed in this visit: the title is the player's.</summary>
    public bool IsPermissionClosed { get; private set; }

    private bool _lobbyNoted;
    private KorvGameAppLaunch? _appLaunch;

    private static DataManager Data => DataManager.instance;

    private string[]? _offerPictures;

    protected override void Start()
    {
        base.Start();
        // A locked character's offer opens at once: its pictures decode in the background now.
        _offerPictures = OccasionalPictures.AppJumpPictures(Data.isKorean());
        sceneObject.Runtime.Resources.Prepare(_offerPictures);
        InitScene();
        // A phone's status bar; the desktop window keeps the player's choice.
        Application.fullScreen = false;
    }

    public void InitScene()
    {
        enumerateSharks();
        changeBI();
        InitObjectPool();
        mViewMode = VIEW_MODE.VIEW_MODE_NORMAL;
        var data = Data;
        RaceField.Of(sceneObject.Runtime).Leave(); // back at the title: the next run chooses its field
        if (!data.loadLastestUserData()) data.loadUserData("");
        if (!data.IsLoadedGameData) StartCoroutine(GameBoot.ReadSettings(this, data));
        AdManager.instance.HideBanner();
        Time.timeScale = 0;
        KorvGamePermissions.Instance.ShowPermissionDialog(OnPermissionClosed);
        setCharacter(data.mShark, true);
        RefreshModeLocks();
        if (IosAdHelper.GetTrackingAuthStatus() == IosAdHelper.TrackingAuthStatus.NotDetermined)
        {
            Log.Debug("AuthStatus is not determined - show popup...");
            IosAdHelper.ShowTrackingPopup(static status => Log.Debug($"AuthStatus updated : {status}"));
        }
        // A sibling app found by the device's background lookup unlocks its character at once.
        _appLaunch = KorvGameAppLaunch.Instance;
        _appLaunch.SetOnInstalledAppsChanged = RefreshLocks;
    }

    private void OnPermissionClosed()
    {
        if (this == null || IsPermissionClosed) return;
        IsPermissionClosed = true;
        Time.timeScale = 1;
        Log.Debug("Dissmiss permission dialog");
        StartCoroutine(PlayMusicOnceLoaded());
    }

    // The music is read ahead with every other sound: it starts once the preload is in, never from the disk.
    private IEnumerator PlayMusicOnceLoaded()
    {
        while (_preload is { isDone: false }) yield return null;
        SoundManager.instance.playBG(SoundManager.BG.BG_MAIN);
    }

    protected override void Update()
    {
        NoteLobby();
        ReplayFrame();
        DailyFrame();
        PilotFrame();
    }

    /// <summary>
    /// The player reached the title: once it is theirs and the analytics start has answered (a step
    /// taken before that would be recorded and never sent). Without start-up services it is recorded only.
    /// </summary>
    private void NoteLobby()
    {
        if (_lobbyNoted || !IsPermissionClosed) return;
        if (sceneObject.Runtime.Get<IStartupServices>() is LoginManager { IsAnalyticsReported: false }) return;
        _lobbyNoted = true;
        AnalyticsManager.instance.SetFunnelEvent(AnalyticsManager.AN_FUNNEL_EVT.Lobby);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_offerPictures != null) sceneObject.Runtime.Resources.Unload(_offerPictures);
        // The service it was handed to, not the accessor: at quit the accessor would make a new one.
        if (_appLaunch != null && _appLaunch.SetOnInstalledAppsChanged == RefreshLocks) _appLaunch.SetOnInstalledAppsChanged = null;
    }

    private void RefreshLocks()
    {
        if (this != null) setCharacter(Data.mShark, true);
    }

    // The title's own pause handler: coming back (say from the store) re-checks the locks; no content check.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) RefreshLocks();
    }

    // ---- characters ----

    public void enumerateSharks()
    {
        (mPlayers ??= new()).Clear();
        (mLocks ??= new()).Clear();
        (mChecks ??= new()).Clear();
        var sharks = SceneObject.Find("Sharks");
        if (sharks == null) return;
        for (int i = 0; i < CharacterNames.Length; i++)
        {
            var character = sharks.transform.Find(CharacterNames[i]);
            if (character == null) continue;
            var lockMarker = character.Find("Lock")?.sceneObject.GetComponent<SpriteRenderer>();
            if (lockMarker != null) mLocks.Add(lockMarker);
            var check = character.Find("Check")?.sceneObject.GetComponent<SpriteRenderer>();
            if (check != null) mChecks.Add(check);
            var model = character.Find(ModelNames[i]);
            if (model != null) mPlayers.Add(model.sceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: false).ToArray());
        }
    }

    /// <summary>On a Korean device the title and the brand logo take their Korean artwork.</summary>
    public void changeBI()
    {
        if (!Data.isKorean()) return;
        Swap(mTitle, "Img/res-ko/title");
        Swap(mDrellyBI, "Img/res-ko/drellybi");
    }

    private static void Swap(Image? image, string path)
    {
        if (image == null) return;
        var sprite = Resources.Load<Sprite>(path);
        if (sprite == null) return;
        image.sprite = sprite;
        image.SetNativeSize();
    }

    public void setCharacter(DataManager.Shark shark, bool force)
    {
        if (mPlayers == null || mLocks == null || mChecks == null) return;
        var data = Data;
        if (!force && shark == data.mShark) return;
        int selected = data.setShark(shark);
        for (int i = 0; i < mPlayers.Count; i++)
        {
            bool available = data.checkCharacterAvailable(i);
            if (i < mLocks.Count) mLocks[i].sceneObject.SetActive(!available);
            var tint = available ? AvailableTint : LockedTint;
            foreach (var sprite in mPlayers[i]) sprite.color = tint;
            if (i < mChecks.Count) mChecks[i].sceneObject.SetActive(i == selected);
        }
    }

    public void OnBtnSharkTavrin() => OnBtnClickLock(DataManager.Shark.SHARK_TAVRIN);
    public void OnBtnSharkFather() => OnBtnClickLock(DataManager.Shark.SHARK_FATHER);
    public void OnBtnSharkMother() => OnBtnClickLock(DataManager.Shark.SHARK_MOTHER);
    public void OnBtnSharkGrandFa() => OnBtnClickLock(DataManager.Shark.SHARK_GRANDFA);
    public void OnBtnSharkGrandMo() => OnBtnClickLock(DataManager.Shark.SHARK_GRANDMO);

    public void OnBtnClickLock(DataManager.Shark shark)
    {
        SoundManager.instance.PlaySound("drelly", false);
        var data = Data;
        if (data.checkCharacterAvailable((int)shark))
        {
            setCharacter(shark, false);
            return;
        }
        var dialogs = UIDialogManager.instance;
        if (dialogs.GetLastDialog != null) return;
        var jump = dialogs.CreateDialog<AppJumpDialog>(null, mDialogs);
        if (jump == null) return;
        jump.sharkIndex = shark;
        // Its pictures before its first frame: Start comes a frame later, and that frame would show the
        // template's English background for any sibling (a picture the title did not prepare, on a Korean device).
        jump.Init();
        jump.OnBtnClicked = (state, _) =>
        {
            if (state == UIDialog.DialogState.OnClosed) mViewMode = VIEW_MODE.VIEW_MODE_NORMAL;
        };
        jump.OnBtnInstall = idx => Data.onAppInstall(idx);
        mViewMode = VIEW_MODE.VIEW_MODE_APP_JUMP;
    }

    // ---- modes ----

    public void OnStartGame(DataManager.GAME_MODE mode)
    {
        if (mViewMode != VIEW_MODE.VIEW_MODE_NORMAL) return;
        SoundManager.instance.PlaySound("drelly", false);
        var data = Data;
        if (!data.checkCharacterAvailable((int)data.mShark)) return;
        data.mGameMode = mode;
        SceneLoader.instance.LoadScene(GameSceneDefinition.SceneName);
    }

    public void OnBtnNormal() => OnBtnMode(DataManager.GAME_MODE.MODE_NORMAL);

    public void OnBtnHard() => OnBtnMode(DataManager.GAME_MODE.MODE_HELL);

    public void OnBtnSpaceFantasy() => OnBtnMode(DataManager.GAME_MODE.MODE_FANTASY);

    /// <summary>
    /// A mode's button, once the settings are loaded: a mode the records have not opened yet explains
    /// why; else the mode is marked played (its music is read ahead from then on) and starts.
    /// </summary>
    public void OnBtnMode(DataManager.GAME_MODE id)
    {
        var data = Data;
        if (!data.IsLoadedGameData) return;
        var mode = PlayModes.Of(id);
        if (!mode.IsOpen(data))
        {
            if (mode.LockedMessageKey != null)
                ShowMessage(TAG_CONDITION, mode.LockedMessageKey, withCancel: false, static (_, _) => Log.Debug("OnClose MsgBox."));
            return;
        }
        if (mode.PlayedKey != null)
        {
            var prefs = KorvGameProperty.Instance;
            if (!prefs.GetBool(mode.PlayedKey, false)) prefs.SetBool(mode.PlayedKey, true);
        }
        OnStartGame(id);
    }

    public void OnBtnOption()
    {
        SoundManager.instance.PlaySound("button1", false);
        var canvas = UIDialogManager.instance.MainCanvas;
        UIDialogManager.instance.CreateDialog<OptionDialog>(null, canvas != null ? canvas.transform : mDialogs);
    }

    public void OnBtnLeaderBoard() { }
    public void OnBtnLeaderBoardHard() { }
    public void OnBtnLeaderBoardSpaceFantasy() { }

    // ---- back key and message boxes ----

    public override void onBackBtnClicked()
    {
        if (UIDialogManager.instance.GetLastDialog != null) return;
        ShowMessage(TAG_EXIT, TextKeys.MsgExit, withCancel: true, static (_, index) =>
        {
            Log.Debug("OnClose MsgBox.");
            if (index == 0) Application.Quit();
        });
    }

    public void ShowDialogUpdateSoon() => ShowMessage(-1, TextKeys.MsgComingSoon, withCancel: true, static (_, _) => { });

    /// <summary>A native message box with the notice title; its buttons are OK (and Cancel) and one empty slot.</summary>
    private void ShowMessage(int tag, string messageKey, bool withCancel, KorvGameMsgBox.deleClosed onClosed)
    {
        StartCoroutine(Data.getLocalizedString(table =>
        {
            // No table, no box: the space-fantasy explanation and the quit question are not shown.
            if (DataManager.IsEmptyTable(table)) return;
            string Text(string key) => DataManager.TextIn(table, key);
            var buttons = withCancel
                ? new string?[] { Text(TextKeys.ButtonOk), Text(TextKeys.ButtonCancel), null }
                : new string?[] { Text(TextKeys.ButtonOk), null };
            var box = KorvGameMsgBox.Instance;
            // Only this box's closing answers here: another box of the game may share the service.
            box.SetOnClosed = (closedTag, index) => { if (closedTag == tag) onClosed(closedTag, index); };
            box.Show(tag, Text(TextKeys.TitleNotice), Text(messageKey), buttons);
        }));
    }
}
