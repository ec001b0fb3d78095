using Quibbet.Engine;

namespace Quibbet.Game.Play;

// The moved-object list: the walls, food and food effects out of their pools, moved each frame in one
// job. It is drawn again from the pools whenever they report a take or a return, in the pools' own
// order (food, effects, walls, each by slot), so what is out moves in the order it always has.
public sealed partial class GameScene
{
    private readonly List<ObjectBase?> _moved = new(MovedCapacity);
    private TransformAccessArray? _moveObjs;
    private bool[] _objActive = new bool[MovedCapacity];
    private int _movedAt = -1; // the pools' change count the list was drawn at
    private int _prevWallCount, _prevFoodCount, _prevFoodEffectCount;
    private RecycleObjectPoolManager? _pools; // looked up once: it lives as long as the runtime

    /// <summary>The walls, food and effects out of their pools now (some may be inactive or destroyed).</summary>
    public List<ObjectBase?> MovedObjects
    {
        get
        {
            RefreshMovedList();
            return _moved;
        }
    }

    /// <summary>Draws the list again when the pools changed since it was drawn; otherwise does nothing.</summary>
    public void RefreshMovedList()
    {
        var pools = _pools;
        if (pools is not { IsDestroyed: false })
        {
            _pools = pools = RecycleObjectPoolManager.instance;
            _movedAt = -1;
        }
        if (pools.Changes == _movedAt) return;

        _moved.Clear();
        pools.EnumerateOccupiedByTypes(_moved, MovedTypes);
        var moveObjs = _moveObjs ??= new TransformAccessArray(MovedCapacity);
        while (moveObjs.length > 0) moveObjs.RemoveAtSwapBack(moveObjs.length - 1);
        foreach (var obj in _moved) moveObjs.Add(obj!.transform);
        if (_objActive.Length < _moved.Count) _objActive = new bool[Math.Max(_moved.Count, 2 * _objActive.Length)];
        _movedAt = pools.Changes;
        LogPoolSizes(pools);
    }

    /// <summary>Notes in the log when a pool the list draws from has grown (a wide window holds more walls at once).</summary>
    private void LogPoolSizes(RecycleObjectPoolManager pools)
    {
        int w = pools.GetRecycleObjectCount(ObjectBase.ObjectType.Wall);
        int f = pools.GetRecycleObjectCount(ObjectBase.ObjectType.Food);
        int e = pools.GetRecycleObjectCount(ObjectBase.ObjectType.FoodEffect);
        if (w == _prevWallCount && f == _prevFoodCount && e == _prevFoodEffectCount) return;
        Log.Debug($"####> TransformJob is changed. prev:{_prevWallCount}/{_prevFoodCount}/{_prevFoodEffectCount} next:{w}/{f}/{e}");
        _prevWallCount = w;
        _prevFoodCount = f;
        _prevFoodEffectCount = e;
    }

    private static readonly ObjectBase.ObjectType[] MovedTypes = { ObjectBase.ObjectType.Food, ObjectBase.ObjectType.FoodEffect, ObjectBase.ObjectType.Wall };

    /// <summary>The moved list's room: the pools' sizes as the warm-up makes them.</summary>
    private static int MovedCapacity =>
        PoolWarmUp.WarmSize(ObjectBase.ObjectType.Food) + PoolWarmUp.WarmSize(ObjectBase.ObjectType.FoodEffect) + PoolWarmUp.WarmSize(ObjectBase.ObjectType.Wall);

    /// <summary>Every active wall, food and effect advances by the run's current speed times the frame time.</summary>
    private void MoveObjectsStep(float frameTime)
    {
        var list = MovedObjects;
        if (list.Count == 0) return;
        var active = _objActive;
        for (int i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            active[i] = obj != null && obj.sceneObject.activeInHierarchy;
        }
        var job = new MoveObjJob
        {
            vx = mHorizontalSpeed.Value,
            vy = 0,
            deltaTime = frameTime,
            isActive = active,
        };
        job.Schedule(_moveObjs!).Complete();
    }

    private void ReleaseMoveList()
    {
        if (_moveObjs != null && _moveObjs.length > 0) _moveObjs.Dispose();
        _moveObjs = null;
        _movedAt = -1;
    }
}
