using System.Numerics;
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Tests.TestSupport;

/// <summary>
/// The game booted headless as a player starts a run: the boot's loading, which is the title's
/// (progress, settings, warm pools), then the game scene, in a runtime of its own. Tests read as steps
/// over it: <c>play.Tap(); play.RunFor(0.5); Assert...</c>. It boots as --scene GameScene does but
/// without the intro's start-up calls (AppHost makes those): the content check ends in real time, and
/// a run's state must not depend on when.
/// </summary>
public sealed class PlayHost : GameTestHost
{
    private PlayHost(int seed) : base(seed) => GameContent.Register(Runtime);

    /// <summary>The desktop device, when the host was started with one (ads, message boxes).</summary>
    public DesktopDevice? Device { get; private set; }

    /// <summary>
    /// Boots into the game scene in <paramref name="mode"/> with <paramref name="character"/>, ready for
    /// the first tap, on a screen of <paramref name="screen"/> pixels (720 x 1280 when not given);
    /// <paramref name="beforeBoot"/> sets up what a launch finds (a data folder, stored values); with
    /// <paramref name="device"/> the desktop device is installed first, by the executable's own wiring, in a scratch data folder.
    /// </summary>
    public static PlayHost Start(DataManager.GAME_MODE mode = DataManager.GAME_MODE.MODE_NORMAL, int character = 0, int seed = 7, (int W, int H)? screen = null, Action<PlayHost>? beforeBoot = null,
        DeviceSetup? device = null)
    {
        var play = new PlayHost(seed);
        if (screen is { } s) play.Runtime.Screen.SetSize(s.W, s.H);
        if (device != null)
        {
            var folder = play.ScratchFolder("quibbet-play");
            var app = new AppOptions { Headless = true, Seed = seed, AdFill = device.Fill, AdDelay = device.Delay };
            // No network in a run's tests: the web log keeps its records in the device's folder.
            DeviceWiring.Install(play.Runtime, app, GameConfig.Of(play.Runtime), d => d with
            {
                DataFolder = folder, PermissionSeen = true, ContentServerDomain = "", CollectorUrl = null,
            });
            play.Device = DesktopDevice.Of(play.Runtime);
        }
        beforeBoot?.Invoke(play);
        play.Data.setGameMode(mode);
        play.Data.setShark(character);
        GameBoot.Run(play.Runtime);
        play.WaitForGameScene();
        return play;
    }

    /// <summary>A launch as the executable makes it, before its first frame: a script can drive it from there.</summary>
    public static PlayHost Launch(int seed = 7)
    {
        var play = new PlayHost(seed);
        GameBoot.Run(play.Runtime);
        return play;
    }

    /// <summary>Game frames of the boot's loading at most: the host waits for the loads, so they take the same frames on any machine.</summary>
    private const int BootFrames = 600;

    /// <summary>Runs until the game scene has started.</summary>
    public void WaitForGameScene()
    {
        for (int frame = 0; !(Runtime.Scenes.ActiveScene.name == "GameScene" && Scene != null && Scene.mSharkPlayer != null && Shark.mMain != null); frame++)
        {
            if (frame > BootFrames) throw new TimeoutException($"the game scene did not start within {BootFrames} frames:\n" + LogTail(20));
            Host.Step();
        }
        Host.Step();
    }

    public DataManager Data => DataManager.instance;
    public GameScene Scene => SceneObject.FindObjectOfType<GameScene>()!;
    public SharkPlayer Shark => Scene.mSharkPlayer!;
    public RecycleObjectPoolManager Pools => RecycleObjectPoolManager.instance;

    public void Tap() => Host.Tap();
    public void TapAt(float x, float y) => Host.TapAt(x, y);
    public bool Click(string name) => Host.Click(name);
    public void Press(Key key) => Host.Press(key);
    public bool RunUntil(Func<bool> condition, double timeoutSeconds) => Host.RunUntil(condition, timeoutSeconds);

    /// <summary>A tap, then the two frames in which it goes down and up.</summary>
    public void TapAndStep()
    {
        Tap();
        Step(2);
    }

    /// <summary>Effects of that clip started since launch.</summary>
    public int EffectsPlayed(string clipName) => Runtime.Audio.StartCounts.GetValueOrDefault(clipName);

    public Vector2 SharkPosition => Shark.mMain!.anchoredPosition;

    public IEnumerable<T> Active<T>() where T : ObjectBase =>
        Scene.MovedObjects.OfType<T>().Where(o => o != null && o.sceneObject.activeInHierarchy);

    /// <summary>Every wall, food and food effect the pools hold, out or parked.</summary>
    public List<ObjectBase?> Pooled() =>
        Pools.EnumerateObjectsByTypes(ObjectBase.ObjectType.Food, ObjectBase.ObjectType.FoodEffect, ObjectBase.ObjectType.Wall);

    /// <summary>Takes a pooled object and puts it where the shark is (under the wall placeholder, like spawned ones).</summary>
    public T PlaceAtShark<T>(ObjectBase.ObjectType type, float dx = 0, float dy = 0) where T : ObjectBase
    {
        var obj = Pools.GetRecycleObject<T>(type, Scene.mWallPlaceholder, false)!;
        obj.rectTransform!.anchoredPosition = SharkPosition + new Vector2(dx, dy);
        return obj;
    }

    /// <summary>A wall on the shark: it dies in the next fixed step, as in play.</summary>
    public WallObject KillWithWall()
    {
        var wall = PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall);
        Step();
        return wall;
    }

    /// <summary>Keeps the shark where it is (no gravity, no stroke), so a test can place objects around it.</summary>
    public void HoldShark()
    {
        Shark.mGravity = 0;
        Shark.vy = 0;
    }

    /// <summary>The open result dialog, or none.</summary>
    public ResultDialog? Result => UIDialogManager.instance.Find<ResultDialog>();

    /// <summary>Runs until the result dialog is open (the fall, an interstitial and the 0.25 s wait come first).</summary>
    public ResultDialog WaitForResult(double timeoutSeconds = 5)
    {
        if (!RunUntil(() => Result != null, timeoutSeconds))
            throw new TimeoutException("no result dialog within " + timeoutSeconds + " s:\n" + LogTail());
        return Result!;
    }

    /// <summary>After a death: the result dialog's restart area pressed, as a player does.</summary>
    public void RestartFromResult()
    {
        WaitForResult();
        RunFor(0.3); // the panel pops in first; a player presses what is on screen
        if (!Click("BtnClose")) throw new InvalidOperationException("no restart area on the result dialog");
        Step(2);
    }

    /// <summary>What a run's device is started with (as --ads fill=F,delay=S); the permission question is already answered.</summary>
    public sealed record DeviceSetup(double Fill, double Delay);

    /// <summary>The device with the ad network's fill and load time.</summary>
    public static DeviceSetup Ads(double fill = 1, double delay = 0.2) => new(fill, delay);
}

internal static class GameResources
{
    /// <summary>The game's Resources folder: copied beside the tests, else the source tree's.</summary>
    public static string Folder
    {
        get
        {
            var copied = Path.Combine(AppContext.BaseDirectory, "Resources");
            if (Directory.Exists(Path.Combine(copied, "Img"))) return copied;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Quibbet.Game", "Resources");
                if (Directory.Exists(candidate)) return candidate;
            }
            return copied;
        }
    }
}
