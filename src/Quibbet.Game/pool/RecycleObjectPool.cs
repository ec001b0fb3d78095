/*
 * Hands out and takes back game objects of one type, using a list of slots. A take reuses the
 * first slot marked Available, rebuilding its object if that has been destroyed, and appends a new
 * slot only when none is free. A release parks the object and marks its slot Available without
 * removing it, so a slot's index stays its place in the list until Clear empties the pool. The
 * asynchronous take follows the same path but answers through a callback, and may answer before it
 * returns.
 */
using Quibbet.Engine;

namespace Quibbet.Game.Pool;

/// <summary>
/// Every object ever made for one <see cref="ObjectBase.ObjectType"/>, as a list of slots that are
/// handed out or parked. Parked objects are detached, inactive and kept across scene loads, so pools
/// filled by one scene serve the next. Only the pool manager calls this.
/// </summary>
public sealed class RecycleObjectPool
{
    public const int MAX_RECYCLE_OBJECT_COUNT = 40;

    /// <summary>
    /// Null until Init has run, which the counting and listing methods treat as an empty pool.
    /// Slots are replaced in place or appended, never removed singly, because users hold their
    /// indexes.
    /// </summary>
    private List<RecycleObjectData>? _queue;
    private ObjectBase.ObjectType _objType;
    private int _maxObjectCount = MAX_RECYCLE_OBJECT_COUNT;

    public int MaxObjectCount => _maxObjectCount;

    public void Init(ObjectBase.ObjectType type)
    {
        _queue = new List<RecycleObjectData>();
        _objType = type;
    }

    /// <summary>
    /// Destroys handed-out objects as well as parked ones, whatever the slot's status.
    /// </summary>
    public void Clear()
    {
        if (_queue == null) return;
        foreach (var slot in _queue)
            if (slot.obj != null) SceneObject.Destroy(slot.obj.sceneObject);
        // The same list is emptied rather than replaced, so a creation still under way, which
        // captured it, adds its slot to the list the pool goes on using.
        _queue.Clear();
    }

    /// <summary>Recorded only: pools grow as far as play needs.</summary>
    public void SetMaxObjectCount(int count) => _maxObjectCount = count;

    public int GetRecycleObjectCount() => _queue?.Count ?? 0;

    /// <summary>
    /// Gives one entry per slot in slot order, parked or handed out; an entry can be null or a
    /// destroyed object.
    /// </summary>
    public List<ObjectBase?> EnumerateObjects()
    {
        var list = new List<ObjectBase?>(GetRecycleObjectCount());
        if (_queue != null)
            foreach (var slot in _queue) list.Add(slot.obj);
        return list;
    }

    /// <summary>Adds every slot's object to <paramref name="into"/> (no new list).</summary>
    internal void EnumerateObjects(List<ObjectBase?> into)
    {
        if (_queue == null) return;
        foreach (var slot in _queue) into.Add(slot.obj);
    }

    /// <summary>Adds the object of every handed-out slot to <paramref name="into"/>, in slot order.</summary>
    internal void EnumerateOccupied(List<ObjectBase?> into)
    {
        if (_queue == null) return;
        // The reference test lets a handed-out object through even after its engine object is
        // destroyed, unlike the != null tests elsewhere.
        foreach (var slot in _queue)
            if (slot.stat == RecycleObjectData.Status.Occupied && slot.obj is not null) into.Add(slot.obj);
    }

    /// <summary>
    /// With slots Occupied, Available, Available this returns slot 1; with all three Occupied it
    /// appends slot 3, or returns null if dontCreate is set.
    /// </summary>
    public RecycleObjectData? GetRecycleData(Transform? parent, bool dontCreate)
    {
        if (_queue == null)
        {
            if (_objType == ObjectBase.ObjectType.None) return null;
            Init(_objType);
        }
        var queue = _queue!;
        int i = FindAvailable();
        if (i >= 0)
        {
            var slot = queue[i];
            // A free slot whose object was destroyed gets a replacement even under dontCreate,
            // which only stops the list from growing.
            if (slot.obj == null)
            {
                slot = CreateRecycleData(parent);
                queue[i] = slot;
            }
            Activate(slot, parent);
            slot.stat = RecycleObjectData.Status.Occupied;
            slot.index = i;
            return slot;
        }
        if (dontCreate) return null;

        var created = CreateRecycleData(parent);
        Activate(created, parent);
        created.stat = RecycleObjectData.Status.Occupied;
        queue.Add(created);
        created.index = queue.Count - 1;
        return created;
    }

    /// <summary>
    /// Takes a slot now or on a later frame. A slot whose object is gone is reserved while its
    /// replacement is made, so a second take in the meantime uses another slot rather than making a
    /// second replacement for the same one (which would be lost, still alive, when the first lands).
    /// </summary>
    public void GetRecycleDataAsync(Action<RecycleObjectData?> result, Transform? parent)
    {
        if (_queue == null)
        {
            if (_objType == ObjectBase.ObjectType.None) { result(null); return; }
            Init(_objType);
        }
        var queue = _queue!;
        int idxFind = FindAvailable();
        // A live parked object needs no waiting, so the callback runs before this method returns.
        if (idxFind >= 0 && queue[idxFind].obj != null)
        {
            var slot = queue[idxFind];
            Activate(slot, parent);
            slot.stat = RecycleObjectData.Status.Occupied;
            slot.index = idxFind;
            result(slot);
            return;
        }
        if (idxFind >= 0)
        {
            var stale = queue[idxFind];
            stale.stat = RecycleObjectData.Status.None; // reserved until the replacement lands
            CreateRecycleDataAsync(created =>
            {
                // If creation fails, the reserved slot becomes Available again for a later take to
                // retry, and the caller receives null.
                if (created != null)
                {
                    Activate(created, parent);
                    created.stat = RecycleObjectData.Status.Occupied;
                    created.index = idxFind;
                    // The index alone is not proof: if slot 2 was reserved, the pool cleared and
                    // three new slots added, position 2 belongs to another user, so the
                    // replacement is appended as slot 3.
                    if (idxFind < queue.Count && ReferenceEquals(queue[idxFind], stale)) queue[idxFind] = created;
                    else { queue.Add(created); created.index = queue.Count - 1; } // the pool was cleared meanwhile
                }
                else if (stale.stat == RecycleObjectData.Status.None) stale.stat = RecycleObjectData.Status.Available;
                result(created);
            }, parent);
            return;
        }
        // No slot is held while the object is being made, so overlapping takes get their indexes
        // in the order their objects arrive.
        CreateRecycleDataAsync(created =>
        {
            if (created != null)
            {
                Activate(created, parent);
                created.stat = RecycleObjectData.Status.Occupied;
                queue.Add(created);
                created.index = queue.Count - 1;
            }
            result(created);
        }, parent);
    }

    /// <summary>
    /// A negative index means the slot is searched for by object. Any other index is used as given,
    /// without comparing objects, so it must be the one the object was handed out with.
    /// </summary>
    public void ReleaseRecycleObject(ObjectBase? retObj, int targetIndex)
    {
        var queue = _queue;
        if (targetIndex < 0)
        {
            targetIndex = IndexOf(retObj);
            if (targetIndex < 0) { DestroyObject(retObj); return; }
        }
        // After Clear an old index can lie past the end; with no slot to park in, the object is
        // destroyed.
        if (queue == null || targetIndex >= queue.Count) { DestroyObject(retObj); return; }

        var slot = queue[targetIndex];
        if (slot.obj != null)
        {
            var so = slot.obj.sceneObject;
            so.transform.SetParent(null);
            so.SetActive(false);
            SceneObject.DontDestroyOnLoad(so);
        }
        // Also reached when the slot's object is already gone; the next take of this slot then
        // makes a replacement.
        slot.stat = RecycleObjectData.Status.Available;
    }

    public RecycleObjectData? GetObjectData(ObjectBase? targetObj, int targetIndex)
    {
        if (_queue == null) return null;
        if (targetIndex < 0)
        {
            targetIndex = IndexOf(targetObj);
            if (targetIndex < 0) return null;
        }
        return targetIndex < _queue.Count ? _queue[targetIndex] : null;
    }

    /// <summary>
    /// The index stays -1 until the caller has placed the slot in the list and knows its position.
    /// </summary>
    private RecycleObjectData CreateRecycleData(Transform? parent)
    {
        var slot = new RecycleObjectData();
        if (_objType == ObjectBase.ObjectType.None) return slot;
        slot.index = -1;
        slot.obj = ObjectBase.CreateSceneObject(_objType, parent);
        slot.stat = RecycleObjectData.Status.None;
        slot.reserved = -1;
        return slot;
    }

    private void CreateRecycleDataAsync(Action<RecycleObjectData?> result, Transform? parent)
    {
        if (_objType == ObjectBase.ObjectType.None) { result(null); return; }
        ObjectBase.CreateSceneObjectAsync(_objType, parent, obj =>
        {
            if (obj == null) { result(null); return; }
            result(new RecycleObjectData { index = -1, obj = obj, stat = RecycleObjectData.Status.None, reserved = -1 });
        });
    }

    /// <summary>
    /// Needs an initialised list. Taking the lowest free index skips reserved slots, whose status
    /// is None, as well as Occupied ones.
    /// </summary>
    private int FindAvailable()
    {
        var queue = _queue!;
        for (int i = 0; i < queue.Count; i++)
            if (queue[i].stat == RecycleObjectData.Status.Available) return i;
        return -1;
    }

    /// <summary>
    /// Compares references, so a destroyed object still finds its slot, and returns the stored
    /// index, which therefore has to match the slot's position.
    /// </summary>
    private int IndexOf(ObjectBase? obj)
    {
        if (_queue == null || obj is null) return -1;
        foreach (var slot in _queue)
            if (ReferenceEquals(slot.obj, obj)) return slot.index;
        return -1;
    }

    private static void Activate(RecycleObjectData slot, Transform? parent)
    {
        if (slot.obj == null) return;
        var so = slot.obj.sceneObject;
        so.SetActive(true);
        so.transform.SetParent(parent);
    }

    private static void DestroyObject(ObjectBase? obj)
    {
        if (obj != null) SceneObject.Destroy(obj.sceneObject);
    }
}
