using Quibbet.Engine;

namespace Quibbet.Game.Play;

// The moved-object list: every pooled wall, food and food effect, moved each frame in one job; it is
// rebuilt whenever a pool has grown, so objects made during a run scroll and recycle like the rest.
public sealed partial class GameScene
{
    public List<ObjectBase?>? _bObjs;
    public TransformAccessArray? _moveObjs;
    public bool[]? _objActive;
    public int _prevWallCount, _prevFoodCount, _prevFoodEffectCount;
    private RecycleObjectPoolManager? _pools; // looked up once: it lives as long as the runtime

    /// <summary>(Re)builds the list from what the pools hold now; unchanged pool sizes change nothing.</summary>
    public void ResizeBurstTransformPool()
    {
        var pools = _pools is { IsDestroyed: false } cached ? cached : (_pools = RecycleObjectPoolManager.instance);
        int w = pools.GetRecycleObjectCount(ObjectBase.ObjectType.Wall);
        int f = pools.GetRecycleObjectCount(ObjectBase.ObjectType.Food);
        int e = pools.GetRecycleObjectCount(ObjectBase.ObjectType.FoodEffect);
        if (w == _prevWallCount && f == _prevFoodCount && e == _prevFoodEffectCount) return;

        var objs = _bObjs ??= new List<ObjectBase?>(MovedCapacity);
        objs.Clear();
        pools.EnumerateObjectsByTypes(objs, MovedTypes);
        objs.RemoveAll(static o => o is null); // slots without an object have nothing to move
        // Room for what the warm-up makes, whatever had arrived when the scene started: objects that
        // land later are taken in without new buffers.
        if (_moveObjs == null || _objActive == null || _objActive.Length < objs.Count)
        {
            ReleaseMoveList();
            int room = Math.Max(objs.Count, MovedCapacity);
            _moveObjs = new TransformAccessArray(room);
            _objActive = new bool[room];
        }
        else
        {
            while (_moveObjs.length > 0) _moveObjs.RemoveAtSwapBack(_moveObjs.length - 1);
            Array.Clear(_objActive);
        }
        foreach (var obj in objs) _moveObjs.Add(obj!.transform);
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
    private void MoveObjectsStep()
    {
        // A pool that made more objects since the last frame (a wide window holds more walls at once)
        // gets them moved too; unchanged pool sizes cost three look-ups and no allocation.
        ResizeBurstTransformPool();
        var list = _bObjs;
        var active = _objActive;
        if (list == null || active == null || _moveObjs == null || list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            active[i] = obj != null && obj.sceneObject.activeInHierarchy;
        }
        var job = new MoveObjJob
        {
            vx = mHorizontalSpeed.Value,
            vy = 0,
            deltaTime = Time.deltaTime,
            isActive = active,
        };
        job.Schedule(_moveObjs).Complete();
    }

    private void ReleaseMoveList()
    {
        if (_moveObjs != null && _moveObjs.length > 0) _moveObjs.Dispose();
        _moveObjs = null;
        _objActive = null;
    }
}
