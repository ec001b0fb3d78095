namespace Quibbet.Engine;

/// <summary>
/// An object template registered in code by path ("Prefab/Wall"): what a template file would hold.
/// Instantiating builds a fresh object tree; Awake runs once the whole tree exists.
/// </summary>
public sealed class Template : Asset
{
    private readonly Func<Transform?, SceneObject> _build;

    public Template(string path, Func<Transform?, SceneObject> build) : base(path) { _build = build; }

    public SceneObject Instantiate(Transform? parent = null) =>
        Runtime.Current.Scenes.Build(() => _build(parent));

    public T? Instantiate<T>(Transform? parent = null) where T : class => Instantiate(parent).GetComponent<T>();
}
