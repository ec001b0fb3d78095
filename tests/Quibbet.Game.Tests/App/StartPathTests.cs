/*
 * Checks that the ways into the game leave it in the same state, whichever scene comes first. One
 * test runs each start and looks for the login, patcher, web log and analytics calls. The others
 * compare the object pools of a direct start into the game scene with those the title fills, and
 * time how long a direct start waits for a pool that cannot fill. The pools are reached through a
 * static instance, so sizes are read while the host that filled them is alive.
 */
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.App;

/// <summary>The three ways in (the intro, --skip-intro, --scene GameScene), each through the executable's own start.</summary>
public class StartPathTests
{
    public static TheoryData<bool, string?> Starts => new()
    {
        { false, null },       // the intro
        { true, null },        // --skip-intro
        { false, "GameScene" }, // --scene GameScene
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Every_start_makes_the_intros_start_up_calls(bool skipIntro, string? scene)
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = skipIntro, Scene = scene });
        app.Step(3);
        // The cast gives null for any other implementation, so the next assertion checks the
        // registered type as well as its presence.
        var login = app.Runtime.Get<IStartupServices>() as LoginManager;
        Assert.NotNull(login);
        Assert.True(login.IsInit, "the patcher's callbacks are registered");
        Assert.True(app.Logged("KorvPatcher INIT"), "the content check started");
        Assert.True(KorvGameWebLog.Instance.enabled, "the web log is on");
        // The answer comes some frames after the start, so it is waited for, while the calls above
        // must be done within three frames.
        app.RunUntil(() => login.IsAnalyticsReported, "the analytics start's answer", 30);
        Assert.NotNull(login.AnalyticsApp);
    }

    /// <summary>
    /// Listed in the order of the enum's values, because PoolSizes sorts by type and the arrays are
    /// compared element by element.
    /// </summary>
    private static readonly (ObjectBase.ObjectType Type, int Size)[] WarmPools =
    {
        (ObjectBase.ObjectType.Wall, TitleScene.NUM_WALL_POOL),
        (ObjectBase.ObjectType.Food, TitleScene.NUM_FOOD_POOL),
        (ObjectBase.ObjectType.FoodEffect, TitleScene.NUM_FOODEFFECT_POOL),
        (ObjectBase.ObjectType.Ombrel, TitleScene.NUM_OMBREL_POOL),
    };

    /// <summary>
    /// Sorting makes the comparison independent of the order Sizes reports, and ToArray takes a
    /// snapshot that outlives the host.
    /// </summary>
    private static (ObjectBase.ObjectType, int)[] PoolSizes() =>
        RecycleObjectPoolManager.instance.Sizes().OrderBy(p => p.Type).Select(p => (p.Type, p.Size)).ToArray();

    [Fact]
    public void The_direct_start_finds_the_pools_the_title_warms_all_parked_and_none_out()
    {
        (ObjectBase.ObjectType, int)[] viaTitle;
        // This host is disposed before the direct one is built, so the second start has to fill
        // the pools by itself.
        using (var title = new AppHost(new AppHost.Options { SkipIntro = true }))
        {
            title.ReachTitle();
            viaTitle = PoolSizes();
        }
        using var direct = new AppHost(new AppHost.Options { Scene = GameSceneDefinition.SceneName });
        direct.RunUntil(() => direct.Game != null, "the run");
        Assert.Equal(WarmPools, viaTitle);
        Assert.Equal(viaTitle, PoolSizes());
        // Equal sizes alone would not show that an object is still handed out, so the count in use
        // is checked separately.
        Assert.Equal(0, RecycleObjectPoolManager.instance.InUse);
        Assert.Empty(direct.Game!.MovedObjects);
    }

    [Fact]
    public void The_direct_start_gives_up_on_pools_that_never_fill_after_3_s_as_the_title_does()
    {
        using var app = new AppHost(new AppHost.Options
        {
            Scene = GameSceneDefinition.SceneName,
            // The friend's template gives an object the pool cannot use: it never counts as delivered.
            BeforeStart = rt => rt.Resources.RegisterTemplate("Prefab/Ombrel", parent => new SceneObject("Broken", rect: true, parent)),
        });
        double started = app.Runtime.Time.unscaledTime;
        app.RunUntil(() => app.Game != null, "the run");
        // The lower bound shows that the start really waited; the half second above it leaves room
        // for the frames around the wait.
        Assert.InRange(app.Runtime.Time.unscaledTime - started, TitleScene._TIMEOUT, TitleScene._TIMEOUT + 0.5);
        Assert.True(app.Logged("carrying on with what arrived"));
        // One pool that fails must not cost the others their objects: the walls are complete all
        // the same.
        Assert.Equal(TitleScene.NUM_WALL_POOL, RecycleObjectPoolManager.instance.GetRecycleObjectCount(ObjectBase.ObjectType.Wall));
    }
}
