using R3;

namespace Quibbet.Engine;

/// <summary>
/// Registered scene definitions, the active scene, the objects kept across loads, and the end-of-frame
/// destroy queue. <see cref="LoadScene"/> takes effect at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    public const string KeptSceneName = "DontDestroyOnLoad";

    private readonly Runtime _runtime;
    private readonly Dictionary<string, SceneBuilder> _definitions = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<Behaviour> _deferredAwake = new();
    private readonly Subject<Scene> _sceneLoaded = new();
    private readonly Subject<Scene> _sceneUnloaded = new();
    private int _building;
    private string? _pending;

    public Scene ActiveScene { get; private set; }
    public Scene KeptScene { get; }

    /// <summary>A scene was built and awake (after its objects' Awake calls).</summary>
    public Observable<Scene> SceneLoaded => _sceneLoaded;
    public Observable<Scene> SceneUnloaded => _sceneUnloaded;

    public string? PendingLoad => _pending;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Empty");
        KeptScene = new Scene(KeptSceneName);
    }

    public void Register(string sceneName, SceneBuilder builder) => _definitions[sceneName] = builder;

    public bool IsRegistered(string sceneName) => _definitions.ContainsKey(sceneName);

    /// <summary>Asks for <paramref name="sceneName"/> at the next frame. An unknown name is logged and the current scene stays.</summary>
    public bool LoadScene(string sceneName)
    {
        if (!_definitions.ContainsKey(sceneName))
        {
            _runtime.Log.Write($"error: scene \"{sceneName}\" is not registered; staying in \"{ActiveScene.name}\"");
            return false;
        }
        _pending = sceneName;
        _runtime.Input.GuardAfterOpeningPress(); // the press that asked for the screen does not act on it too
        return true;
    }

    internal bool IsBuilding => _building > 0;

    internal void DeferAwake(Behaviour b) => _deferredAwake.Add(b);

    /// <summary>Runs <paramref name="build"/> with Awake calls held until the whole tree exists.</summary>
    public T Build<T>(Func<T> build)
    {
        _building++;
        T result;
        try { result = build(); }
        finally { _building--; }
        if (_building == 0) FlushAwake();
        return result;
    }

    private void FlushAwake()
    {
        // Awake may build more objects; those defer and are awoken in this same loop.
        for (int i = 0; i < _deferredAwake.Count; i++)
        {
            var b = _deferredAwake[i];
            if (!b.IsDestroyed && b.sceneObject.activeInHierarchy) b.CallAwake();
        }
        _deferredAwake.Clear();
    }

    /// <summary>Applies a pending load: destroys the current scene's objects (kept ones survive) and builds the new one.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var target = _pending;
        _pending = null;
        LoadNow(target);
    }

    // Separate from ApplyPendingLoad: the build closure's captures would otherwise be allocated on every frame's call.
    private void LoadNow(string target)
    {
        var old = ActiveScene;
        for (int i = old._roots.Count - 1; i >= 0; i--) old._roots[i].DestroyNow();
        _sceneUnloaded.OnNext(old);
        var scene = new Scene(target);
        ActiveScene = scene;
        Build(() => { _definitions[target](scene); return 0; });
        _sceneLoaded.OnNext(scene);
    }

    internal void Keep(SceneObject obj)
    {
        var root = obj.transform;
        while (root.parent != null) root = root.parent;
        var o = root.sceneObject;
        if (o.Scene == KeptScene) return;
        o.Scene?.RemoveRoot(o);
        Transform.SetSceneRecursive(root, KeptScene);
        KeptScene.AddRoot(o);
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (target is SceneObject so) { if (so._pendingDestroy) return; so._pendingDestroy = true; }
        _destroyQueue.Add(target);
    }

    internal void FlushDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject so: so.DestroyNow(); break;
                case Transform t: t.sceneObject.DestroyNow(); break;
                case Component c when !c.IsDestroyed: c.sceneObject.RemoveComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Roots of the active scene, then of the kept objects.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in ActiveScene._roots) yield return r;
        foreach (var r in KeptScene._roots) yield return r;
    }

    public SceneObject? FindByName(string objName, bool includeInactive)
    {
        foreach (var root in AllRoots())
        {
            var found = FindIn(root.transform, objName, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(Transform t, string objName, bool includeInactive)
    {
        var o = t.sceneObject;
        if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) return null;
        if (o.name == objName) return o;
        foreach (var c in t._children)
        {
            var f = FindIn(c, objName, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var root in AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots()) root.GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Every object of the loaded scenes, depth-first, roots in order.</summary>
    public void CollectAll(List<SceneObject> into)
    {
        foreach (var root in AllRoots()) Collect(root.transform, into);
    }

    private static void Collect(Transform t, List<SceneObject> into)
    {
        if (t.sceneObject.IsDestroyed) return;
        into.Add(t.sceneObject);
        foreach (var c in t._children) Collect(c, into);
    }

    /// <summary>Destroys everything, kept objects included (application quit).</summary>
    internal void DestroyAll()
    {
        for (int i = ActiveScene._roots.Count - 1; i >= 0; i--) ActiveScene._roots[i].DestroyNow();
        for (int i = KeptScene._roots.Count - 1; i >= 0; i--) KeptScene._roots[i].DestroyNow();
    }
}
