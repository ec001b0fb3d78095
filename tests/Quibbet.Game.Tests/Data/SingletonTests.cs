/*
 * Checks the lifetime rules of the two singleton bases, MonoSingleton and KorvSingleton, with
 * small subclasses that count their Init calls or do nothing. Each test builds a runtime with two
 * registered scenes, asks for an instance, then loads the other scene or quits to see whether the
 * instance lives on. Instances belong to the current runtime, so one has to exist before an
 * instance is asked for.
 */
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Game;

namespace Quibbet.Game.Tests.Data;

/// <summary>
/// Overriding isDontDestroy to true is what carries this one across scene loads.
/// </summary>
public sealed class KeptManager : MonoSingleton<KeptManager>
{
    public int InitCount;
    public override bool isDontDestroy => true;
    protected override void Init() => InitCount++;
}

/// <summary>
/// This one leaves isDontDestroy at its default and so goes away with the scene it was made in.
/// </summary>
public sealed class SceneManagerLike : MonoSingleton<SceneManagerLike>
{
    public int InitCount;
    protected override void Init() => InitCount++;
}

public sealed class ServiceLike : KorvSingleton<ServiceLike> { }

public class SingletonTests
{
    /// <summary>
    /// Both scenes need registering because the tests move from one to the other. The returned
    /// runtime already stands in TitleScene, after one tick.
    /// </summary>
    private static Runtime NewRuntimeWithScenes()
    {
        var rt = new Runtime();
        rt.Scenes.Register("TitleScene", _ => new SceneObject("Canvas"));
        rt.Scenes.Register("GameScene", _ => new SceneObject("Canvas"));
        rt.Scenes.LoadScene("TitleScene");
        rt.Tick(1 / 60.0);
        return rt;
    }

    private static void Load(Runtime rt, string scene)
    {
        rt.Scenes.LoadScene(scene);
        rt.Tick(1 / 60.0);
    }

    [Fact]
    public void Two_accesses_create_one_named_object_initialised_once_and_it_survives_loads()
    {
        using var rt = NewRuntimeWithScenes();
        var a = KeptManager.instance;
        var b = KeptManager.instance;
        Assert.Same(a, b);
        Assert.Equal(1, a.InitCount);
        Assert.Equal("Singleton of KeptManager", a.sceneObject.name);
        Assert.Single(SceneObject.FindObjectsOfType<KeptManager>());
        Load(rt, "GameScene");
        // A component converts to bool and gives false once it is destroyed, so this asks whether
        // the object is alive and not whether the reference is null.
        Assert.True(a);
        Assert.Same(a, KeptManager.instance);
        Assert.Equal(1, a.InitCount);
    }

    [Fact]
    public void A_scene_bound_singleton_is_made_and_initialised_anew_after_a_load()
    {
        using var rt = NewRuntimeWithScenes();
        var first = SceneManagerLike.instance;
        Load(rt, "GameScene");
        Assert.False(first); // went with the title scene
        var second = SceneManagerLike.instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.InitCount);
        Assert.Equal("GameScene", second.sceneObject.sceneName);
    }

    [Fact]
    public void A_component_found_in_the_scene_is_taken_without_Init_and_a_second_one_does_not_replace_it()
    {
        using var rt = NewRuntimeWithScenes();
        // Init runs when the instance property creates the object. A component added by hand is
        // only found, so its count stays 0, and the one added first is taken.
        var placed = new SceneObject("Managers").AddComponent<SceneManagerLike>();
        new SceneObject("Other").AddComponent<SceneManagerLike>();
        Assert.Same(placed, SceneManagerLike.instance);
        Assert.Equal(0, placed.InitCount);
    }

    [Fact]
    public void Quit_clears_the_instances_and_runtimes_do_not_share_them()
    {
        // There is no using here because the runtime has to quit and be disposed in the middle of
        // the test, before the next one starts.
        var rt = NewRuntimeWithScenes();
        var kept = KeptManager.instance;
        var service = ServiceLike.Instance;
        Assert.True(ServiceLike.isAlive);
        rt.DoQuit();
        Assert.False(ServiceLike.isAlive);
        rt.Dispose();

        using var other = NewRuntimeWithScenes();
        var fresh = KeptManager.instance;
        Assert.NotSame(kept, fresh);
        Assert.Equal(1, fresh.InitCount);
        Assert.NotSame(service, ServiceLike.Instance);
    }

    [Fact]
    public void An_sdk_singleton_is_named_with_its_namespace_and_kept_across_loads()
    {
        using var rt = NewRuntimeWithScenes();
        var s = ServiceLike.Instance;
        Assert.Equal("Quibbet.Game.Tests.Data.ServiceLike(Singleton)", s.sceneObject.name);
        Assert.Equal(SceneManager.KeptSceneName, s.sceneObject.sceneName);
        Load(rt, "GameScene");
        Assert.Same(s, ServiceLike.Instance);
    }

    [Fact]
    public void An_sdk_component_registered_on_creation_is_the_instance_and_is_not_kept()
    {
        using var rt = NewRuntimeWithScenes();
        var placed = new SceneObject("Native").AddComponent<ServiceLike>();
        // This is asked before Instance is read, so the component must have registered itself when
        // it was added.
        Assert.True(ServiceLike.isAlive);
        Assert.Same(placed, ServiceLike.Instance);
        Assert.Equal("TitleScene", placed.sceneObject.sceneName);
    }
}
