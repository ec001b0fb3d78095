using System.Runtime.CompilerServices;

namespace Quibbet.Engine;

/// <summary>A part attached to a scene object. Transforms, renderers, colliders and behaviours are components.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject sceneObject
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _sceneObject ?? NotAttached(); // the throw kept out, so this inlines
    }

    private static SceneObject NotAttached() => throw new InvalidOperationException("component is not attached");
    public Transform transform { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => sceneObject.transform; }
    public RectTransform? rectTransform => sceneObject.transform as RectTransform;
    public string name { get => sceneObject.name; set => sceneObject.name = value; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    /// <summary>Called when the component is removed or its object destroyed (end of frame).</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Called right after the component is attached, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object's active-in-hierarchy changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }
}
