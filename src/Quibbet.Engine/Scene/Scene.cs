using System.Runtime.InteropServices;

namespace Quibbet.Engine;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    public string name { get; }
    public IReadOnlyList<SceneObject> rootObjects => _roots;

    internal Scene(string name) { this.name = name; }

    internal void AddRoot(SceneObject o) { if (RootIndex(o) < 0) _roots.Add(o); }

    internal void RemoveRoot(SceneObject o)
    {
        int i = RootIndex(o);
        if (i >= 0) _roots.RemoveAt(i);
    }

    /// <summary>Where <paramref name="o"/> itself is among the roots (-1: not a root).</summary>
    // By identity: pooled objects come and go as roots every frame, and the objects' own equality (a
    // destroyed one equals none) is a virtual call per root.
    internal int RootIndex(SceneObject o)
    {
        var roots = CollectionsMarshal.AsSpan(_roots);
        for (int i = 0; i < roots.Length; i++)
            if (ReferenceEquals(roots[i], o)) return i;
        return -1;
    }

    internal void SetRootIndex(SceneObject o, int index)
    {
        RemoveRoot(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => $"Scene({name})";
}
