/*
 * Keeps the ordered root list that SceneManager searches from front to back and destroys from back
 * to front.
 */
namespace Quibbet.Engine;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    public string name { get; }
    public IReadOnlyList<SceneObject> rootObjects => _roots;

    internal Scene(string name) { this.name = name; }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        // The count is read after the removal, so the index is a final position: with three roots,
        // 5 clamps to 2, the end.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => $"Scene({name})";
}
