using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Pool;

/// <summary>A runtime with the game's templates and two empty scenes, each with a parent object named "Parent".</summary>
internal sealed class PoolFixture : GameTestHost
{
    public PoolFixture() : base(seed: 0)
    {
        GameContent.Register(Runtime);
        foreach (var name in new[] { "SceneA", "SceneB" })
            Runtime.Scenes.Register(name, _ => new SceneObject("Parent"));
        Load("SceneA");
    }

    public RecycleObjectPoolManager Pools => RecycleObjectPoolManager.instance;

    /// <summary>
    /// Looked up again on each read, so after Load it is the new scene's object and not the
    /// destroyed one.
    /// </summary>
    public Transform Parent => SceneObject.Find("Parent")!.transform;

    public void Load(string scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Step();
    }

}
