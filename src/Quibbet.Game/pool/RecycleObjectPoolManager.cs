using Quibbet.Engine;

namespace Quibbet.Game.Pool;

/// <summary>
/// The one entry point to the pools: a pool per object type, made on first use, and a record of which
/// pool and slot every handed-out object came from, so users give objects back by the object alone.
/// </summary>
public sealed class RecycleObjectPoolManager : MonoSingleton<RecycleObjectPoolManager>
{
    private Dictionary<ObjectBase.ObjectType, RecycleObjectPool>? _poolManager;
    // Keyed by reference: a destroyed object still has to find its entry.
    private Dictionary<ObjectBase, SubData> _assocObjToSub = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Empty between calls; a field so that each mass release reuses its storage.
    /// </summary>
    private readonly List<ObjectBase> _releaseScratch = new();

    public override bool isDontDestroy => true;

    /// <summary>
    /// Bumped at every take and return and whenever a pool is made or emptied: a list drawn from the
    /// pools stays current as long as this does not change.
    /// </summary>
    public int Changes { get; private set; }

    protected override void Init()
    {
        Changes++;
        _poolManager = new Dictionary<ObjectBase.ObjectType, RecycleObjectPool>();
        _assocObjToSub = new Dictionary<ObjectBase, SubData>(ReferenceEqualityComparer.Instance);
    }

    public void Destroy()
    {
        if (_poolManager == null) return;
        Changes++;
        foreach (var pool in _poolManager.Values) pool.Clear();
        _poolManager.Clear();
    }

    /// <summary>Each pool's size (objects made, in use or free) and how many are in use.</summary>
    public List<(ObjectBase.ObjectType Type, int Size)> Sizes() =>
        _poolManager == null ? new() : _poolManager.Select(kv => (kv.Key, kv.Value.GetRecycleObjectCount())).ToList();

    public int InUse => _assocObjToSub.Count;

    internal RecycleObjectPool GetPool(ObjectBase.ObjectType type)
    {
        if (_poolManager == null) Init();
        if (_poolManager!.TryGetValue(type, out var pool)) return pool;
        pool = new RecycleObjectPool();
        pool.Init(type);
        _poolManager[type] = pool;
        Changes++;
        return pool;
    }

    internal RecycleObjectData? GetRecycleData(ObjectBase.ObjectType type, Transform? parent, bool dontCreate)
    {
        var slot = GetPool(type).GetRecycleData(parent, dontCreate);
        Changes++;
        if (slot == null) return null;
        Record(slot, type);
        return slot;
    }

    private void Record(RecycleObjectData slot, ObjectBase.ObjectType type)
    {
        if (slot.obj is null) return;
        // The first entry wins. Entries go away on release, so meeting one here means the object
        // was handed out again without having been given back.
        if (_assocObjToSub.ContainsKey(slot.obj))
        {
            Log.Warning("ObjectPool index is wrong");
            return;
        }
        // The pool has set the index by now. With the initial -1 recorded instead, the release
        // would have to search the slots for the object.
        _assocObjToSub.Add(slot.obj, new SubData(slot.index, type));
    }

    public ObjectBase? GetRecycleObject(ObjectBase.ObjectType type, Transform? parent, bool dontCreate)
    {
        var obj = GetRecycleData(type, parent, dontCreate)?.obj;
        // Turns a reference to a destroyed object into a real null, so that callers may also test
        // it with "is null" or "?.".
        return obj == null ? null : obj;
    }

    public T? GetRecycleObject<T>(ObjectBase.ObjectType type, Transform? parent, bool dontCreate) where T : ObjectBase
    {
        var obj = GetRecycleObject(type, parent, dontCreate);
        if (obj == null) return null;
        // A wrong type throws instead of giving null, which keeps null for the case where no
        // object was available.
        return obj as T ?? throw new InvalidCastException($"pooled {type} object is a {obj.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>The pool always creates when nothing is free, so <paramref name="dontCreate"/> is not passed on.</summary>
    internal void GetRecycleDataAsync<T>(ObjectBase.ObjectType type, Action<RecycleObjectData?> result, Transform? parent, bool dontCreate) where T : ObjectBase
    {
        GetPool(type).GetRecycleDataAsync(slot =>
        {
            Changes++;
            if (slot != null) Record(slot, type);
            result(slot);
        }, parent);
    }

    public void GetRecycleObjectAsync<T>(ObjectBase.ObjectType type, Action<T?> result, Transform? parent, bool dontCreate) where T : ObjectBase
    {
        GetRecycleDataAsync<T>(type, slot =>
        {
            var obj = slot?.obj;
            if (obj == null) { result(null); return; }
            result(obj as T ?? throw new InvalidCastException($"pooled {type} object is a {obj.GetType().Name}, not a {typeof(T).Name}"));
        }, parent, dontCreate);
    }

    public bool ReleaseRecycleObject(ObjectBase? obj)
    {
        if (obj is null) return false;
        Changes++;
        if (!_assocObjToSub.TryGetValue(obj, out var sub))
        {
            if (obj != null) SceneObject.Destroy(obj.sceneObject);
            return false;
        }
        GetPool(sub.poolType).ReleaseRecycleObject(obj, sub.poolIndex);
        _assocObjToSub.Remove(obj);
        return true;
    }

    /// <summary>
    /// A copy, so the caller can release objects while looping over it.
    /// </summary>
    public List<ObjectBase> EnumerateOccupiedObjects() => new(_assocObjToSub.Keys);

    public List<ObjectBase?> EnumerateObjectsByTypes(params ObjectBase.ObjectType[] types)
    {
        var list = new List<ObjectBase?>();
        EnumerateObjectsByTypes(list, types);
        return list;
    }

    /// <summary>The same, added to <paramref name="into"/> (no new list).</summary>
    public void EnumerateObjectsByTypes(List<ObjectBase?> into, ObjectBase.ObjectType[] types)
    {
        foreach (var type in types) GetPool(type).EnumerateObjects(into);
    }

    /// <summary>The handed-out objects of <paramref name="types"/>, type by type in slot order, added to <paramref name="into"/>.</summary>
    public void EnumerateOccupiedByTypes(List<ObjectBase?> into, ObjectBase.ObjectType[] types)
    {
        foreach (var type in types) GetPool(type).EnumerateOccupied(into);
    }

    public void ReleaseAllOccupiedObject()
    {
        Changes++;
        _releaseScratch.Clear();
        _releaseScratch.AddRange(_assocObjToSub.Keys);
        foreach (var obj in _releaseScratch)
        {
            var sub = _assocObjToSub[obj];
            GetPool(sub.poolType).ReleaseRecycleObject(obj, sub.poolIndex);
        }
        _assocObjToSub.Clear();
        _releaseScratch.Clear();
    }

    /// <summary>
    /// Needs both an entry here and an Occupied slot in the pool. A destroyed object not yet
    /// released still passes.
    /// </summary>
    public bool IsOccupiedObject(ObjectBase? obj)
    {
        if (obj is null || !_assocObjToSub.TryGetValue(obj, out var sub)) return false;
        return GetPool(sub.poolType).GetObjectData(obj, sub.poolIndex)?.stat == RecycleObjectData.Status.Occupied;
    }

    public int GetRecycleObjectCount(ObjectBase.ObjectType type) => GetPool(type).GetRecycleObjectCount();
}
