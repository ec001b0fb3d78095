using System.Diagnostics.CodeAnalysis;

namespace Quibbet.Engine;

/// <summary>
/// A named node of a scene: an active flag, a transform (a <see cref="RectTransform"/> for UI and play
/// objects), components and children. Created in the runtime's active scene at the root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool _pendingDestroy;

    public string name { get; set; }

    /// <summary>Layers there are; an object's <see cref="layer"/> is one of 0 to 31.</summary>
    public const int LayerCount = 32;
    private int _layer;

    /// <summary>The object's layer (0 to 31, 0 by default): which other layers its colliders meet is the physics world's choice.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            CheckLayer(value);
            if (_layer == value) return;
            _layer = value;
            Runtime.Physics.MembershipChanged(); // the contact sweep keeps each collider's layer
        }
    }

    internal static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is not one of 0 to {LayerCount - 1}");
    }
    public Transform transform { get; }
    public RectTransform? rectTransform => transform as RectTransform;
    public Runtime Runtime { get; }
    internal Scene? Scene { get; set; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> components => _components;

    /// <summary>Name of the scene the object belongs to ("DontDestroyOnLoad" for kept objects).</summary>
    public string sceneName => Scene?.name ?? "";

    public SceneObject(string name = "SceneObject", bool rect = true, Transform? parent = null)
    {
        Runtime = Runtime.Current;
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (parent != null)
        {
            transform._parent = parent;
            parent._children.Add(transform);
            Scene = parent.sceneObject.Scene;
        }
        else
        {
            Scene = Runtime.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
        _activeInHierarchy = parent == null || parent.sceneObject.activeInHierarchy;
    }

    /// <summary>Creates a child object under this one.</summary>
    public SceneObject CreateChild(string childName, bool rect = true) => new(childName, rect, transform);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type}"));
        AddComponentInstance(c);
        return c;
    }

    // The contact kinds some component here handles (an awake behaviour's override, or a contact
    // stream someone asked for), so a contact nobody handles costs a step nothing; -1: to be counted.
    private int _contactHooks = -1;
    private ContactReceiver[] _contactReceivers = [];

    /// <summary>A component a contact report may go to: a behaviour or the contact streams.</summary>
    internal readonly struct ContactReceiver(Behaviour? behaviour, Physics.ContactStreams? streams)
    {
        public readonly Behaviour? Behaviour = behaviour;
        public readonly Physics.ContactStreams? Streams = streams;
    }

    internal LifecycleFlags ContactHooks
    {
        get
        {
            if (_contactHooks < 0) CountContactHandlers();
            return (LifecycleFlags)_contactHooks;
        }
    }

    /// <summary>
    /// Every behaviour and contact stream component, in component order, as they were when
    /// <see cref="ContactHooks"/> was last counted: a report walks these instead of testing the type
    /// of every component. A new count makes a new array, so a walk under way keeps its own.
    /// </summary>
    internal ContactReceiver[] ContactReceivers
    {
        get
        {
            if (_contactHooks < 0) CountContactHandlers();
            return _contactReceivers;
        }
    }

    private void CountContactHandlers()
    {
        var f = LifecycleFlags.None;
        int n = 0;
        foreach (var c in _components)
        {
            if (c is Behaviour b) { n++; if (b._awoken) f |= b._hooks & LifecycleFlags.Contacts; }
            else if (c is Physics.ContactStreams s) { n++; f |= s.Wanted; }
        }
        var receivers = n == 0 ? [] : new ContactReceiver[n];
        n = 0;
        foreach (var c in _components)
        {
            if (c is Behaviour b) receivers[n++] = new ContactReceiver(b, null);
            else if (c is Physics.ContactStreams s) receivers[n++] = new ContactReceiver(null, s);
        }
        _contactReceivers = receivers;
        _contactHooks = (int)f;
    }

    /// <summary>A component came, went, woke or had a contact stream asked for.</summary>
    internal void ContactHandlersChanged() => _contactHooks = -1;

    private void AddComponentInstance(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        _contactHooks = -1;
        c.OnAttached();
        if (c is Behaviour b)
        {
            if (Runtime.Scenes.IsBuilding) Runtime.Scenes.DeferAwake(b);
            else if (_activeInHierarchy) b.CallAwake();
        }
        else if (_activeInHierarchy) c.OnHierarchyActiveChanged(true);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first; adds to <paramref name="results"/> without clearing it.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform._children)
            child.sceneObject.GetComponentsInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t._parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && (transform._parent == null || transform._parent.sceneObject._activeInHierarchy) && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Components first (enable/disable), then children, as engines do for a subtree.
        for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged(now);
        for (int i = 0; i < transform._children.Count; i++) transform._children[i].sceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Destroys an object (and its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!IsAlive(target)) return;
        Runtime.Current.Scenes.QueueDestroy(target!);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = transform._children.Count - 1; i >= 0; i--) transform._children[i].sceneObject.DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged(false);
        }
        for (int i = _components.Count - 1; i >= 0; i--) { _components[i].OnRemoved(); _components[i].IsDestroyed = true; }
        if (transform._parent != null) transform._parent._children.Remove(transform);
        else Scene?.RemoveRoot(this);
        transform.ParentCleared();
        IsDestroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.OnRemoved();
        c.IsDestroyed = true;
        _components.Remove(c);
        _contactHooks = -1;
    }

    /// <summary>Keeps the object (a root, or the root it belongs to) across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Runtime.Current.Scenes.Keep(obj);

    /// <summary>The first active object with this name in the loaded scenes and the kept objects.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.Scenes.FindByName(name, includeInactive: false);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"SceneObject({name})";
}
