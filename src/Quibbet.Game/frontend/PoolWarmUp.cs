using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// The first visit's loading of the pools the game scene takes from, and its wait. The title runs it
/// behind its overlay and the direct start (<see cref="GameBoot"/>) before its scene, so a run finds
/// the same pools however it was started: <see cref="TitleScene.NUM_WALL_POOL"/> walls,
/// <see cref="TitleScene.NUM_FOOD_POOL"/> food, <see cref="TitleScene.NUM_FOODEFFECT_POOL"/> food
/// effects and <see cref="TitleScene.NUM_OMBREL_POOL"/> friend, taken once and all returned.
/// </summary>
public sealed class PoolWarmUp
{
    /// <summary>Objects delivered so far, per kind.</summary>
    public int Walls { get; private set; }
    public int Food { get; private set; }
    public int FoodEffects { get; private set; }
    public int Friends { get; private set; }

    /// <summary>The pictures and sounds read in beside the pools, when this warm-up started them (none when they were in).</summary>
    public AsyncOperation? Preload { get; private set; }

    /// <summary>How many of <paramref name="type"/> the warm-up makes: what a run finds in its pool at the least.</summary>
    public static int WarmSize(ObjectBase.ObjectType type) => type switch
    {
        ObjectBase.ObjectType.Wall => TitleScene.NUM_WALL_POOL,
        ObjectBase.ObjectType.Food => TitleScene.NUM_FOOD_POOL,
        ObjectBase.ObjectType.FoodEffect => TitleScene.NUM_FOODEFFECT_POOL,
        ObjectBase.ObjectType.Ombrel => TitleScene.NUM_OMBREL_POOL,
        _ => 0,
    };

    /// <summary>
    /// Starts reading the pictures and sounds (unless they are in) and asks the pools for their objects,
    /// each made under <paramref name="parent"/> and moved out of it as it arrives.
    /// </summary>
    public void Begin(Runtime runtime, Transform? parent)
    {
        if (!runtime.Resources.IsPreloaded) Preload = runtime.Resources.PreloadAll();
        try
        {
            var pools = RecycleObjectPoolManager.instance;
            for (int i = 0; i < TitleScene.NUM_WALL_POOL; i++) pools.GetRecycleObjectAsync<WallObject>(ObjectBase.ObjectType.Wall, o => { if (Delivered(o)) Walls++; }, parent, false);
            for (int i = 0; i < TitleScene.NUM_FOOD_POOL; i++) pools.GetRecycleObjectAsync<FoodObject>(ObjectBase.ObjectType.Food, o => { if (Delivered(o)) Food++; }, parent, false);
            for (int i = 0; i < TitleScene.NUM_FOODEFFECT_POOL; i++) pools.GetRecycleObjectAsync<FoodEffectObject>(ObjectBase.ObjectType.FoodEffect, o => { if (Delivered(o)) FoodEffects++; }, parent, false);
            for (int i = 0; i < TitleScene.NUM_OMBREL_POOL; i++) pools.GetRecycleObjectAsync<OmbrelObject>(ObjectBase.ObjectType.Ombrel, o => { if (Delivered(o)) Friends++; }, parent, false);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Log.Error("####> filling the pools: " + e.Message);
        }
    }

    /// <summary>A delivered object leaves the asking scene's hierarchy at once: it must outlive the scene.</summary>
    private static bool Delivered(ObjectBase? obj)
    {
        if (obj == null) return false;
        obj.transform.SetParent(null);
        SceneObject.DontDestroyOnLoad(obj.sceneObject);
        return true;
    }

    /// <summary>The walls, the food and the friend are in; food effects are asked for but not waited for.</summary>
    public bool PoolsDelivered =>
        Walls >= TitleScene.NUM_WALL_POOL && Food >= TitleScene.NUM_FOOD_POOL && Friends >= TitleScene.NUM_OMBREL_POOL;

    /// <summary>
    /// Waits for the pools at most <see cref="TitleScene._TIMEOUT"/> seconds of unscaled time (game time
    /// stands still under the permission dialog, and the wall clock would make headless runs differ),
    /// then carries on with what arrived. The sprites, sounds and settings a run needs are waited for in
    /// any case (a broken settings file ends the app). Then every pool object goes back to its pool,
    /// the sounds are read ahead and the pools count as filled for the process.
    /// </summary>
    public IEnumerator WaitRelease(DataManager data)
    {
        float elapsed = 0;
        bool timedOut = false, stalled = false;
        var runtime = data.sceneObject.Runtime;
        while (true)
        {
            yield return null;
            if (runtime.QuitRequested) yield break;
            elapsed += Time.unscaledDeltaTime;
            if (!PoolsDelivered && !timedOut && elapsed >= TitleScene._TIMEOUT)
            {
                timedOut = true;
                Log.Warning($"####> the pools did not fill within {TitleScene._TIMEOUT:0} s (walls {Walls}/{TitleScene.NUM_WALL_POOL}, food {Food}/{TitleScene.NUM_FOOD_POOL}, " +
                            $"effects {FoodEffects}/{TitleScene.NUM_FOODEFFECT_POOL}, friend {Friends}/{TitleScene.NUM_OMBREL_POOL}); carrying on with what arrived");
            }
            bool preloaded = Preload == null || Preload.isDone;
            if ((PoolsDelivered || timedOut) && preloaded && data.IsLoadedGameData) break;
            if (!stalled && elapsed > StallSeconds)
            {
                stalled = true;
                Log.Error($"still loading after {StallSeconds:0} s: settings {(data.IsLoadedGameData ? "in" : "missing (\"" + DataManager.SETTINGS_FILE + "\")")}, " +
                          $"pictures and sounds {(preloaded ? "in" : "being read")}");
            }
        }
        RecycleObjectPoolManager.instance.ReleaseAllOccupiedObject();
        SoundManager.instance.preLoadSounds();
        data.IsInitObjectPool = true;
    }

    /// <summary>Real seconds after which a loading that has not ended says what it still waits for.</summary>
    private const float StallSeconds = 5f;
}
