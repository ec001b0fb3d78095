using R3;

namespace Quibbet.Engine.UI;

/// <summary>A clickable area: a press and a release on the same button click it.</summary>
public sealed class Button : Component
{
    private readonly Subject<Unit> _clicked = new();
    private readonly List<Action> _listeners = new();

    /// <summary>The clickable flag: a button that is not interactable takes hits but does not click.</summary>
    public bool interactable { get; set; } = true;
    public bool enabled { get; set; } = true;
    public bool IsPressed { get; internal set; }

    /// <summary>The graphic tinted while pressed (the first graphic of the object by default).</summary>
    public Graphic? targetGraphic { get; set; }

    public Observable<Unit> OnClickAsObservable() => _clicked;

    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveAllListeners() => _listeners.Clear();

    public bool IsClickable => interactable && enabled && !IsDestroyed && sceneObject.activeInHierarchy;

    /// <summary>Clicks the button as a pointer would (scripts and tests).</summary>
    public void Click()
    {
        if (!IsClickable) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Runtime.Current.Log.Write($"error: click on \"{sceneObject.name}\": {e}"); }
        }
        _clicked.OnNext(Unit.Default);
    }
}
