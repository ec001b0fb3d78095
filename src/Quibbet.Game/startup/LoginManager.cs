using System.Security.Cryptography;
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Startup;

/// <summary>
/// The long-lived start-up manager: hooks up and starts the content patcher, switches the web log on
/// and brings up the analytics SDK; the scene base asks it to re-run the content check after a long
/// stay in the background. Nothing in the game waits for it: results arrive through the callbacks.
/// </summary>
public sealed class LoginManager : MonoSingleton<LoginManager>, IStartupServices
{
    public delegate void deleLoginCompleted(bool ok);
    public delegate void delePatchCompleted(bool ok);
    public delegate void delePatchProgress(float f);
    public delegate void deleSNSLoginCompleted(bool ok);
    public delegate void deleAnalyticsInit(bool ok);

    public enum UserActivity { None = 0, PlayGame = 1, OpenShop = 2, OpenAchievement = 3, OpenUpgrade = 4, Count = 5 }

    public deleLoginCompleted OnLoginCompleted = static _ => { };
    // The completion carries the login callback's type, as the patcher's owners expect it.
    public deleLoginCompleted OnPatchCompleted = static _ => { };
    public delePatchProgress OnPatchProgress = static _ => { };
    public deleSNSLoginCompleted OnSNSLoginCompleted = static _ => { };
    public deleAnalyticsInit OnAnalyticsInit = static _ => { };

    public bool IsDevMode { get; private set; }
    public bool IsLoadedGameData { get; set; }
    public int RewardedLocalpush { get; set; }
    public UserActivity LastUserActivity { get; set; }

    /// <summary>The analytics SDK's app handle once its dependencies are available; none before (nothing is sent then).</summary>
    public AnalyticsApp? AnalyticsApp { get; private set; }

    public bool IsInit { get; private set; }

    /// <summary>The analytics start has reported, ready or not.</summary>
    public bool IsAnalyticsReported { get; private set; }

    private static GameConfig Config => GameConfig.Current;
    private string CmsID => Config.ContentCmsId;
    public string AppID => Config.ContentAppId;
    public string _AppID => Config.ContentAppId;
    public string _ResDomain => Config.ContentDnsPrefix;

    public override bool isDontDestroy => true;

    protected override void Awake()
    {
        base.Awake();
        // The scene base finds the start-up manager through this interface when the app comes back.
        sceneObject.Runtime.Set<IStartupServices>(this);
    }

    protected override void OnDestroy()
    {
        var runtime = sceneObject.Runtime;
        if (ReferenceEquals(runtime.Get<IStartupServices>(), this)) runtime.Set<IStartupServices>(null);
    }

    /// <summary>Registers the patcher's callbacks.</summary>
    public void Patch()
    {
        var patcher = KorvGamePatcher.Instance;
        // Every candidate file is taken: the empty answer leaves the list as the server gave it.
        patcher.SetOnCheckToBeUpdatedFileEngine = static _ => "";
        patcher.SetOnDownloadStatus = f =>
        {
            Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Patch Progress : {0}", f));
            OnPatchProgress(f);
        };
        patcher.SetOnPatchComplete = () =>
        {
            OnPatchCompleted(true);
            if (sceneObject.Runtime.Scenes.ActiveScene.name == TitleScene.SceneName) KorvGamePatcher.Instance.ShowEvents();
            EnableWebLog();
        };
        IsInit = true;
    }

    /// <summary>Starts a content check with the handlers <see cref="Patch"/> registered, and switches the web log on.</summary>
    public void InitPatcher()
    {
        KorvGamePatcher.Instance.InitPatcher(CmsID, AppID, _ResDomain);
        EnableWebLog();
        IsDevMode = false;
    }

    private static void EnableWebLog() => KorvGameWebLog.Instance.enabled = true;

    /// <summary>
    /// Starts the analytics SDK. Its dependency check may end on a worker thread; the result comes back
    /// to the main thread through the runtime's queue before anything reads it.
    /// </summary>
    public void InitAnalytics()
    {
        var runtime = sceneObject.Runtime;
        var sdk = runtime.Platform.Analytics;
        if (sdk == null)
        {
            AnalyticsFinished(DependencyStatus.UnavailableMissing, null);
            return;
        }
        var queue = runtime.MainThread;
        Task<DependencyStatus> check;
        try { check = sdk.CheckAndFixDependenciesAsync(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"analytics: the dependency check did not start: {e.Message}");
            AnalyticsFinished(DependencyStatus.UnavailableOther, null);
            return;
        }
        // A check that has already ended is taken up now: a hop through a worker would land it on
        // whichever frame the machine's speed gives, and headless runs must not depend on that.
        if (check.IsCompleted)
        {
            var (status, app) = Outcome(check, sdk);
            AnalyticsFinished(status, app);
            return;
        }
        check.ContinueWith(t =>
        {
            var (status, app) = Outcome(t, sdk);
            queue.Post(() => { if (this != null) AnalyticsFinished(status, app); });
        }, TaskScheduler.Default);
    }

    private static (DependencyStatus, AnalyticsApp?) Outcome(Task<DependencyStatus> check, IAnalytics sdk)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        return (status, status == DependencyStatus.Available ? sdk.DefaultApp : null);
    }

    private void AnalyticsFinished(DependencyStatus status, AnalyticsApp? app)
    {
        IsAnalyticsReported = true;
        if (status == DependencyStatus.Available && app != null)
        {
            AnalyticsApp = app;
            OnAnalyticsInit(true);
            AnalyticsManager.instance.SetFunnelEvent(AnalyticsManager.AN_FUNNEL_EVT.RunApp);
            return;
        }
        Log.Error($"####> Could not resolve all analytics dependencies: {status}");
        OnAnalyticsInit(false);
    }

    /// <summary>Registers for push, then reports success.</summary>
    public void Login()
    {
        KorvGamePush.RegisterPush();
        OnLoginCompleted(true);
    }

    /// <summary>Signs in to the game service; the result comes through <see cref="OnSNSLoginCompleted"/>.</summary>
    public void SNSLogin(bool fetchServerData)
    {
        var patcher = KorvGamePatcher.Instance;
        patcher.SetOnEventPopupClosed = static _ => { };
        patcher.ShowEvents();
        var center = KorvGameCenter.Instance;
        center.SetOnLoginResult = ok =>
        {
            if (ok) StartCoroutine(ProceedSNSLogin(true, fetchServerData));
            else OnSNSLoginCompleted(false);
        };
        KorvGameCenter.EnableSavedGame = true;
        center.Login();
    }

    private System.Collections.IEnumerator ProceedSNSLogin(bool isSucc, bool fetchServerData)
    {
        yield return StartCoroutine(ProceedAchievement());
        if (fetchServerData) yield return StartCoroutine(ProceedCloudData());
        OnSNSLoginCompleted(isSucc);
    }

    // No achievement or cloud-save step stands behind these yet.
    private static System.Collections.IEnumerator ProceedAchievement() { yield break; }
    private static System.Collections.IEnumerator ProceedCloudData() { yield break; }

    public void CheckLocalPushReward() { }

    /// <summary>The file's MD5 as 32 lowercase hex digits; the empty text for no path or no file.</summary>
    internal static string Md5Sum(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "";
        var hash = MD5.HashData(File.ReadAllBytes(path));
        return Convert.ToHexStringLower(hash).PadLeft(32, '0');
    }
}
