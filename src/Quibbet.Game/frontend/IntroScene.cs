using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// The first scene: fixes the frame rate, starts the start-up services, plays the brand's clip once
/// and loads the title. It waits for nothing the services do. The clip's end, its error, or its
/// length counted on the unscaled clock ends it (so a stopped game time cannot hold it); the back key
/// does nothing here.
/// </summary>
public sealed class IntroScene : BaseScene
{
    public const string SceneName = "IntroScene";
    public const string ClipFolder = "intro";
    public const string ClipPattern = "{0}/720x1280";
    private const int PrepareChecks = 10;
    private const float PrepareCheckSeconds = 0.5f;

    /// <summary>The player that shows the clip.</summary>
    public VideoPlayer? drelly;

    public bool _isFinished;
    public double _delta;

    private readonly WaitForSecondsRealtime _prepareWait = new(PrepareCheckSeconds);

    /// <summary>The start-up calls every start makes, also when the intro is skipped.</summary>
    public static void StartServices()
    {
        Application.targetFrameRate = 60;
        var login = LoginManager.instance;
        login.Patch();
        login.InitPatcher();
        login.InitAnalytics();
    }

    // Replaces the scene base's start: the intro neither fits canvases nor takes the back key.
    private IEnumerator PreloadAfterFirstFrame()
    {
        yield return null;
        var resources = sceneObject.Runtime.Resources;
        if (!resources.IsPreloaded) resources.PreloadAll();
    }

    protected override void Start()
    {
        StartServices();
        // The title's pictures and sounds are read while the clip plays, so its first frame decodes none
        // on the main thread; the title waits for this same preload. It starts once the clip's first
        // frame is up: its workers would compete with that frame.
        StartCoroutine(PreloadAfterFirstFrame());
        if (drelly != null)
        {
            drelly.errorReceived += (_, message) =>
            {
                _isFinished = true;
                Log.Warning("[VideoPlayer] Play Movie Error: " + message);
            };
            drelly.loopPointReached += _ => _isFinished = true;
            drelly.prepareCompleted += p => p.Play();
        }
        StartCoroutine(StartMovie());
    }

    public override void onBackBtnClicked() { }

    private IEnumerator StartMovie()
    {
        if (drelly != null)
        {
            var clip = Resources.Load<VideoClip>(string.Format(ClipPattern, ClipFolder));
            if (clip != null) drelly.clip = clip;
            else Log.Warning("video clip is null");
            _isFinished = false;
        }
        yield return null;
        yield return StartCoroutine(PlayIntro(drelly));
        if (drelly != null) drelly.Stop();
        SceneLoader.instance.LoadScene(TitleScene.SceneName);
    }

    private IEnumerator PlayIntro(VideoPlayer? targetMovie)
    {
        if (targetMovie == null) yield break;
        targetMovie.Prepare();
        for (int i = 0; i < PrepareChecks; i++)
        {
            if (targetMovie.isPrepared || _isFinished) break;
            yield return _prepareWait;
        }
        _delta = 0;
        double length = targetMovie.length;
        while (!_isFinished && _delta < length)
        {
            _delta += Time.unscaledDeltaTime;
            yield return null;
        }
    }
}
