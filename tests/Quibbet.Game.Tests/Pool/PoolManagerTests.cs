/*
 * Drives the pool manager through takes, releases and scene loads, and checks its counts, its
 * occupied objects and the order of its listings. A test opens its own PoolFixture and takes
 * objects under that fixture's Parent. Background takes and destruction need frames to finish, so
 * the tests that depend on them step or load a scene before they look.
 */
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Pool;

public class PoolManagerTests
{
    [Fact]
    public void A_type_never_used_counts_zero_and_its_pool_then_exists()
    {
        using var f = new PoolFixture();
        Assert.Equal(0, f.Pools.GetRecycleObjectCount(ObjectBase.ObjectType.Food));
        Assert.NotNull(f.Pools.GetPool(ObjectBase.ObjectType.Food));
        Assert.NotNull(f.Pools.GetRecycleObject<FoodObject>(ObjectBase.ObjectType.Food, f.Parent, false));
        Assert.Equal(1, f.Pools.GetRecycleObjectCount(ObjectBase.ObjectType.Food));
    }

    [Fact]
    public void Release_returns_true_once_and_a_second_release_destroys_the_object()
    {
        using var f = new PoolFixture();
        var wall = f.Pools.GetRecycleObject(ObjectBase.ObjectType.Wall, f.Parent, false)!;
        Assert.True(f.Pools.IsOccupiedObject(wall));

        Assert.True(f.Pools.ReleaseRecycleObject(wall));
        Assert.False(f.Pools.IsOccupiedObject(wall));
        // The first release freed the slot, so this one finds nothing occupied and returns false;
        // the object is gone once a frame has run.
        Assert.False(f.Pools.ReleaseRecycleObject(wall));
        f.Step();
        // The variable still holds a reference, so it is the engine's own == that reports a
        // destroyed object as null; Assert.Null would see the reference.
        Assert.True(wall == null);
    }

    [Fact]
    public void A_wrong_concrete_type_is_an_error()
    {
        using var f = new PoolFixture();
        Assert.Throws<InvalidCastException>(() => f.Pools.GetRecycleObject<FoodObject>(ObjectBase.ObjectType.Wall, f.Parent, false));
    }

    [Fact]
    public void Warmed_walls_are_parked_by_release_all_and_reused_by_later_takes()
    {
        using var f = new PoolFixture();
        int delivered = 0;
        for (int i = 0; i < 20; i++) f.Pools.GetRecycleObjectAsync<WallObject>(ObjectBase.ObjectType.Wall, _ => delivered++, f.Parent, false);
        f.Step(3);
        Assert.Equal(20, delivered);

        f.Pools.ReleaseAllOccupiedObject();
        Assert.Empty(f.Pools.EnumerateOccupiedObjects());
        var parked = f.Pools.EnumerateObjectsByTypes(ObjectBase.ObjectType.Wall);
        Assert.Equal(20, parked.Count);
        Assert.All(parked, o => { Assert.False(o!.sceneObject.activeSelf); Assert.Null(o.transform.parent); });

        // Twenty takes meet twenty parked walls, so the count stays at 20; with new objects it
        // would be 40.
        for (int i = 0; i < 20; i++) f.Pools.GetRecycleObject(ObjectBase.ObjectType.Wall, f.Parent, false);
        Assert.Equal(20, f.Pools.GetRecycleObjectCount(ObjectBase.ObjectType.Wall));
        Assert.Equal(20, f.Pools.EnumerateOccupiedObjects().Count);
    }

    [Fact]
    public void Objects_by_types_come_type_by_type_in_the_order_asked_each_in_slot_order()
    {
        using var f = new PoolFixture();
        var w = f.Pools.GetRecycleObject(ObjectBase.ObjectType.Wall, f.Parent, false);
        var f1 = f.Pools.GetRecycleObject(ObjectBase.ObjectType.Food, f.Parent, false);
        var f2 = f.Pools.GetRecycleObject(ObjectBase.ObjectType.Food, f.Parent, false);
        var e = f.Pools.GetRecycleObject(ObjectBase.ObjectType.FoodEffect, f.Parent, false);
        // The wall was taken first but is asked for last, so it ends the list; f1 precedes f2
        // because it took the earlier Food slot.
        var list = f.Pools.EnumerateObjectsByTypes(ObjectBase.ObjectType.Food, ObjectBase.ObjectType.FoodEffect, ObjectBase.ObjectType.Wall);
        Assert.Equal(new[] { f1, f2, e, w }, list);
    }

    [Fact]
    public void Release_all_also_frees_the_slots_of_objects_a_scene_destroyed()
    {
        using var f = new PoolFixture();
        var wall = f.Pools.GetRecycleObject(ObjectBase.ObjectType.Wall, f.Parent, false);
        f.Load("SceneB");
        Assert.True(wall == null);
        // The destroyed wall holds its slot until this call; the next take then fills that slot,
        // so the count is 1 and not 2.
        f.Pools.ReleaseAllOccupiedObject();
        var fresh = f.Pools.GetRecycleObject(ObjectBase.ObjectType.Wall, f.Parent, false);
        Assert.True(fresh != null);
        Assert.Equal(1, f.Pools.GetRecycleObjectCount(ObjectBase.ObjectType.Wall));
    }
}
