using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

// The first visit's loading: the pools the game scene takes from, every sprite and sound, and the
// settings file, behind the loading overlay. The direct start runs the same warm-up (PoolWarmUp).
public sealed partial class TitleScene
{
    public const int NUM_WALL_POOL = 20;
    public const int NUM_FOOD_POOL = 10;
    public const int NUM_FOODEFFECT_POOL = 10;
    public const int NUM_OMBREL_POOL = 1;

    /// <summary>Seconds of real time the pools are waited for before the loading carries on with what arrived.</summary>
    public const float _TIMEOUT = 3.0f;

    private readonly PoolWarmUp _warmUp = new();

    /// <summary>Pool objects delivered in this visit (none on a later visit: the pools are filled once).</summary>
    public int _cntWall => _warmUp.Walls;
    public int _cntFood => _warmUp.Food;
    public int _cntFoodEffect => _warmUp.FoodEffects;
    public int _cntOmbrel => _warmUp.Friends;

    private AsyncOperation? _preload => _warmUp.Preload;

    public void InitObjectPool()
    {
        if (Data.IsInitObjectPool)
        {
            Loading.Hide();
            return;
        }
        Loading.Show();
        _warmUp.Begin(sceneObject.Runtime, mObjectPool);
        StartCoroutine(WaitRelaseObjectPool());
    }

    /// <summary>The warm-up's wait (<see cref="PoolWarmUp.WaitRelease"/>), then the overlay goes.</summary>
    public IEnumerator WaitRelaseObjectPool()
    {
        yield return _warmUp.WaitRelease(Data);
        if (Data.IsInitObjectPool) Loading.Hide();
    }
}
