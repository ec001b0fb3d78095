using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game;

// The first visit's loading: the pools the game scene takes from, every sprite and sound, and the
// settings file, behind the loading overlay.
public sealed partial class TitleScene
{
    public const int NUM_WALL_POOL = 20;
    public const int NUM_FOOD_POOL = 10;
    public const int NUM_FOODEFFECT_POOL = 10;
    public const int NUM_OMBREL_POOL = 1;

    /// <summary>Seconds of real time the title waits for the pools before it carries on with what arrived.</summary>
    public const float _TIMEOUT = 3.0f;

    public int _cntWall, _cntFood, _cntFoodEffect, _cntOmbrel;
    private AsyncOperation? _preload;

    public void InitObjectPool()
    {
        var data = Data;
        if (data.IsInitObjectPool)
        {
            Loading.Hide();
            return;
        }
        Loading.Show();
        var runtime = sceneObject.Runtime;
        if (!runtime.Resources.IsPreloaded) _preload = runtime.Resources.PreloadAll();
        try
        {
            var pools = RecycleObjectPoolManager.instance;
            for (int i = 0; i < NUM_WALL_POOL; i++) pools.GetRecycleObjectAsync<WallObject>(ObjectBase.ObjectType.Wall, o => Delivered(o, ref _cntWall), mObjectPool, false);
            for (int i = 0; i < NUM_FOOD_POOL; i++) pools.GetRecycleObjectAsync<FoodObject>(ObjectBase.ObjectType.Food, o => Delivered(o, ref _cntFood), mObjectPool, false);
            for (int i = 0; i < NUM_FOODEFFECT_POOL; i++) pools.GetRecycleObjectAsync<FoodEffectObject>(ObjectBase.ObjectType.FoodEffect, o => Delivered(o, ref _cntFoodEffect), mObjectPool, false);
            for (int i = 0; i < NUM_OMBREL_POOL; i++) pools.GetRecycleObjectAsync<OmbrelObject>(ObjectBase.ObjectType.Ombrel, o => Delivered(o, ref _cntOmbrel), mObjectPool, false);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Log.Error("####> filling the pools: " + e.Message);
        }
        StartCoroutine(WaitRelaseObjectPool());
    }

    /// <summary>A delivered object leaves the title's hierarchy at once: it must outlive the scene.</summary>
    private static void Delivered(ObjectBase? obj, ref int counter)
    {
        if (obj == null) return;
        obj.transform.SetParent(null);
        SceneObject.DontDestroyOnLoad(obj.sceneObject);
        counter++;
    }

    private bool PoolsDelivered =>
        _cntWall >= NUM_WALL_POOL && _cntFood >= NUM_FOOD_POOL && _cntOmbrel >= NUM_OMBREL_POOL;

    /// <summary>
    /// Waits for the pools (food effects are asked for but not waited for), at most <see cref="_TIMEOUT"/>
    /// seconds of unscaled time: game time stands still under the permission dialog, and the wall clock
    /// would make headless runs differ. At the limit it carries on with what arrived. The sprites,
    /// sounds and settings a run needs are waited for in any case; a broken settings file ends the app.
    /// </summary>
    public IEnumerator WaitRelaseObjectPool()
    {
        float elapsed = 0;
        bool timedOut = false;
        var data = Data;
        while (true)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
            if (!PoolsDelivered && !timedOut && elapsed >= _TIMEOUT)
            {
                timedOut = true;
                Log.Warning($"####> the pools did not fill within {_TIMEOUT:0} s (walls {_cntWall}/{NUM_WALL_POOL}, food {_cntFood}/{NUM_FOOD_POOL}, " +
                            $"effects {_cntFoodEffect}/{NUM_FOODEFFECT_POOL}, friend {_cntOmbrel}/{NUM_OMBREL_POOL}); carrying on with what arrived");
            }
            if ((PoolsDelivered || timedOut) && (_preload == null || _preload.isDone) && data.IsLoadedGameData) break;
        }
        RecycleObjectPoolManager.instance.ReleaseAllOccupiedObject();
        SoundManager.instance.preLoadSounds();
        data.IsInitObjectPool = true;
        Loading.Hide();
    }
}
