/*
 * Tests a single pool's slots directly, without the manager: how a slot is taken, returned,
 * refilled after its object was destroyed, and reserved during a background take. WallPool makes
 * the pool, while a PoolFixture opened first supplies the runtime, the templates and the Parent.
 * Slot indexes start at 0 and follow the order in which slots were added, which is what most
 * expected numbers here rest on. Background takes answer through a callback, so those tests run
 * frames before checking.
 */
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Pool;

public class RecycleObjectPoolTests
{
    private static RecycleObjectPool WallPool()
    {
        var pool = new RecycleObjectPool();
        pool.Init(ObjectBase.ObjectType.Wall);
        return pool;
    }

    [Fact]
    public void A_take_with_nothing_free_and_dontCreate_gives_none_and_adds_nothing()
    {
        using var f = new PoolFixture();
        var pool = WallPool();
        Assert.Null(pool.GetRecycleData(f.Parent, dontCreate: true));
        Assert.Equal(0, pool.GetRecycleObjectCount());
    }

    [Fact]
    public void Take_return_take_gives_the_same_object_in_the_same_slot_reactivated_under_the_new_parent()
    {
        using var f = new PoolFixture();
        var pool = WallPool();
        var first = pool.GetRecycleData(f.Parent, false)!;
        var obj = first.obj!;
        // An index of -1 names no slot, so the pool has to find the slot from the object itself.
        pool.ReleaseRecycleObject(obj, -1);

        Assert.Null(obj.transform.parent);
        Assert.False(obj.sceneObject.activeSelf);
        // The slot record taken earlier is changed in place by the return, so its status can be
        // read without asking the pool again.
        Assert.Equal(RecycleObjectData.Status.Available, first.stat);

        var other = new SceneObject("Other").transform;
        var again = pool.GetRecycleData(other, false)!;
        Assert.Same(obj, again.obj);
        Assert.Equal(0, again.index);
        Assert.Same(other, obj.transform.parent);
        Assert.True(obj.sceneObject.activeInHierarchy);
        Assert.Equal(1, pool.GetRecycleObjectCount());
    }

    [Fact]
    public void A_returned_object_survives_a_scene_change_and_a_destroyed_one_is_remade_in_its_slot()
    {
        using var f = new PoolFixture();
        var pool = WallPool();
        var parked = pool.GetRecycleData(f.Parent, false)!.obj!;
        var handedOut = pool.GetRecycleData(f.Parent, false)!.obj!;
        // Only slot 0 is returned before the scene change; slot 1 stays handed out, its wall still
        // under SceneA's Parent and so destroyed with it.
        pool.ReleaseRecycleObject(parked, -1);

        f.Load("SceneB");
        Assert.True(parked != null, "the parked object was destroyed by the scene change");
        Assert.True(handedOut == null, "a handed-out object goes with its scene");

        pool.ReleaseRecycleObject(handedOut, 1); // the scene destroyed it; its slot is returned anyway
        var first = pool.GetRecycleData(f.Parent, false)!;
        Assert.Same(parked, first.obj);
        // Slot 0 is occupied again by the take above, so this take gets slot 1, whose object is
        // gone, and makes a new wall there; the count stays at 2.
        var remade = pool.GetRecycleData(f.Parent, false)!;
        Assert.Equal(1, remade.index);
        Assert.True(remade.obj != null);
        Assert.NotSame(handedOut, remade.obj);
        Assert.Equal(2, pool.GetRecycleObjectCount());
    }

    [Fact]
    public void Two_background_takes_on_an_empty_pool_end_with_two_slots_each_to_its_own_caller()
    {
        using var f = new PoolFixture();
        var pool = WallPool();
        RecycleObjectData? a = null, b = null;
        pool.GetRecycleDataAsync(s => a = s, f.Parent);
        pool.GetRecycleDataAsync(s => b = s, f.Parent);
        // The callback does not run inside the call: the result comes only once frames have run.
        Assert.Null(a);
        f.Step(3);

        Assert.NotNull(a);
        Assert.NotNull(b);
        // Sorted because either request may finish first; only the pair of indexes 0 and 1 is
        // required.
        Assert.Equal(new[] { 0, 1 }, new[] { a!.index, b!.index }.OrderBy(i => i));
        Assert.NotSame(a.obj, b.obj);
        Assert.Equal(2, pool.GetRecycleObjectCount());
    }

    [Fact]
    public void A_slot_being_refilled_is_reserved_so_a_second_background_take_does_not_make_a_lost_twin()
    {
        using var f = new PoolFixture();
        var pool = WallPool();
        var gone = pool.GetRecycleData(f.Parent, false)!.obj!;
        SceneObject.Destroy(gone.sceneObject);
        // Destruction takes effect when a frame runs, so the step must come before the return for
        // the slot to be free with a dead object.
        f.Step();
        pool.ReleaseRecycleObject(gone, 0); // slot 0: available, its object gone

        RecycleObjectData? a = null, b = null;
        pool.GetRecycleDataAsync(s => a = s, f.Parent);
        pool.GetRecycleDataAsync(s => b = s, f.Parent);
        f.Step(3);

        // The first request reserves slot 0 while its wall is being made, so the second has to add
        // slot 1. Without the reservation both would fill slot 0, and the wall written first would
        // be held by no slot.
        Assert.Equal(0, a!.index);
        Assert.Equal(1, b!.index);
        Assert.Equal(2, pool.GetRecycleObjectCount());
        // Every live wall is held by a slot: none was overwritten and leaked.
        var held = pool.EnumerateObjects();
        Assert.Contains(a.obj, held);
        Assert.Contains(b.obj, held);
        Assert.All(held, o => Assert.True(o != null));
    }

    [Fact]
    public void Enumerate_lists_parked_and_handed_out_objects_in_slot_order()
    {
        using var f = new PoolFixture();
        var pool = WallPool();
        var a = pool.GetRecycleData(f.Parent, false)!.obj;
        var b = pool.GetRecycleData(f.Parent, false)!.obj;
        pool.ReleaseRecycleObject(a, -1);
        // Returning a does not move it: it still comes first, from slot 0, ahead of the handed-out
        // b.
        Assert.Equal(new[] { a, b }, pool.EnumerateObjects());
    }

    [Fact]
    public void A_pool_of_no_type_hands_out_nothing()
    {
        using var f = new PoolFixture();
        var pool = new RecycleObjectPool();
        Assert.Null(pool.GetRecycleData(f.Parent, false));
        int calls = 0;
        // Starts as a non-null record, so the null checked at the end can only have come from the
        // callback.
        RecycleObjectData? got = new();
        pool.GetRecycleDataAsync(s => { calls++; got = s; }, f.Parent);
        f.Step(3);
        Assert.Equal(1, calls);
        Assert.Null(got);
    }

    [Fact]
    public void Returning_an_object_the_pool_does_not_hold_destroys_it()
    {
        using var f = new PoolFixture();
        var pool = WallPool();
        var stranger = ObjectBase.CreateSceneObject(ObjectBase.ObjectType.Wall, f.Parent)!;
        pool.ReleaseRecycleObject(stranger, -1);
        var pastTheEnd = ObjectBase.CreateSceneObject(ObjectBase.ObjectType.Wall, f.Parent)!;
        // The pool has no slots, so index 5 is out of range; the object is destroyed and the call
        // does not throw.
        pool.ReleaseRecycleObject(pastTheEnd, 5);
        f.Step();
        Assert.True(stranger == null);
        Assert.True(pastTheEnd == null);
    }
}
