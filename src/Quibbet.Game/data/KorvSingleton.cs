using Quibbet.Engine;
using Quibbet.Game;
using R3;

namespace KorvGameLib;

/// <summary>
/// Base of the SDK's service components: one instance per runtime, found in the loaded scenes or
/// created on first access on an object named "{Namespace.Type}(Singleton)", kept across scene loads.
/// That object name is where native callbacks are sent, so it must stay stable. Derived classes that
/// override <c>Awake</c> must call <c>base.Awake()</c>.
/// </summary>
public abstract class KorvSingleton<T> : Behaviour where T : KorvSingleton<T>, new()
{
    private sealed class Slot
    {
        public T? Instance;
        public bool IsAlive;
    }

    private static Slot SlotOf(Runtime runtime) => runtime.GetOrAdd(static rt =>
    {
        var slot = new Slot();
        rt.Quitting.Subscribe(slot, static (_, s) => { s.Instance = null; s.IsAlive = false; });
        return slot;
    });

    /// <summary>The scene object name the accessor gives a created instance.</summary>
    public static string SingletonObjectName => typeof(T).FullName + "(Singleton)";

    protected static T? m_Instance
    {
        get => SlotOf(Runtime.Current).Instance;
        set => SlotOf(Runtime.Current).Instance = value;
    }

    /// <summary>True while an instance is registered.</summary>
    public static bool isAlive => SlotOf(Runtime.Current).IsAlive;

    /// <summary>The instance, created if there is none.</summary>
    public static T Instance
    {
        get
        {
            var slot = SlotOf(Runtime.Current);
            if (slot.Instance == null)
            {
                var found = SingletonObjects.FindOrCreate<T>(SingletonObjectName, out bool created);
                slot.Instance = found;
                if (created) SceneObject.DontDestroyOnLoad(found.sceneObject);
                slot.IsAlive = true;
            }
            return slot.Instance!;
        }
    }

    protected override void Awake()
    {
        var slot = SlotOf(sceneObject.Runtime);
        if (slot.Instance != null) return;
        slot.Instance = (T)this;
        slot.IsAlive = true;
    }
}
