using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>
/// Plays for the player (the demo and the benchmark driver): taps, as the Space key does, so every tap
/// goes through the same touch pipeline. It aims at the middle of the next gap, where its food is,
/// keeping the shark's swim arc centred there; with no wall ahead it holds mid-water. After a death it
/// closes the interstitial, the scene's message boxes (the review request: "not now"; the ad
/// error) and the result dialog (a restart) after a look at each, and taps to start
/// the next run, so a demo or a long benchmark goes on. Switched by <c>autoplay on|off</c> and <c>--autoplay</c>.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Whether the pilot flies; one switch per runtime, so it holds across scene loads.</summary>
    private sealed class Switch { public bool On; }

    /// <summary>A tap takes two frames (down, then up); none is started while one is under way.</summary>
    private const int FramesPerTap = 2;

    /// <summary>In Ready, a short look at the field before the first tap, as a player would.</summary>
    private const float ReadyPause = 0.4f;

    /// <summary>How long the pilot looks at an interstitial or the result before closing it.</summary>
    private const float ResultPause = 1.5f;

    public GameScene? scene;
    private int _lastTapFrame = -100;
    private DataManager? _data; // looked up once: it lives as long as the runtime
    private Switch? _switch; // the same: one per runtime
    private float _readyFor;
    private float _resultFor;

    public static bool IsOn(Runtime runtime) => SwitchOf(runtime).On;
    public static void SetOn(Runtime runtime, bool on) => SwitchOf(runtime).On = on;

    private static Switch SwitchOf(Runtime runtime) => runtime.GetOrAdd(static _ => new Switch());

    protected override void Update()
    {
        var runtime = sceneObject.Runtime;
        if (!(_switch ??= SwitchOf(runtime)).On || scene == null) return;
        if (CloseWhatEndsTheRun(runtime)) return;
        var shark = scene.mSharkPlayer;
        if (shark == null || scene.IsReplaying || scene.isPaused || scene.reservedShowAd || runtime.Time.timeScale == 0) return;
        if (runtime.Time.frameCount - _lastTapFrame < FramesPerTap) return;

        if (!(_data is { IsDestroyed: false } d ? d : (_data = DataManager.instance)).DidStartGame)
        {
            // Ready, or the grace after a revive: start the run after a moment.
            if (shark.isDead.Value || shark.deadAnimation) { _readyFor = 0; return; }
            _readyFor += Time.unscaledDeltaTime;
            if (_readyFor >= ReadyPause) Tap(runtime);
            return;
        }
        _readyFor = 0;
        if (shark.isDead.Value || shark.mMain == null) return;
        if (ShouldStroke(shark, runtime.Time.deltaTime)) Tap(runtime);
    }

    /// <summary>The interstitial, then the result dialog: each closed after a look. True while one is up.</summary>
    private bool CloseWhatEndsTheRun(Runtime runtime)
    {
        var ad = runtime.Platform.Overlays.TopModal;
        bool interstitial = scene!.IsShowingInterstitial && ad is { Kind: "ad" };
        bool box = ad is { Kind: "msgbox", Tag: GameScene.TAG_ALERT_REVIEW or GameScene.TAG_ALERT_AD_ERROR };
        var result = scene.mResultMenu;
        bool resultUp = result != null && result.sceneObject.activeInHierarchy && result._DialogState.Value == UIDialog.DialogState.OnTop;
        if (!interstitial && !box && !resultUp)
        {
            _resultFor = 0;
            return false;
        }
        _resultFor += Time.unscaledDeltaTime;
        if (_resultFor < ResultPause) return true;
        _resultFor = 0;
        if (interstitial || box) ad!.Choose(0);
        else result!.CloseDialog();
        return true;
    }

    /// <param name="frameTime">the frame's scaled time</param>
    private bool ShouldStroke(SharkPlayer shark, float frameTime)
    {
        var p = shark.mMain!.anchoredPosition;
        float g = MathF.Max(1, shark.mGravity);
        float v = shark.mVertialSpeedOnTap;
        float rise = v * v / (2 * g);
        // The tap lands next frame: judge by where the shark will be then.
        float dt = frameTime > 0 ? frameTime : 1f / 60f;
        float nextY = p.Y + shark.vy * dt;
        // Never into the ceiling: the arc's top stays under the cap.
        if (nextY + rise > shark.mBottomLine && shark.mBottomLine > 0) return false;
        // Only a falling shark strokes: the look ahead is for that case alone.
        return shark.vy <= 0 && nextY < TargetY(p.X) - rise * 0.5f;
    }

    /// <summary>The middle of the next gap the shark has not yet cleared, or mid-water when none is ahead.</summary>
    private float TargetY(float sharkX)
    {
        var objs = scene!.MovedObjects;
        const float halfWall = PlayTemplates.WallWidth * 0.5f;
        const float halfShark = 90f;
        float bestX = float.MaxValue, lowerTop = float.NaN, upperBottom = float.NaN;
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (o == null || o.objType != ObjectBase.ObjectType.Wall || !o.sceneObject.activeInHierarchy) continue;
            var rt = o.mMain ?? o.rectTransform!; // the creation hook keeps it; a wall made this frame has not had it yet
            var pos = rt.anchoredPosition;
            if (pos.X + halfWall < sharkX - halfShark) continue; // already behind the shark
            if (pos.X < bestX - 1)
            {
                bestX = pos.X;
                lowerTop = upperBottom = float.NaN;
            }
            else if (pos.X > bestX + 1) continue;
            float half = rt.rect.height * 0.5f;
            if (pos.Y <= 0) lowerTop = pos.Y + half;
            else upperBottom = pos.Y - half;
        }
        if (float.IsNaN(lowerTop) || float.IsNaN(upperBottom)) return 0;
        return (lowerTop + upperBottom) * 0.5f;
    }

    /// <summary>A tap as the Space key makes it: finger 0 down at the screen's centre, up a frame later.</summary>
    private void Tap(Runtime runtime)
    {
        var centre = new Vector2(runtime.Screen.width * 0.5f, runtime.Screen.height * 0.5f);
        double now = runtime.Time.realtimeSinceStartup;
        runtime.Input.PointerDown(0, centre, now, fromKey: true);
        runtime.Input.PointerUp(0, centre, now, fromKey: true);
        _lastTapFrame = runtime.Time.frameCount;
    }
}
