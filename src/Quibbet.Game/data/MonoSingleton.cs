using Quibbet.Engine;
using R3;

namespace Quibbet.Game.Data;

/// <summary>
/// Base of the game's managers: one instance per runtime, found in the loaded scenes or created on
/// first access as "Singleton of {Type}". The instance is kept in the runtime's services, so
/// every runtime (the app, each test) has its own. Derived classes that override <c>Awake</c> must
/// call <c>base.Awake()</c>, which registers the first component of the type as the instance.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    /// <summary>Per-runtime holder of the instance; cleared when the app quits.</summary>
    private sealed class Slot
    {
        public T? Instance;
    }

    private static Slot SlotOf(Runtime runtime) => runtime.GetOrAdd(static rt =>
    {
        var slot = new Slot();
        rt.Quitting.Subscribe(slot, static (_, s) => s.Instance = null);
        return slot;
    });

    /// <summary>The registered instance of the current runtime, or none (a destroyed one reads as none).</summary>
    protected static T? m_Instance
    {
        get => SlotOf(Runtime.Current).Instance;
        set => SlotOf(Runtime.Current).Instance = value;
    }

    /// <summary>The instance, created (and initialised) if there is none.</summary>
    public static T instance
    {
        get
        {
            var slot = SlotOf(Runtime.Current);
            if (slot.Instance == null)
            {
                var found = SingletonObjects.FindOrCreate<T>("Singleton of " + typeof(T).Name, out bool created);
                slot.Instance = found;
                if (created) found.Init();
            }
            var inst = slot.Instance!;
            if (inst.isDontDestroy) SceneObject.DontDestroyOnLoad(inst.sceneObject);
            return inst;
        }
    }

    /// <summary>Whether the instance survives scene loads.</summary>
    public virtual bool isDontDestroy => false;

    /// <summary>Runs once for an instance the accessor created (not for one found in a scene).</summary>
    protected virtual void Init() { }

    protected override void Awake()
    {
        var slot = SlotOf(sceneObject.Runtime);
        if (slot.Instance == null) slot.Instance = (T)this;
    }
}
